using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A punch or a shake of a vector (position, scale, Euler angles): it leaves the start value,
/// swings around it with a strength that dies away, and ends exactly on the start value. Eased
/// linearly unless told otherwise.
/// </summary>
public sealed class Vibration : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 strength;
    readonly int vibrato;
    readonly bool shake;
    Vector3 start;
    Vector3[]? points;

    internal Vibration(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, bool shake, object? target)
        : base(system, duration, Ease.Linear)
    {
        this.getter = getter;
        this.setter = setter;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.shake = shake;
        Target = target;
    }

    /// <summary>The value it swings around and comes back to.</summary>
    public Vector3 StartValue => start;

    internal override void Capture()
    {
        start = getter();
        if (!shake) return;
        // A shake visits random points (drawn once, from the shared seedable source) and then comes back.
        int n = Math.Max(2, (int)MathF.Ceiling(vibrato * Math.Max(duration, 0.1f)));
        points = new Vector3[n + 1];
        for (int i = 1; i < n; i++)
            points[i] = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)) * strength;
    }

    internal override void Write(float eased, int loop)
    {
        float t = Math.Clamp(eased, 0f, 1f);
        Vector3 offset;
        if (points is null)
        {
            // Punch: out along the strength and back, vibrato half-swings, fading to nothing.
            offset = strength * (MathF.Sin(t * vibrato * MathF.PI) * (1f - t));
        }
        else
        {
            float p = t * (points.Length - 1);
            int i = Math.Min((int)p, points.Length - 2);
            offset = Vector3.Lerp(points[i], points[i + 1], p - i) * (1f - t);
        }
        setter(start + offset);
    }

    private protected override string KindName => shake ? "Shake" : "Punch";
}
