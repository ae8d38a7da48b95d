namespace Engine;

/// <summary>
/// A named output group that sources are routed into (effects, voices, music). The engine only
/// multiplies volumes through it; what a group means is up to the code that makes them. Groups
/// may nest: a group's volume multiplies its parent's.
/// </summary>
public sealed class AudioGroupHandle
{
    float volume = 1f;

    public AudioGroupHandle(string name, float volume = 1f, AudioGroupHandle? parent = null)
    {
        Name = name ?? "";
        Volume = volume;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>0..1; multiplies the volume of every source routed here.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A muted group is silent; its sources keep playing.</summary>
    public bool Mute { get; set; }

    public AudioGroupHandle? Parent { get; }

    /// <summary>This group's volume times its parents', 0 when any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                v *= g.volume;
            }
            return v;
        }
    }

    public override string ToString() => Name;
}
