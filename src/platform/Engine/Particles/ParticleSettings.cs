namespace Engine;

public enum EmitterShape
{
    /// <summary>Every particle starts at the emitter's position.</summary>
    Point,
    /// <summary>Anywhere inside a disc of <see cref="ParticleEmitter.Radius"/>.</summary>
    Circle,
    /// <summary>Anywhere inside a rectangle of <see cref="ParticleEmitter.BoxSize"/>, centred on the emitter.</summary>
    Box,
}

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the emitter's own space: they move, turn and scale with it.</summary>
    Local,
    /// <summary>In the world: once emitted they stay behind when the emitter moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once at a time of each cycle, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
    public int Cycles = 1;
    public float Interval = 0.1f;
}

/// <summary>A colour at a point of a particle's life (0 born, 1 dying).</summary>
public sealed class GradientKey
{
    public float Time;
    public Color Color = Color.White;
}

/// <summary>A value at a point of a particle's life (0 born, 1 dying).</summary>
public sealed class CurveKey
{
    public float Time;
    public float Value = 1f;
}

/// <summary>A read-only view of one live particle, positions in world units.</summary>
public readonly record struct ParticleView(System.Numerics.Vector2 WorldPosition, float Age, float Lifetime, float Size, Color Color);

internal static class LifeCurves
{
    /// <summary>The colour of a gradient at a life fraction; white when it has no keys.</summary>
    public static Color Evaluate(GradientKey[] keys, float t)
    {
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.Time)
            {
                var a = keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    /// <summary>The value of a curve at a life fraction; 1 when it has no keys.</summary>
    public static float Evaluate(CurveKey[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.Time)
            {
                var a = keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * (t - a.Time) / span;
            }
        }
        return keys[^1].Value;
    }
}
