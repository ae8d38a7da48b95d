namespace Engine;

/// <summary>Which clock an animator or particle emitter follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops at time scale 0.</summary>
    Normal,
    /// <summary>Real frame time, whatever the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays the states of a controller on its object. Rules that callers can rely on:
/// <list type="bullet">
/// <item>The animator steps once a frame after the late updates. Parameters set at any point of a
/// frame (updates, routines, tweens, delayed calls, late updates) are tested that same frame, so
/// <see cref="CurrentStateName"/> shows the new state from the end of that frame: the next frame's
/// updates see it, the same frame's late updates still see the old one. At most one transition
/// fires per step.</item>
/// <item>Transitions from any state are tested first, then those of the current state, each in
/// the order authored; the first that holds wins. A transition's switch is a cut (its duration
/// is not blended).</item>
/// <item><see cref="Behaviour.Enabled"/> = false is a pause: the pose is held and nothing is
/// evaluated; turned on again it goes on from the same state and time.</item>
/// <item>Deactivating the object keeps the parameter values. Unless <see cref="KeepStateOnDisable"/>
/// (default false), the state goes back to the controller's default state at time 0, so a
/// re-activated object starts its default state and then follows its parameters, including
/// those set while it was inactive. <see cref="Play"/> while inactive picks the state it will start in.</item>
/// <item>A state writes only what its clip animates; everything else keeps its value.</item>
/// <item>Unknown parameter or state names are logged once per name and otherwise ignored.</item>
/// </list>
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    AnimatorController? controller;
    float[] values = System.Array.Empty<float>();
    int controllerVersion = -1;
    AnimatorState? current;
    double stateTime;
    bool includeStart;
    int generation;
    readonly ClipPlayer player = new();
    readonly HashSet<string> warned = new();

    int IAnimated.SystemIndex { get; set; } = -1;
    Behaviour IAnimated.Owner => this;

    [Serialized]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            controllerVersion = -1;
            current = null;
            values = System.Array.Empty<float>();
            player.Rebind();
            EnsureReady();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    [Serialized] public float Speed { get; set; } = 1f;

    [Serialized] public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Keep the state and its time when the object is deactivated, instead of going back to the default state.</summary>
    [Serialized] public bool KeepStateOnDisable { get; set; }

    // ---- state ----

    /// <summary>The name of the current state ("" without a controller).</summary>
    public string CurrentStateName { get { EnsureReady(); return current?.Name ?? ""; } }

    public AnimatorState? CurrentState { get { EnsureReady(); return current; } }

    /// <summary>Whether the current state has this name ("Base Layer.name" is accepted too).</summary>
    public bool IsInState(string name)
    {
        EnsureReady();
        return current is not null && (current.Name == name || StripLayer(name) == current.Name);
    }

    /// <summary>Passes of the current state so far: 0.5 is half way through the first pass; it goes past 1 for a state that has ended or looped.</summary>
    public float CurrentNormalizedTime { get { EnsureReady(); return current is null ? 0 : (float)(stateTime / current.Length); } }

    /// <summary>Seconds of one pass of the current state's clip, at speed 1.</summary>
    public float CurrentStateLength { get { EnsureReady(); return current?.Length ?? 0; } }

    public AnimationClip? CurrentClip { get { EnsureReady(); return current?.Clip; } }

    public bool HasState(string name) => controller?.FindState(name) is not null || (controller?.FindState(StripLayer(name)) is not null);

    /// <summary>Switches to a state at once, at a normalized time; its pose is applied at the next animation step.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureReady(warn: true)) return;
        var s = controller!.FindState(stateName) ?? controller.FindState(StripLayer(stateName));
        if (s is null)
        {
            if (warned.Add("state:" + stateName)) Log.Warning($"Animator on '{Name}': there is no state '{stateName}' in controller '{controller.Name}'");
            return;
        }
        Enter(s, normalizedTime * s.Length);
    }

    static string StripLayer(string name)
    {
        int dot = name.IndexOf('.');
        return dot >= 0 && name.StartsWith("Base Layer.", StringComparison.Ordinal) ? name[(dot + 1)..] : name;
    }

    /// <summary>Drops cached target lookups; call after adding or renaming children that clips animate.</summary>
    public void Rebind() => player.Rebind();

    // ---- parameters ----

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    public bool HasParameter(string name) => controller?.HasParameter(name) == true;

    void Set(string name, AnimatorParameterType type, float value)
    {
        if (Find(name, type, out int i)) values[i] = value;
    }

    float Get(string name, AnimatorParameterType type) => Find(name, type, out int i) ? values[i] : 0;

    bool Find(string name, AnimatorParameterType type, out int index)
    {
        index = -1;
        if (!EnsureReady(warn: true)) return false;
        if (!controller!.TryGetParameter(name, out var p))
        {
            if (warned.Add("param:" + name)) Log.Warning($"Animator on '{Name}': controller '{controller.Name}' has no parameter '{name}'");
            return false;
        }
        // Ints and floats are both numbers; a bool or trigger is only set as what it is.
        bool numeric = type is AnimatorParameterType.Int or AnimatorParameterType.Float;
        bool fits = p.Type == type || (numeric && p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float);
        if (!fits)
        {
            if (warned.Add("type:" + name)) Log.Warning($"Animator on '{Name}': the parameter '{name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return false;
        }
        index = p.Index;
        return true;
    }

    // ---- life ----

    bool EnsureReady(bool warn = false)
    {
        if (controller is null)
        {
            if (warn && warned.Add("controller")) Log.Warning($"Animator on '{Name}' has no controller");
            return false;
        }
        if (controllerVersion == controller.Version && current is not null) return true;
        controller.Compile();
        var old = values;
        var oldController = controllerVersion;
        values = new float[controller.Parameters.Count];
        foreach (var p in controller.Parameters) values[p.Index] = p.Default;
        // An edited controller keeps the values of parameters it still has.
        if (oldController >= 0)
            for (int i = 0; i < Math.Min(old.Length, values.Length); i++) values[i] = old[i];
        controllerVersion = controller.Version;
        if (current is null || controller.FindState(current.Name) != current)
        {
            var d = controller.FindState(controller.DefaultState);
            if (d is null) return false;
            Enter(d, 0);
        }
        return true;
    }

    void Enter(AnimatorState s, double time)
    {
        current = s;
        stateTime = time;
        includeStart = true;
        generation++;
    }

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var rt = Runtime.Current;
        if (value)
        {
            EnsureReady();
            rt.GetSystem<AnimatorSystem>().Add(this);
            return;
        }
        if (rt.TryGetSystem<AnimatorSystem>(out var sys)) sys.Remove(this);
        // Off because the object went dark (not because the component was switched off): start over next time.
        if (!SceneObject.ActiveInHierarchy && !KeepStateOnDisable && controller is not null && EnsureReady())
        {
            var d = controller.FindState(controller.DefaultState);
            if (d is not null) Enter(d, 0);
        }
    }

    void IAnimated.Step(Clock clock) => Evaluate(UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);

    /// <summary>Advances by a time in seconds now: the pose, the events passed, then at most one transition.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!EnsureReady() || destroyed) return;
        var s = current!;
        double prev = stateTime;
        stateTime += deltaTime * Speed * s.Speed;
        if (!ApplyState(s, prev, stateTime)) return;

        var t = FindTransition(s, prev / s.Length, stateTime / s.Length);
        if (t is null) return;
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Set) values[c.Parameter] = 0;
        var next = controller!.States[t.ToIndex];
        Enter(next, 0);
        ApplyState(next, 0, 0);
    }

    /// <summary>Applies the pose and fires the events passed; false when an event changed the state or ended the animator.</summary>
    bool ApplyState(AnimatorState s, double from, double to)
    {
        bool first = includeStart;
        includeStart = false;
        var clip = s.Clip;
        if (clip is null) return true;
        bool loop = s.Loops;
        player.Apply(SceneObject, clip, ClipPlayer.ClipTime(clip, to, loop));
        if (clip.Events.Count == 0) return true;
        player.CollectEvents(clip, from, to, loop, first);
        if (player.Passed.Count == 0) return true;
        int gen = generation;
        var passed = player.TakePassed();
        try
        {
            foreach (var e in passed)
            {
                player.Dispatch(SceneObject, clip, e);
                if (gen != generation || destroyed || !IsActiveAndEnabled) return false;
            }
        }
        finally { player.ReturnPassed(passed); }
        return true;
    }

    AnimatorTransition? FindTransition(AnimatorState s, double prevNt, double nt)
    {
        foreach (var t in controller!.FromAnyState)
        {
            if (t.ToIndex == s.Index && !t.CanTransitionToSelf) continue;
            if (Holds(t, s, prevNt, nt)) return t;
        }
        foreach (var t in s.Outgoing)
            if (Holds(t, s, prevNt, nt)) return t;
        return null;
    }

    bool Holds(AnimatorTransition t, AnimatorState s, double prevNt, double nt)
    {
        if (t.ExitTime is { } exit)
        {
            if (s.Loops && exit < 1)
            {
                // In a looping state the exit point comes round once per pass: it must be crossed in this step.
                double last = Math.Floor(nt - exit) + exit;
                if (nt < exit || last <= prevNt) return false;
            }
            else if (nt < exit) return false;
        }
        foreach (var c in t.Conditions)
            if (!c.Holds(values)) return false;
        return true;
    }
}
