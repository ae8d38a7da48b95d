namespace Engine.Tweening;

/// <summary>Which tween messages reach the log. Exceptions from tweens are always logged.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Errors only.</summary>
    ErrorsOnly,
    /// <summary>Warnings (misuse such as changing a started sequence) and errors.</summary>
    Default,
    /// <summary>Also informational lines, such as a tween dropped because its target was destroyed.</summary>
    Verbose,
}

/// <summary>Global tween settings of one runtime.</summary>
public sealed class TweenSettings
{
    bool recycle;

    /// <summary>
    /// On: a tween whose target is destroyed, or whose getter, setter or callback throws, is logged
    /// and dropped and the other tweens go on. Off: the exception leaves the tween pass (the frame
    /// loop logs it and the remaining tweens wait for the next frame). On by default.
    /// </summary>
    public bool SafeMode { get; set; } = true;

    public TweenLogBehaviour LogBehaviour { get; set; } = TweenLogBehaviour.ErrorsOnly;

    /// <summary>The ease of new tweens (sequences and delayed calls are linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Off, and the engine keeps it so: tween objects are never reused, so a reference to a
    /// finished tween stays safe to ask. Turning it on is accepted for start-up code that states
    /// its choice, but only logs a warning.
    /// </summary>
    public bool RecycleTweens
    {
        get => recycle;
        set
        {
            recycle = value;
            if (value) Log.Warning("Tween recycling is not supported; tweens stay fresh objects");
        }
    }
}

/// <summary>
/// Runs every tween once a frame in the tween phase (after the routines, before late updates),
/// in the order the tweens were made, so that of two tweens writing the same value the newer one
/// writes last. A steady frame allocates nothing: one list, walked by index, compacted in place.
/// Tweens whose target (a scene object or component) is destroyed are dropped, so they die with
/// their scene; tweens and delayed calls without a target survive scene changes.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.Tweens };
    readonly List<Tween> tweens = new();
    bool dirty;

    public TweenSettings Settings { get; } = new();

    public IEnumerable<FramePhase> Phases => phases;

    /// <summary>The system of the running engine.</summary>
    public static TweenSystem Current => Runtime.Current.GetSystem<TweenSystem>();

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Tweens) return;
        var clock = Runtime.Current.Clock;
        Step(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    internal void Register(Tween t) => tweens.Add(t);

    internal void MarkDirty() => dirty = true;

    /// <summary>One pass over the tweens with the given scaled and unscaled deltas. Tweens made during the pass wait for the next one.</summary>
    internal void Step(float scaled, float unscaled)
    {
        int count = tweens.Count;
        bool safe = Settings.SafeMode;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) { dirty = true; continue; }
            if (TargetGone(t))
            {
                if (Settings.LogBehaviour >= TweenLogBehaviour.Verbose) Log.Info($"{t} lost its target and was dropped");
                t.KillSafely();
                continue;
            }
            if (t.paused || t.completed) continue;
            float dt = t.ignoreTimeScale ? unscaled : scaled;
            // A started tween whose clock stands still (time scale 0) writes nothing, so it does
            // not pin a value that other code changes meanwhile. New tweens still start.
            if (dt <= 0f && t.started) continue;
            if (safe)
            {
                try { t.Update(dt); }
                catch (Exception e) { t.Fail(e); continue; }
            }
            else t.Update(dt);
            if (t.completed && t.autoKill && !t.killed) t.KillSafely();
        }
        if (dirty) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.killed || t.parent is not null) continue;
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
        dirty = false;
    }

    // ---- queries and control by target ----

    static bool Matches(Tween t, object target) => ReferenceEquals(t.Target, target) || Equals(t.Id, target);

    // Dropped on the next pass; queries already treat such a tween as gone.
    static bool TargetGone(Tween t) => t.Target is EngineObject o && o.IsDestroyed;

    /// <summary>Top-level tweens not yet killed.</summary>
    public int TotalActive
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (!tweens[i].killed && tweens[i].parent is null && !TargetGone(tweens[i])) n++;
            return n;
        }
    }

    /// <summary>Top-level tweens that are active, not paused and not complete.</summary>
    public int TotalPlaying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].parent is null && tweens[i].IsPlaying && !TargetGone(tweens[i])) n++;
            return n;
        }
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Tweens made by completion callbacks during this call are new work, not part of what was asked to stop.
        int count = tweens.Count, n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int count = tweens.Count, n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the tweens of a target (which are then killed, unless auto-kill is off); returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = tweens.Count, n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.completed || t.parent is not null || !Matches(t, target)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    /// <summary>Whether a tween of this target or id is playing (or, with <paramref name="alsoPaused"/>, active but paused).</summary>
    public bool IsTweening(object target, bool alsoPaused = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.completed || t.parent is not null || TargetGone(t) || !Matches(t, target)) continue;
            if (alsoPaused || !t.paused) return true;
        }
        return false;
    }

    public int Pause(object target) => SetPaused(target, true);
    public int Play(object target) => SetPaused(target, false);

    int SetPaused(object target, bool value)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || t.paused == value || !Matches(t, target)) continue;
            t.paused = value;
            n++;
        }
        return n;
    }

    /// <summary>Pauses every playing tween and returns exactly those, so that they (and only they) can be resumed with <see cref="Play(IEnumerable{Tween})"/>.</summary>
    public List<Tween> PauseAll()
    {
        var paused = new List<Tween>();
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent is not null || !t.IsPlaying) continue;
            t.paused = true;
            paused.Add(t);
        }
        return paused;
    }

    /// <summary>Resumes the given tweens that are still active; returns how many.</summary>
    public int Play(IEnumerable<Tween> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = 0;
        foreach (var t in list)
        {
            if (t is null || t.killed || !t.paused) continue;
            t.paused = false;
            n++;
        }
        return n;
    }

    public int PlayAll()
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !t.paused) continue;
            t.paused = false;
            n++;
        }
        return n;
    }

    // ---- log ----

    internal void Warn(string message)
    {
        if (Settings.LogBehaviour >= TweenLogBehaviour.Default) Log.Warning(message);
    }
}
