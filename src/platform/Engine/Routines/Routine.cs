using System.Collections;

namespace Engine;

internal enum RoutineResume { Start, Frame, EndOfFrame }

/// <summary>
/// A waiting routine: an iterator resumed by the engine. It may yield null (next frame), a wait
/// object, an async operation, another routine, or a nested iterator (run inline).
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    enum Wait { None, Frame, GameUntil, RealUntil, EndOfFrame, Operation, Custom, Other, Fixed }
    Wait wait;
    double until;
    AsyncOperation? op;
    CustomWait? custom;
    Routine? other;
    int yieldFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        stack.Push(body);
    }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.ForgetRoutine(this);
    }

    internal void Stop() => Finish();

    internal bool Ready(RoutineResume when, Clock clock)
    {
        if (wait != Wait.EndOfFrame && wait != Wait.GameUntil && wait != Wait.RealUntil && clock.FrameCount <= yieldFrame)
            return false; // yielded this frame: resumes on a later one
        switch (wait)
        {
            case Wait.EndOfFrame: return when == RoutineResume.EndOfFrame;
            case Wait.Frame: return when == RoutineResume.Frame;
            case Wait.Fixed: return when == RoutineResume.Frame && clock.TimeScale > 0;
            case Wait.GameUntil: return when == RoutineResume.Frame && clock.GameTime >= until - 1e-9;
            case Wait.RealUntil: return when == RoutineResume.Frame && clock.RealtimeSinceStartup >= until - 1e-9;
            case Wait.Operation: return when == RoutineResume.Frame && op!.IsDone;
            case Wait.Other: return when == RoutineResume.Frame && other!.IsDone;
            case Wait.Custom:
                if (when != RoutineResume.Frame) return false;
                try { return !custom!.KeepWaiting; }
                catch (Exception e) { Log.Exception(e, $"routine wait on {Owner}"); Finish(); return false; }
            default: return when == RoutineResume.Frame;
        }
    }

    internal void Step(RoutineResume when)
    {
        var clock = Runtime.Current.Clock;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine on {Owner}");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            var y = top.Current;
            yieldFrame = clock.FrameCount;
            switch (y)
            {
                case null: wait = Wait.Frame; return;
                case CustomWait c:
                    bool keep;
                    try { keep = c.KeepWaiting; }
                    catch (Exception e) { Log.Exception(e, $"routine wait on {Owner}"); Finish(); return; }
                    if (!keep) continue;
                    wait = Wait.Custom; custom = c; return;
                case IEnumerator nested: stack.Push(nested); continue;
                case WaitSeconds ws: wait = Wait.GameUntil; until = clock.GameTime + ws.Seconds; return;
                case WaitRealSeconds wr: wait = Wait.RealUntil; until = clock.RealtimeSinceStartup + wr.Seconds; return;
                case WaitEndOfFrame: wait = Wait.EndOfFrame; return;
                case WaitFixedStep: wait = Wait.Fixed; return;
                case AsyncOperation a: wait = Wait.Operation; op = a; return;
                case Routine r: wait = Wait.Other; other = r; return;
                default: wait = Wait.Frame; return;
            }
        }
    }
}

/// <summary>Yield to wait this many seconds of scaled game time (the same object may be yielded again).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait this many seconds of real time, regardless of the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after the frame's late updates and animation, before drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield to resume on the next frame in which game time runs (not while the time scale is 0).</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>A wait decided by a condition polled once a frame.</summary>
public abstract class CustomWait : IEnumerator
{
    public abstract bool KeepWaiting { get; }
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => KeepWaiting;
    public virtual void Reset() { }
}

public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> routines = new();
    readonly List<Routine> batch = new();

    public void Add(Routine r) => routines.Add(r);

    public void Resume(RoutineResume when)
    {
        if (routines.Count == 0) return;
        var clock = Runtime.Current.Clock;
        batch.Clear();
        batch.AddRange(routines);
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            if (r.Ready(when, clock)) r.Step(when);
        }
        batch.Clear();
        routines.RemoveAll(static r => r.IsDone);
    }
}
