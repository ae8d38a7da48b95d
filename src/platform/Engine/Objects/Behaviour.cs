using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with callbacks and waiting routines. Wake runs synchronously when the component
/// first becomes part of an active object; start runs before its first update.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, startQueued, enabledCalled;
    internal int liveIndex = -1;
    internal List<Routine>? routines;

    /// <summary>A disabled behaviour gets no updates; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed) return;
            Runtime.TryGetCurrent(out var rt);
            rt?.Lifecycle.EnabledChanged(this);
        }
    }

    internal void EnabledSilently(bool value) => enabled = value;

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && SceneObject.IsLive;

    /// <summary>Engine behaviours (renderers, colliders) register with their systems here.</summary>
    internal protected virtual void OnActiveAndEnabledChanged(bool value) { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Guard(Awake, "Awake");
    internal void CallOnEnable() => Guard(OnEnable, "OnEnable");
    internal void CallStart() => Guard(Start, "Start");
    // The per-frame calls catch directly: going through Guard would allocate a delegate per
    // behaviour per frame, and a steady frame must not allocate.
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Log.Exception(e, $"{this}.Update"); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Log.Exception(e, $"{this}.LateUpdate"); } }
    internal void CallOnDisable() => Guard(OnDisable, "OnDisable");
    internal void CallOnDestroy() => Guard(OnDestroy, "OnDestroy");
    internal void CallPause(bool p) { try { OnApplicationPause(p); } catch (Exception e) { Log.Exception(e, $"{this}.OnApplicationPause"); } }
    internal void CallFocus(bool f) { try { OnApplicationFocus(f); } catch (Exception e) { Log.Exception(e, $"{this}.OnApplicationFocus"); } }
    internal void CallQuit() => Guard(OnApplicationQuit, "OnApplicationQuit");

    void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{this}.{what}"); }
    }

    // ---- waiting routines ----

    /// <summary>Starts a routine; its first step runs now. Routines stop when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (destroyed || !SceneObject.IsLive)
        {
            Log.Error($"Routine couldn't be started because the object '{Name}' is inactive or destroyed");
            r.Finish();
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        Runtime.Current.Routines.Add(r);
        r.Step(RoutineResume.Start);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routines of this behaviour that were started with <paramref name="body"/>.</summary>
    public void StopRoutine(IEnumerator? body)
    {
        if (body is null || routines is null) return;
        foreach (var r in routines.ToArray()) if (ReferenceEquals(r.Body, body)) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- delayed named calls ----

    /// <summary>Calls the named parameterless method of this behaviour after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1);

    /// <summary>Calls the named method after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);

    /// <summary>Calls a named method on every behaviour of this object that has one (parameterless or one argument).</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    internal MethodInfo? FindMethod(string name, int argCount) => MethodCache.Find(GetType(), name, argCount);
}

internal static class MethodCache
{
    static readonly Dictionary<(Type, string, int), MethodInfo?> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static MethodInfo? Find(Type type, string name, int argCount)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name, argCount), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(Flags | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount && !x.IsGenericMethodDefinition);
            cache[(type, name, argCount)] = m;
            return m;
        }
    }
}
