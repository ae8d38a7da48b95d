using System.Collections;
using Engine;

namespace ZEF;

/// <summary>
/// The runner of waiting routines: persistent (on the service host, surviving scene loads) or
/// bound to the active scene (dying with it).
/// </summary>
public sealed class CoroutineHandler : AgentObject<CoroutineHandler>
{
    static readonly RuntimeLocal<ForThisScene?> sceneRunner = new(() => null);

    public static ForThisScene? coroutinesOnScene { get => sceneRunner.Value; set => sceneRunner.Value = value; }

    /// <summary>The runner that lives on the plain scene object "CoroutineOnScene" of the active scene.</summary>
    public sealed class ForThisScene : Behaviour
    {
        protected override void OnDestroy()
        {
            if (ReferenceEquals(coroutinesOnScene, this)) coroutinesOnScene = null;
        }
    }

    static Behaviour SceneRunner()
    {
        if (coroutinesOnScene == null)
            coroutinesOnScene = new SceneObject("CoroutineOnScene").AddComponent<ForThisScene>();
        return coroutinesOnScene!;
    }

    static Behaviour PersistentRunner()
    {
        CheckAgent();
        return agent!;
    }

    public static Routine Start(IEnumerator routine, bool bindOnScene = false) =>
        (bindOnScene ? SceneRunner() : PersistentRunner()).StartRoutine(routine);

    public static Routine Start(object instruction, Action callback, bool bindOnScene = false, bool repeating = false) =>
        Start(new Wait(instruction, callback, repeating), bindOnScene);

    public static Routine StartOnScene(IEnumerator routine) => Start(routine, true);

    public static void Stop(Routine? handle)
    {
        if (handle is null) return;
        if (agent != null) agent.StopRoutine(handle);
        if (coroutinesOnScene != null) coroutinesOnScene.StopRoutine(handle);
    }

    /// <summary>Stops a routine by the iterator it was started with, on either runner.</summary>
    public static void Stop(IEnumerator? routine)
    {
        if (routine is null) return;
        if (agent != null) agent.StopRoutine(routine);
        if (coroutinesOnScene != null) coroutinesOnScene.StopRoutine(routine);
    }

    public static void StopAllOnScene()
    {
        if (coroutinesOnScene != null) coroutinesOnScene.StopAllRoutines();
    }

    public static Wait InstructionCallback(object instruction, Action callback, bool repeating) => new(instruction, callback, repeating);

    /// <summary>Waits for an instruction, then calls back; when repeating, waits again after every call.</summary>
    public sealed class Wait : IEnumerator
    {
        public readonly object instruction;
        public readonly Action callback;
        public bool repeating;
        public bool callAction;

        public Wait(object instruction, Action callback, bool repeating)
        {
            this.instruction = instruction;
            this.callback = callback;
            this.repeating = repeating;
        }

        /// <summary>A wait of <paramref name="delay"/> seconds, real or scaled.</summary>
        public Wait(float delay, Action callback, bool repeating, bool realtime)
            : this(realtime ? new WaitRealtime(delay) : new WaitSeconds(delay), callback, repeating) { }

        public object Current => instruction;

        public bool MoveNext()
        {
            if (!callAction)
            {
                callAction = true;
                return true;
            }
            try { callback(); }
            catch (Exception e) { Utils.LogException(e, "CoroutineHandler"); }
            if (!repeating) return false;
            if (instruction is IEnumerator resettable)
            {
                try { resettable.Reset(); } catch (Exception) { /* a wait that cannot be re-armed waits as it is */ }
            }
            return true;
        }

        public void Reset() => callAction = false;
    }

    /// <summary>A wait in real time that can be re-armed.</summary>
    public sealed class WaitRealtime : CustomWait
    {
        public float waitTime;
        public readonly float delay;

        public WaitRealtime(float delay)
        {
            this.delay = delay;
            waitTime = Time.RealtimeSinceStartup + delay;
        }

        public override bool KeepWaiting => Time.RealtimeSinceStartup < waitTime;

        public override void Reset() => waitTime = Time.RealtimeSinceStartup + delay;
    }
}

/// <summary>Delayed and repeating calls on the routine runners.</summary>
public static class DelayedCallHandler
{
    public static Routine DelayedCall(Action callback, float t, bool undestroyable = false) =>
        CoroutineHandler.Start(new CoroutineHandler.Wait(t, callback, false, realtime: true), !undestroyable);

    public static Routine DelayedCallScaled(Action callback, float t, bool undestroyable = false) =>
        CoroutineHandler.Start(new CoroutineHandler.Wait(t, callback, false, realtime: false), !undestroyable);

    public static void StopDelayedCall(Routine? handle) => CoroutineHandler.Stop(handle);

    /// <summary>Calls after <paramref name="time"/>; a time shorter than this frame goes to the next pass (no handle).</summary>
    public static Routine? Invoke(object? any, Action callback, float time, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback, nameof(callback));
        if (time < Time.DeltaTime)
        {
            NextFrameCall.Add(callback);
            return null;
        }
        return CoroutineHandler.Start(new CoroutineHandler.Wait(time, callback, false, realtime), !undestroyable);
    }

    public static Routine InvokeRepeating(object? any, Action callback, float repeat_rate, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback, nameof(callback));
        if (repeat_rate <= 0) throw new ArgumentException("cannot be zero", nameof(repeat_rate));
        return CoroutineHandler.Start(new CoroutineHandler.Wait(repeat_rate, callback, true, realtime), !undestroyable);
    }
}

public static class CoroutineExtensions
{
    public static void Kill(this Routine? handle) => CoroutineHandler.Stop(handle);

    /// <summary>Calls <paramref name="complete"/> once the routine has finished.</summary>
    public static Routine OnComplete(this Routine handle, Action complete, bool bindOnScene = false) =>
        CoroutineHandler.Start(new CoroutineHandler.Wait(handle, complete, false), bindOnScene);
}
