namespace Engine;

/// <summary>What a float curve of a clip drives on its target object.</summary>
public enum ClipChannel
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: on while the value is 0.5 or more.</summary>
    Active,
    /// <summary>A float (or bool) field or property of a component, named "Type.member".</summary>
    Member,
}

/// <summary>A float curve of a clip, bound to an object by its path below the animated object ("" is the object itself).</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipChannel channel, FloatCurve curve, string? componentType = null, string? member = null)
    {
        Path = path;
        Channel = channel;
        Curve = curve;
        ComponentType = componentType;
        MemberName = member;
        if (channel == ClipChannel.Member && (componentType is null || member is null))
            throw new ArgumentException("a member curve needs a component type and a member name");
    }

    public string Path { get; }
    public ClipChannel Channel { get; }
    public FloatCurve Curve { get; }
    public string? ComponentType { get; }
    public string? MemberName { get; }
}

/// <summary>A sprite swap: from each key's time on, the target shows that key's sprite.</summary>
public sealed class SpriteCurve
{
    readonly (float time, Sprite? sprite)[] keys;

    public SpriteCurve(string path, params (float time, Sprite? sprite)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a sprite curve needs at least one key");
        Path = path;
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public string Path { get; }
    public IReadOnlyList<(float time, Sprite? sprite)> Keys => keys;
    public float EndTime => keys[^1].time;

    public Sprite? Evaluate(float time)
    {
        var s = keys[0].sprite;
        for (int i = 1; i < keys.Length && keys[i].time <= time; i++) s = keys[i].sprite;
        return s;
    }
}

/// <summary>
/// A named method called on the animated object's behaviours when playback passes its time,
/// with at most one argument (int, float or string; a method may also take the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public int IntParameter;
    public float FloatParameter;
    public string? StringParameter;
    /// <summary>Which parameter the method receives; None calls a parameterless method.</summary>
    public AnimationEventArgument Argument;
    internal object? boxedInt, boxedFloat;

    internal object? ArgumentValue => Argument switch
    {
        AnimationEventArgument.Int => IntParameter,
        AnimationEventArgument.Float => FloatParameter,
        AnimationEventArgument.String => StringParameter,
        _ => null,
    };
}

public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>
/// Key-framed changes of an object and its children over time: transform, colour, sprite,
/// active flags and component members, plus events. Clips are content ("Name.anim.json" under
/// content/Resources, loaded as <c>Resources.Load&lt;AnimationClip&gt;("Folder/Name")</c>) or made in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    readonly List<ClipCurve> curves = new();
    readonly List<SpriteCurve> spriteCurves = new();
    readonly List<AnimationEvent> events = new();
    float? length;

    /// <summary>Duration in seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0;
            foreach (var c in curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var c in spriteCurves) end = MathF.Max(end, c.EndTime);
            foreach (var e in events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => length = value < 0 ? 0 : value;
    }

    public bool Loop { get; set; }

    /// <summary>Frames per second the clip was authored at; informational (playback is continuous).</summary>
    public float FrameRate { get; set; } = 60f;

    public IReadOnlyList<ClipCurve> Curves => curves;
    public IReadOnlyList<SpriteCurve> SpriteCurves => spriteCurves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Bumped by every change, so players rebind to the new curves.</summary>
    internal int Version { get; private set; }

    public void AddCurve(ClipCurve curve) { curves.Add(curve); Version++; }

    /// <summary>Adds a curve by property name: "position.x", "rotation.z", "scale.y", "color.a", "alpha", "active", or "Type.member".</summary>
    public void SetCurve(string path, string property, params Keyframe[] keys)
    {
        if (!ClipProperties.TryParseScalar(property, out var channel, out var type, out var member))
            throw new ArgumentException($"'{property}' is not an animatable property");
        AddCurve(new ClipCurve(path, channel, new FloatCurve(keys), type, member));
    }

    public void AddSpriteCurve(SpriteCurve curve) { spriteCurves.Add(curve); Version++; }

    public void AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        Version++;
    }

    public void ClearCurves() { curves.Clear(); spriteCurves.Clear(); Version++; }
}

/// <summary>Names of the animatable properties, shared by the clip file reader and <see cref="AnimationClip.SetCurve"/>.</summary>
internal static class ClipProperties
{
    static readonly Dictionary<string, ClipChannel> scalars = new(StringComparer.OrdinalIgnoreCase)
    {
        ["position.x"] = ClipChannel.PositionX, ["position.y"] = ClipChannel.PositionY, ["position.z"] = ClipChannel.PositionZ,
        ["rotation.x"] = ClipChannel.RotationX, ["rotation.y"] = ClipChannel.RotationY, ["rotation.z"] = ClipChannel.RotationZ,
        ["rotation"] = ClipChannel.RotationZ,
        ["scale.x"] = ClipChannel.ScaleX, ["scale.y"] = ClipChannel.ScaleY, ["scale.z"] = ClipChannel.ScaleZ,
        ["color.r"] = ClipChannel.ColorR, ["color.g"] = ClipChannel.ColorG, ["color.b"] = ClipChannel.ColorB,
        ["color.a"] = ClipChannel.ColorA, ["alpha"] = ClipChannel.ColorA,
        ["active"] = ClipChannel.Active,
    };

    public static bool TryParseScalar(string property, out ClipChannel channel, out string? type, out string? member)
    {
        type = member = null;
        if (scalars.TryGetValue(property, out channel)) return true;
        int dot = property.LastIndexOf('.');
        if (dot <= 0 || dot == property.Length - 1) return false;
        var head = property[..dot];
        if (head is "position" or "rotation" or "scale" or "color") return false;
        channel = ClipChannel.Member;
        type = head;
        member = property[(dot + 1)..];
        return true;
    }
}
