namespace Engine;

public enum SoundEventKind
{
    Started,
    /// <summary>Stopped before its end: Stop, a new Play, a clip change, or its object going inactive or destroyed.</summary>
    Stopped,
    /// <summary>A non-looping clip reached its end.</summary>
    Finished,
    Paused,
    Resumed,
}

/// <summary>One line of the sound log: what happened to which clip on which object, and when (real time and frame).</summary>
public readonly record struct SoundEvent(SoundEventKind Kind, string Clip, string Source, bool OneShot, double Time, int Frame)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Time:0.000} #{Frame} {Kind} {Clip}{(OneShot ? " (one-shot)" : "")} on {Source}");
}

/// <summary>
/// The most recent sound events, oldest first. Bounded, so a long run keeps its memory flat;
/// <see cref="Dropped"/> counts what fell off the front.
/// </summary>
public sealed class SoundLog
{
    readonly SoundEvent[] ring;
    int start, count;

    public SoundLog(int capacity = 4096) => ring = new SoundEvent[Math.Max(1, capacity)];

    public int Capacity => ring.Length;
    public int Count => count;
    public long Dropped { get; private set; }

    public SoundEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ring[(start + index) % ring.Length];
        }
    }

    internal void Add(in SoundEvent e)
    {
        if (count == ring.Length)
        {
            ring[start] = e;
            start = (start + 1) % ring.Length;
            Dropped++;
        }
        else ring[(start + count++) % ring.Length] = e;
    }

    public List<SoundEvent> ToList()
    {
        var list = new List<SoundEvent>(count);
        for (int i = 0; i < count; i++) list.Add(this[i]);
        return list;
    }

    public void Clear()
    {
        Array.Clear(ring);
        start = count = 0;
        Dropped = 0;
    }
}

/// <summary>
/// Moves the play position of every enabled source with the engine's clock, at the start of
/// each frame: unscaled delta × pitch, nothing for paused sources or, while the listener is
/// paused, for sources that don't ignore that. A sound started during a frame first moves in
/// the next one, so after n more frames it has played exactly n deltas. While the application
/// is paused nothing moves. Players (the desktop mixer) follow these positions; they never
/// drive them. Keeps the listener's state and the sound log, in every host.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.Input };
    internal readonly List<AudioSource> sources = new();
    readonly List<AudioListenerComponent> listeners = new();
    float listenerVolume = 1f;
    bool warnedNoListener;

    public IEnumerable<FramePhase> Phases => phases;

    /// <summary>The audio system of the running engine.</summary>
    public static AudioSystem Current => Runtime.Current.GetSystem<AudioSystem>();

    public SoundLog SoundLog { get; } = new();

    /// <summary>Master volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>Whether anything is heard: some listener component is enabled on an active object.</summary>
    public bool HasListener => listeners.Count > 0;

    /// <summary>The enabled sources of active objects, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// True while the application is paused (minimised, sent to the background): then no sound
    /// moves and nothing is heard, whatever the sources ignore, as on a phone.
    /// </summary>
    public bool ApplicationPaused => Runtime.TryGetCurrent(out var rt) && rt.IsPaused;

    public void Run(FramePhase phase)
    {
        if (ApplicationPaused) return;
        var clock = Runtime.Current.Clock;
        double dt = clock.UnscaledDeltaTime;
        int frame = clock.FrameCount;
        bool paused = ListenerPaused;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt, paused, frame);
    }

    /// <summary>True when a clip of this name (compared ignoring case) is playing or paused on some source.</summary>
    public bool IsPlaying(string clipName)
    {
        foreach (var s in sources) if (s.IsPlayingClip(clipName)) return true;
        return false;
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListenerComponent l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListenerComponent l) => listeners.Remove(l);

    internal void Started(Voice v, AudioSource s)
    {
        Record(SoundEventKind.Started, v, s);
        if (!HasListener && !warnedNoListener)
        {
            warnedNoListener = true;
            Log.Warning($"'{v.Clip.Name}' started on {s.SceneObject.Name}, but no audio listener is enabled in the loaded scenes: sounds go on silently until one is");
        }
    }

    internal void Record(SoundEventKind kind, Voice v, AudioSource s)
    {
        var clock = Runtime.TryGetCurrent(out var rt) ? rt.Clock : null;
        SoundLog.Add(new SoundEvent(kind, v.Clip.Name, s.SceneObject.Name, v.OneShot, clock?.RealtimeSinceStartup ?? 0, clock?.FrameCount ?? 0));
    }
}
