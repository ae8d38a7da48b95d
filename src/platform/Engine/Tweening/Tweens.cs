using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Making tweens and controlling them as a whole. Transform and renderer tweens take their object
/// as target, so they die with it and <see cref="Kill"/> finds them by it. A new tween starts on
/// the next tween pass (the same frame, if made before the tweens run), taking its start value then.
/// </summary>
public static class Tweens
{
    static TweenSystem S => TweenSystem.Current;

    public static TweenSettings Settings => S.Settings;

    // ---- transforms ----

    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Make(() => WorldPosition(transform), v => SetWorldPosition(transform, v), to, duration, Vector3Math.Instance, transform);
    }

    // A root's world position is its local one; going through the matrix would rebuild it on
    // every write while a scale or rotation tween keeps it dirty.
    static Vector3 WorldPosition(Transform t) => t.Parent is null ? t.LocalPosition : t.Position;

    static void SetWorldPosition(Transform t, Vector3 v)
    {
        if (t.Parent is null) t.LocalPosition = v;
        else t.Position = v;
    }

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tweener<Vector3> LocalMove(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Make(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration, Vector3Math.Instance, transform);
    }

    /// <summary>Moves along one world axis (0 x, 1 y, 2 z), leaving the others free for other tweens.</summary>
    public static Tweener<float> MoveAxis(Transform transform, int axis, float to, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "the axis is 0 (x), 1 (y) or 2 (z)");
        Func<float> get = local ? () => Component(transform.LocalPosition, axis) : () => Component(WorldPosition(transform), axis);
        Action<float> set = local
            ? v => transform.LocalPosition = WithComponent(transform.LocalPosition, axis, v)
            : v => SetWorldPosition(transform, WithComponent(WorldPosition(transform), axis, v));
        return Make(get, set, to, duration, FloatMath.Instance, transform);
    }

    public static Tweener<float> MoveX(Transform transform, float to, float duration) => MoveAxis(transform, 0, to, duration);
    public static Tweener<float> MoveY(Transform transform, float to, float duration) => MoveAxis(transform, 1, to, duration);
    public static Tweener<float> MoveZ(Transform transform, float to, float duration) => MoveAxis(transform, 2, to, duration);
    public static Tweener<float> LocalMoveX(Transform transform, float to, float duration) => MoveAxis(transform, 0, to, duration, local: true);
    public static Tweener<float> LocalMoveY(Transform transform, float to, float duration) => MoveAxis(transform, 1, to, duration, local: true);
    public static Tweener<float> LocalMoveZ(Transform transform, float to, float duration) => MoveAxis(transform, 2, to, duration, local: true);

    /// <summary>Scales (local scale) to a vector.</summary>
    public static Tweener<Vector3> Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Make(() => transform.LocalScale, v => transform.LocalScale = v, to, duration, Vector3Math.Instance, transform);
    }

    /// <summary>Scales uniformly: every axis to the same value.</summary>
    public static Tweener<Vector3> Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>Rotates to world Euler angles in degrees, by the shortest turn on each axis (relative: by the given angles, however far).</summary>
    public static Tweener<Vector3> Rotate(Transform transform, Vector3 toEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Make(() => transform.EulerAngles, v => transform.EulerAngles = v, toEuler, duration, EulerMath.Instance, transform);
    }

    /// <summary>Rotates to local Euler angles in degrees.</summary>
    public static Tweener<Vector3> LocalRotate(Transform transform, Vector3 toEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Make(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, toEuler, duration, EulerMath.Instance, transform);
    }

    // ---- punches and shakes (they end where they started) ----

    /// <summary>Knocks the local position along <paramref name="punch"/> and lets it swing back: <paramref name="vibrato"/> half-swings, fading out.</summary>
    public static Vibration PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Vibration(S, () => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, shake: false, transform);
    }

    public static Vibration PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Vibration(S, () => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, shake: false, transform);
    }

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static Vibration PunchRotation(Transform transform, Vector3 punch, float duration, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Vibration(S, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, punch, duration, vibrato, shake: false, transform);
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis, visiting about <paramref name="vibrato"/> random points a second.</summary>
    public static Vibration ShakePosition(Transform transform, Vector3 strength, float duration, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Vibration(S, () => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato, shake: true, transform);
    }

    /// <summary>Shakes in the plane (x and y only).</summary>
    public static Vibration ShakePosition(Transform transform, float strength, float duration, int vibrato = 10) =>
        ShakePosition(transform, new Vector3(strength, strength, 0), duration, vibrato);

    /// <summary>Shakes the local Euler angles (degrees) by up to <paramref name="strength"/> per axis.</summary>
    public static Vibration ShakeRotation(Transform transform, Vector3 strength, float duration, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Vibration(S, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, strength, duration, vibrato, shake: true, transform);
    }

    // ---- colours ----

    public static Tweener<Color> Color(SpriteRenderer renderer, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Make(() => renderer.Color, c => renderer.Color = c, to, duration, ColorMath.Instance, renderer);
    }

    /// <summary>Changes only the alpha of the renderer's colour, so a tint tween can run beside it.</summary>
    public static Tweener<float> Fade(SpriteRenderer renderer, float toAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Make(() => renderer.Color.A, a => renderer.Color = renderer.Color with { A = a }, toAlpha, duration, FloatMath.Instance, renderer);
    }

    /// <summary>Fades the alpha of any colour behind a getter and setter.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float toAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Make(() => getter().A, a => setter(getter() with { A = a }), toAlpha, duration, FloatMath.Instance, null);
    }

    // ---- any value ----

    /// <summary>Tweens any float: <c>Tweens.To(() => volume, v => volume = v, 0f, 1f)</c>. No target unless set.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Make(getter, setter, to, duration, FloatMath.Instance, null);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Make(getter, setter, to, duration, Vector2Math.Instance, null);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Make(getter, setter, to, duration, Vector3Math.Instance, null);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Make(getter, setter, to, duration, ColorMath.Instance, null);

    static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T to, float duration, ValueMath<T> math, object? target) where T : struct
    {
        var t = new Tweener<T>(S, getter, setter, to, duration, math);
        t.Target = target;
        return t;
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    // ---- sequences and delayed calls ----

    public static Sequence Sequence() => new(S);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled, or real with
    /// <paramref name="ignoreTimeScale"/>). Without a target it survives scene changes; give it one
    /// with SetTarget to have it die with that object.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new DelayedCallTween(S, seconds, action);
        t.ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    // ---- all tweens, or those of a target ----

    /// <summary>Kills the tweens whose target or id is <paramref name="target"/> (tweens inside sequences go with their sequence); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => S.Kill(target, complete);
    public static int KillAll(bool complete = false) => S.KillAll(complete);
    public static int Complete(object target) => S.Complete(target);
    public static bool IsTweening(object target, bool alsoPaused = false) => S.IsTweening(target, alsoPaused);
    public static int Pause(object target) => S.Pause(target);
    public static int Play(object target) => S.Play(target);

    /// <summary>Pauses every playing tween and returns exactly those, for <see cref="Play(IEnumerable{Tween})"/> to resume later.</summary>
    public static List<Tween> PauseAll() => S.PauseAll();
    public static int Play(IEnumerable<Tween> tweens) => S.Play(tweens);
    public static int PlayAll() => S.PlayAll();
    public static int TotalPlaying => S.TotalPlaying;
    public static int TotalActive => S.TotalActive;
}

/// <summary>Tweens made from the object they animate: <c>transform.TweenMove(to, 0.5f)</c>.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 to, float duration) => Tweens.Move(transform, to, duration);
    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 to, float duration) => Tweens.LocalMove(transform, to, duration);
    public static Tweener<float> TweenMoveX(this Transform transform, float to, float duration) => Tweens.MoveX(transform, to, duration);
    public static Tweener<float> TweenMoveY(this Transform transform, float to, float duration) => Tweens.MoveY(transform, to, duration);
    public static Tweener<float> TweenLocalMoveX(this Transform transform, float to, float duration) => Tweens.LocalMoveX(transform, to, duration);
    public static Tweener<float> TweenLocalMoveY(this Transform transform, float to, float duration) => Tweens.LocalMoveY(transform, to, duration);
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 to, float duration) => Tweens.Scale(transform, to, duration);
    public static Tweener<Vector3> TweenScale(this Transform transform, float to, float duration) => Tweens.Scale(transform, to, duration);
    public static Tweener<Vector3> TweenRotate(this Transform transform, Vector3 toEuler, float duration) => Tweens.Rotate(transform, toEuler, duration);
    public static Tweener<Vector3> TweenLocalRotate(this Transform transform, Vector3 toEuler, float duration) => Tweens.LocalRotate(transform, toEuler, duration);

    public static Vibration TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10) => Tweens.PunchPosition(transform, punch, duration, vibrato);
    public static Vibration TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10) => Tweens.PunchScale(transform, punch, duration, vibrato);
    public static Vibration TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10) => Tweens.PunchRotation(transform, punch, duration, vibrato);
    public static Vibration TweenShakePosition(this Transform transform, float strength, float duration, int vibrato = 10) => Tweens.ShakePosition(transform, strength, duration, vibrato);

    public static Tweener<Color> TweenColor(this SpriteRenderer renderer, Color to, float duration) => Tweens.Color(renderer, to, duration);
    public static Tweener<float> TweenFade(this SpriteRenderer renderer, float toAlpha, float duration) => Tweens.Fade(renderer, toAlpha, duration);

    /// <summary>Kills the tweens of this object (a transform, a renderer, any component or scene object used as target).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
    public static int CompleteTweens(this EngineObject target) => Tweens.Complete(target);
}
