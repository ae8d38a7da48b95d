using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly ValueMath<T> math;
    readonly T given;
    T start, end;
    bool valuesReady;

    internal Tweener(TweenSystem system, Func<T> getter, Action<T> setter, T endValue, float duration, ValueMath<T> math)
        : base(system, duration, system.Settings.DefaultEase)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.math = math;
        given = endValue;
    }

    /// <summary>The value at progress 0; known once the tween has started (or after <see cref="From"/>).</summary>
    public T StartValue => start;
    /// <summary>The value at progress 1; known once the tween has started (or after <see cref="From"/>).</summary>
    public T EndValue => end;

    /// <summary>
    /// Turns the tween around: it goes from the given value to the current one, and jumps to the
    /// given value now (so a delayed tween does not show its end first). With
    /// <paramref name="relative"/> the given value is an offset from the current one. Loops repeat
    /// the from-to run, so a restart loop starts at the given value every time.
    /// Call it before the tween starts; <see cref="TweenOptions.SetRelative"/> has no effect afterwards.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        if (killed) return this;
        if (started) { system.Warn($"{this} has already started; From has no effect"); return this; }
        try
        {
            var current = getter();
            start = relative ? math.Add(current, given) : given;
            end = math.Destination(start, current);
            valuesReady = true;
            setter(start);
        }
        catch (Exception e) when (system.Settings.SafeMode) { Fail(e); }
        return this;
    }

    internal override void Capture()
    {
        if (valuesReady) return;
        start = getter();
        end = relative ? math.Add(start, given) : math.Destination(start, given);
        valuesReady = true;
    }

    internal override void Write(float eased, int loop)
    {
        var v = math.Lerp(start, end, eased);
        if (loop > 0 && loopType == LoopType.Incremental) v = math.Add(v, math.Scale(math.Sub(end, start), loop));
        setter(v);
    }

    private protected override string KindName => $"Tween<{typeof(T).Name}>";
}

/// <summary>The arithmetic a value tween needs, one instance per value kind (no boxing, no per-frame allocation).</summary>
internal abstract class ValueMath<T>
{
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float k);
    /// <summary>The end value actually used for an absolute end (angles take the short way round).</summary>
    public virtual T Destination(T start, T end) => end;
}

internal sealed class FloatMath : ValueMath<float>
{
    public static readonly FloatMath Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Sub(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
}

internal sealed class Vector2Math : ValueMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
}

internal class Vector3Math : ValueMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
}

/// <summary>Euler angles in degrees: an absolute end is reached by the shortest turn on each axis.</summary>
internal sealed class EulerMath : Vector3Math
{
    public static new readonly EulerMath Instance = new();
    public override Vector3 Destination(Vector3 start, Vector3 end) => new(
        start.X + Mathx.DeltaAngle(start.X, end.X),
        start.Y + Mathx.DeltaAngle(start.Y, end.Y),
        start.Z + Mathx.DeltaAngle(start.Z, end.Z));
}

internal sealed class ColorMath : ValueMath<Color>
{
    public static readonly ColorMath Instance = new();
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public override Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
}

/// <summary>A call after a delay, as a tween so that it can be killed, paused and waited for.</summary>
internal sealed class DelayedCallTween : Tween
{
    readonly Action action;

    internal DelayedCallTween(TweenSystem system, float seconds, Action action)
        : base(system, seconds, Ease.Linear)
    {
        this.action = action ?? throw new ArgumentNullException(nameof(action));
    }

    internal override void Write(float eased, int loop) { }

    internal override void Completing() => action();

    private protected override string KindName => "Delayed call";
}
