namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Build it before it starts (the first frame
/// after it was made, or after its delay): tweens put into a sequence leave the system's own list
/// and are driven by the sequence only. A sequence eases its timeline linearly unless told
/// otherwise; <see cref="LoopType.Incremental"/> loops play like restart loops.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double Time;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Item> items = new();
    double lastInsert;
    // Where the timeline was last driven to; below 0 before the first pass of a loop, so that
    // callbacks and tweens placed at 0 run.
    double last = -1;

    internal Sequence(TweenSystem system) : base(system, 0f, Ease.Linear) { }

    /// <summary>Places a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Places a tween at the same time as the one added last.</summary>
    public Sequence Join(Tween tween) => Place(lastInsert, tween);

    /// <summary>Places a tween at a time (seconds from the start of the sequence); the sequence grows if needed.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0f, time), tween);

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanBuild()) return this;
        lastInsert = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a call at the end. It runs when the timeline passes it going forwards.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild()) return this;
        time = Math.Max(0f, time);
        items.Add(new Item { Time = time, Callback = callback });
        lastInsert = time;
        duration = Math.Max(duration, time);
        return this;
    }

    bool CanBuild()
    {
        if (killed) { system.Warn("A killed sequence cannot be changed"); return false; }
        if (started) { system.Warn("A sequence cannot be changed once it has started"); return false; }
        return true;
    }

    Sequence Place(double time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanBuild()) return this;
        if (tween.killed || tween.started || tween.parent is not null || ReferenceEquals(tween, this))
        {
            Log.Error($"{tween} cannot join a sequence: it has started, was killed, or already belongs to one");
            return this;
        }
        for (var p = parent; p is not null; p = p.parent)
            if (ReferenceEquals(p, tween)) { Log.Error($"{tween} cannot be nested inside itself"); return this; }
        if (tween.loops < 0)
        {
            system.Warn($"{tween} loops endlessly and would never let the sequence end; it plays once inside the sequence");
            tween.loops = 1;
        }
        tween.parent = this;
        system.MarkDirty();
        // The tween's own delay becomes part of its place on the timeline.
        double at = time + tween.delay;
        tween.delayElapsed = tween.delay;
        items.Add(new Item { Time = at, Tween = tween });
        lastInsert = time;
        duration = (float)Math.Max(duration, at + Length(tween));
        return this;
    }

    static double Length(Tween t) => t.duration * (double)Math.Max(t.loops, 1);

    internal override void Write(float eased, int loop) => Drive(Math.Clamp(eased, 0f, 1f) * (double)duration);

    internal override void OnLoopRestart()
    {
        if (loopType != LoopType.Yoyo) Rewind();
    }

    internal override void Rewind()
    {
        DriveBackward(0);
        last = -1;
    }

    internal override void OnKilled()
    {
        foreach (var it in items)
            if (it.Tween is { killed: false } t) t.KillSafely();
    }

    void Drive(double t)
    {
        if (t >= last) DriveForward(t);
        else DriveBackward(t);
    }

    void DriveForward(double t)
    {
        double from = last;
        for (int i = 0; i < items.Count && !killed; i++)
        {
            var it = items[i];
            if (it.Callback is not null)
            {
                if (from < it.Time && it.Time <= t + Epsilon) it.Callback();
                continue;
            }
            var c = it.Tween!;
            if (!Usable(c)) continue;
            double len = Length(c);
            if (len <= 0)
            {
                if (from < it.Time && it.Time <= t + Epsilon) { c.completed = false; c.Goto(0); }
                continue;
            }
            double local = t - it.Time;
            if (local < 0) continue;
            if (local > len) local = len;
            if (c.started && c.elapsed == local) continue;
            c.Goto(local);
        }
        last = t;
    }

    void DriveBackward(double t)
    {
        double from = last;
        for (int i = items.Count - 1; i >= 0 && !killed; i--)
        {
            var it = items[i];
            if (it.Tween is not { } c || !c.started || !Usable(c)) continue;
            double len = Length(c);
            if (len <= 0)
            {
                if (t < it.Time && it.Time <= from) { c.completed = false; c.Write(c.EvaluateEase(0f), 0); }
                continue;
            }
            double local = Math.Clamp(t - it.Time, 0, len);
            if (c.elapsed == local) continue;
            c.Goto(local);
        }
        last = t;
    }

    /// <summary>A nested tween whose target was destroyed is dropped; the rest of the sequence plays on.</summary>
    bool Usable(Tween c)
    {
        if (c.killed) return false;
        if (c.Target is EngineObject o && o.IsDestroyed)
        {
            if (system.Settings.LogBehaviour >= TweenLogBehaviour.Verbose) Log.Info($"{c} lost its target and was dropped from its sequence");
            c.KillSafely();
            return false;
        }
        return true;
    }

    private protected override string KindName => "Sequence";
}
