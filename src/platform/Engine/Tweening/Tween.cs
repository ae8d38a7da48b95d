namespace Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween, a sequence or a delayed call. Tweens are
/// made through <see cref="Tweens"/> (or the extension methods), configured with the fluent
/// options of <see cref="TweenOptions"/>, and driven by the <see cref="TweenSystem"/> once a
/// frame, after the routines. A finished tween is killed and forgotten unless auto-kill is off.
/// </summary>
public abstract class Tween
{
    // Completion and delays compare sums of float frame deltas; this absorbs their rounding so
    // that 60 frames of 1/60 s finish a one-second tween on the 60th frame.
    internal const double Epsilon = 1e-5;

    internal readonly TweenSystem system;
    internal Sequence? parent;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool ignoreTimeScale, relative, autoKill = true;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal bool killed, paused, started, completed;
    internal double delayElapsed, elapsed;
    internal int completedLoops;

    private protected Tween(TweenSystem system, float duration, Ease ease)
    {
        this.system = system;
        if (float.IsNaN(duration) || duration < 0)
        {
            system.Warn($"A tween's duration must be 0 or more (got {duration}); it is set to 0");
            duration = 0;
        }
        this.duration = duration;
        this.ease = ease;
        system.Register(this);
    }

    /// <summary>The object the tween animates (a transform, a renderer), used to kill, complete or pause by target. Null for delayed calls and plain value tweens unless set.</summary>
    public object? Target { get; internal set; }

    /// <summary>A free identifier; <see cref="Tweens.Kill"/> and its siblings match it like a target.</summary>
    public object? Id { get; internal set; }

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Number of plays; -1 is endless.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Not yet killed (a completed tween with auto-kill off is still active).</summary>
    public bool IsActive => !killed;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => !killed && !paused && !completed;
    public bool IsPaused => paused;
    public bool IsComplete => completed;
    /// <summary>The delay is over and the start values have been taken.</summary>
    public bool HasStarted => started;
    /// <summary>Part of a sequence, which drives it; such a tween cannot be controlled on its own.</summary>
    public bool IsInSequence => parent is not null;

    /// <summary>Progress from 0 to 1: of all loops, or of the current loop (always so for endless tweens).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (duration <= 0) return completed ? 1f : 0f;
        if (completed) return 1f;
        if (includeLoops && loops > 0) return (float)Math.Clamp(elapsed / (duration * (double)loops), 0, 1);
        return (float)Math.Clamp((elapsed - completedLoops * (double)duration) / duration, 0, 1);
    }

    // ---- control ----

    /// <summary>Jumps to the end and calls the completion callback once; a finished tween is then killed (unless auto-kill is off).
    /// An endless tween ends on the end value of its current loop.</summary>
    public void Complete()
    {
        if (killed || completed) return;
        if (parent is not null) { system.Warn($"{this} is part of a sequence; complete the sequence instead"); return; }
        try { CompleteNow(); }
        catch (Exception e) when (system.Settings.SafeMode) { Fail(e); return; }
        if (completed && autoKill && !killed) KillSafely();
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> the end value is written and the completion callback runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent is not null) { system.Warn($"{this} is part of a sequence; kill the sequence instead"); return; }
        if (complete && !completed)
        {
            try { CompleteNow(); }
            catch (Exception e) when (system.Settings.SafeMode) { Fail(e); return; }
        }
        if (!killed) KillSafely();
    }

    /// <summary>A wait for routines: <c>yield return tween.WaitForCompletion();</c> resumes once the tween has completed or was killed.</summary>
    public CustomWait WaitForCompletion() => new CompletionWait(this);

    sealed class CompletionWait(Tween tween) : CustomWait
    {
        public override bool KeepWaiting => !tween.killed && !tween.completed;
    }

    internal void CompleteNow()
    {
        StartupIfNeeded();
        if (killed) return;
        delayElapsed = delay;
        if (loops >= 0 || duration <= 0)
        {
            Goto(FullLength);
            return;
        }
        // Endless: there is no last loop, so stop at the end of the current one.
        ApplyAt(loopType == LoopType.Incremental ? completedLoops : 0, duration);
        onUpdate?.Invoke();
        if (killed) return;
        Finish();
    }

    internal void PauseNow()
    {
        if (killed) return;
        if (parent is not null) { system.Warn($"{this} is part of a sequence; pause the sequence instead"); return; }
        paused = true;
    }

    internal void PlayNow()
    {
        if (killed || parent is not null) return;
        paused = false;
    }

    internal void RestartNow(bool includeDelay)
    {
        if (killed) { system.Warn($"{this} was killed and cannot be restarted"); return; }
        if (parent is not null) { system.Warn($"{this} is part of a sequence; restart the sequence instead"); return; }
        paused = false;
        completed = false;
        if (includeDelay) delayElapsed = 0;
        completedLoops = 0;
        elapsed = 0;
        if (!started) return;
        try { Rewind(); }
        catch (Exception e) when (system.Settings.SafeMode) { Fail(e); }
    }

    // ---- stepping ----

    double FullLength => loops < 0 ? double.PositiveInfinity : duration * (double)Math.Max(loops, 1);

    /// <summary>One frame: the delay first, then the tween's own time.</summary>
    internal void Update(float dt)
    {
        if (delayElapsed < delay - Epsilon)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon) return;
            dt = (float)Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        Goto(elapsed + dt);
    }

    /// <summary>Takes the start values and raises the start callback, once.</summary>
    internal void StartupIfNeeded()
    {
        if (started) return;
        started = true;
        Capture();
        onStart?.Invoke();
    }

    /// <summary>Moves the tween to a time on its own timeline (delay excluded), forwards or backwards.
    /// Forwards, every loop end passed raises the step callback; backwards raises nothing.</summary>
    internal void Goto(double e)
    {
        StartupIfNeeded();
        if (killed) return;
        if (e < 0) e = 0;
        int loopCount = loops < 0 ? int.MaxValue : Math.Max(loops, 1);
        if (duration <= 0)
        {
            GotoZeroLength(loopCount == int.MaxValue ? 1 : loopCount);
            return;
        }
        double full = FullLength;
        if (e >= full - Epsilon) e = full;
        int target = e >= full ? loopCount : (int)Math.Min(Math.Floor(e / duration), loopCount - 1);
        if (e >= elapsed)
        {
            while (completedLoops < target)
            {
                ApplyAt(completedLoops, duration);
                completedLoops++;
                onStepComplete?.Invoke();
                if (killed) return;
                if (completedLoops < loopCount) OnLoopRestart();
            }
        }
        else
        {
            completedLoops = target;
            completed = false;
        }
        elapsed = e;
        if (completedLoops < loopCount) ApplyAt(completedLoops, e - completedLoops * (double)duration);
        onUpdate?.Invoke();
        if (killed) return;
        if (completedLoops >= loopCount && !completed) Finish();
    }

    void GotoZeroLength(int loopCount)
    {
        if (completed) return;
        // A zero-length tween cannot play its loops out over time: it lands on the end of its last loop at once.
        float f = loopType == LoopType.Yoyo && ((loopCount - 1) & 1) == 1 ? 0f : 1f;
        Write(EvaluateEase(f), loopCount - 1);
        for (int i = completedLoops; i < loopCount; i++)
        {
            completedLoops = i + 1;
            onStepComplete?.Invoke();
            if (killed) return;
        }
        onUpdate?.Invoke();
        if (killed) return;
        Finish();
    }

    void Finish()
    {
        completed = true;
        Completing();
        if (killed) return;
        onComplete?.Invoke();
    }

    internal void ApplyAt(int loop, double position)
    {
        float f = duration <= 0 ? 1f : (float)Math.Clamp(position / duration, 0, 1);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) f = 1f - f;
        Write(EvaluateEase(f), loop);
    }

    internal float EvaluateEase(float f) => customEase is not null ? customEase(f) : Easing.Evaluate(ease, f);

    // ---- what each kind of tween does ----

    /// <summary>Reads the start values when the tween starts (after its delay).</summary>
    internal virtual void Capture() { }

    /// <summary>Writes the value for an eased progress in the given loop.</summary>
    internal abstract void Write(float eased, int loop);

    /// <summary>Called between two loops, going forwards.</summary>
    internal virtual void OnLoopRestart() { }

    /// <summary>Puts the tween back on its start values (restart).</summary>
    internal virtual void Rewind() => ApplyAt(0, 0);

    /// <summary>Runs when the tween completes, before the completion callback.</summary>
    internal virtual void Completing() { }

    /// <summary>Runs once when the tween is killed, before the kill callback.</summary>
    internal virtual void OnKilled() { }

    // ---- leaving ----

    /// <summary>Marks the tween dead and runs its kill callback; the system forgets it on its next pass.</summary>
    internal void KillSafely()
    {
        if (killed) return;
        killed = true;
        system.MarkDirty();
        OnKilled();
        if (onKill is null) return;
        if (!system.Settings.SafeMode) { onKill(); return; }
        try { onKill(); }
        catch (Exception e) { Log.Exception(e, $"OnKill of {this}"); }
    }

    /// <summary>Safe mode: a tween whose getter, setter or callback threw is logged and dropped.</summary>
    internal void Fail(Exception e)
    {
        Log.Exception(e, $"{this} failed and was killed");
        KillSafely();
    }

    public override string ToString()
    {
        var what = Target is not null ? $" on {Target}" : Id is not null ? $" '{Id}'" : "";
        return $"{KindName}{what}";
    }

    private protected virtual string KindName => "Tween";
}
