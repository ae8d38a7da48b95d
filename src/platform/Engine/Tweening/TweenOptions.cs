namespace Engine.Tweening;

/// <summary>
/// Fluent options and controls of every tween kind. Each returns the tween itself, typed as it
/// came in, so calls chain: <c>t.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine)</c>.
/// Options that shape the start (delay, relative) only matter before the tween starts; the
/// callbacks keep one handler each, and setting one again replaces it.
/// </summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>A custom curve from time progress (0..1) to value progress; it should map 0 to 0 and 1 to 1.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.customEase = curve;
        return tween;
    }

    /// <summary>Waits this many seconds (in the tween's own time) before starting. Inside a sequence the delay becomes part of the tween's place.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.started) tween.system.Warn($"{tween} has already started; SetDelay has no effect");
        else if (tween.parent is not null) tween.system.Warn($"{tween} is already placed in a sequence; SetDelay has no effect");
        else tween.delay = float.IsNaN(seconds) ? 0 : Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1: for ever; 0 and 1: once).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.parent is not null) { tween.system.Warn($"{tween} is already placed in a sequence; SetLoops has no effect"); return tween; }
        tween.loops = count < 0 ? -1 : Math.Max(count, 1);
        tween.loopType = type;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled time, so it plays while the game is slowed or stopped.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.ignoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>The end value is an offset from the start value taken when the tween starts (rotations may then turn more than half way).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween.started) tween.system.Warn($"{tween} has already started; SetRelative has no effect");
        tween.relative = relative;
        return tween;
    }

    /// <summary>Off: a finished tween stays active (and can be restarted) until killed.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>The object the tween belongs to: it is killed when that object (a scene object or component) is destroyed, and found by <see cref="Tweens.Kill"/>.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Once, when the delay is over and the start values are taken.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween.onStart = callback; return tween; }
    /// <summary>Every time the tween writes its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.onUpdate = callback; return tween; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween.onStepComplete = callback; return tween; }
    /// <summary>Once, when the last loop ends or the tween is completed.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.onComplete = callback; return tween; }
    /// <summary>Once, when the tween leaves: killed, finished, dropped or failed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween.onKill = callback; return tween; }

    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.PauseNow();
        return tween;
    }

    public static T Play<T>(this T tween) where T : Tween
    {
        tween.PlayNow();
        return tween;
    }

    /// <summary>Back to the start values and playing again (the delay too, unless told otherwise). A killed tween cannot be restarted.</summary>
    public static T Restart<T>(this T tween, bool includeDelay = true) where T : Tween
    {
        tween.RestartNow(includeDelay);
        return tween;
    }
}
