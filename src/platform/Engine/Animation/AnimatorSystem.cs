namespace Engine;

/// <summary>Something the animation phase steps once a frame.</summary>
internal interface IAnimated
{
    int SystemIndex { get; set; }
    void Step(Clock clock);
    Behaviour Owner { get; }
}

/// <summary>
/// Steps every live animator and legacy animation once a frame, after the late updates. A
/// parameter set anywhere earlier in the frame is therefore acted on in the same frame.
/// </summary>
public sealed class AnimatorSystem : SteppedSystem
{
}

/// <summary>The live members of a system that the animation phase steps in the order they came alive.</summary>
public abstract class SteppedSystem : IFrameSystem
{
    readonly List<IAnimated?> items = new();
    int tombstones;

    private protected SteppedSystem() { }

    public IEnumerable<FramePhase> Phases => new[] { FramePhase.Animation };

    /// <summary>Live members.</summary>
    public int Count => items.Count - tombstones;

    internal void Add(IAnimated a)
    {
        if (a.SystemIndex >= 0) return;
        a.SystemIndex = items.Count;
        items.Add(a);
    }

    internal void Remove(IAnimated a)
    {
        int i = a.SystemIndex;
        if (i < 0) return;
        items[i] = null;
        a.SystemIndex = -1;
        tombstones++;
    }

    public void Run(FramePhase phase)
    {
        var clock = Runtime.Current.Clock;
        // Ones that join during the pass (an event activating an object) start next frame.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var a = items[i];
            if (a is null) continue;
            try { a.Step(clock); }
            catch (Exception e)
            {
                // A broken one is switched off so that it does not fail every frame; the rest go on.
                Log.Exception(e, $"{a.Owner} (animation)");
                a.Owner.Enabled = false;
            }
        }
        if (tombstones > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var a = items[r];
            if (a is null) continue;
            a.SystemIndex = w;
            items[w++] = a;
        }
        items.RemoveRange(w, items.Count - w);
        tombstones = 0;
    }
}
