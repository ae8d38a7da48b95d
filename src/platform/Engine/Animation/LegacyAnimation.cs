namespace Engine;

/// <summary>The playback of one clip in a <see cref="LegacyAnimation"/>: its speed, time and whether it plays.</summary>
public sealed class AnimationState
{
    double time;

    internal AnimationState(AnimationClip clip) { Clip = clip; Loop = clip.Loop; }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    /// <summary>1 plays forwards, −1 backwards (from the end when started from rest), 0 holds.</summary>
    public float Speed { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip. Setting it positions the next play there instead of at the start of its direction.</summary>
    public float Time
    {
        get => (float)time;
        set { time = value; positioned = true; }
    }

    public float NormalizedTime
    {
        get => Length > 0 ? (float)(time / Length) : 0;
        set => Time = value * Length;
    }

    internal double RawTime { get => time; set => time = value; }

    /// <summary>True until the state is positioned by hand; a play from rest then starts at 0 (forwards) or at the end (backwards).</summary>
    internal bool positioned;
    internal bool firstStep;
}

/// <summary>
/// Plays whole clips on its object without a state machine: the older, simpler way, used for
/// one-shot and looping effects. One clip plays at a time. A play from rest starts at the clip's
/// start when its speed is positive and at its end when negative, unless <see cref="AnimationState.Time"/>
/// was set since; a clip that is not looping stops at the far end and keeps that pose.
/// Switched off (<see cref="Behaviour.Enabled"/> = false) it holds its pose and time; switched on,
/// it goes on, or starts its default clip when it has to play automatically and nothing plays.
/// </summary>
public sealed class LegacyAnimation : Behaviour, IAnimated
{
    readonly List<AnimationState> states = new();
    readonly ClipPlayer player = new();
    readonly HashSet<string> warned = new();
    AnimationClip[] clips = System.Array.Empty<AnimationClip>();
    AnimationState? playing;
    int generation;

    int IAnimated.SystemIndex { get; set; } = -1;
    Behaviour IAnimated.Owner => this;

    /// <summary>The clip that <see cref="Play()"/> plays (the first of <see cref="Clips"/> unless set).</summary>
    [Serialized] public AnimationClip? Clip { get; set; }

    [Serialized]
    public AnimationClip[] Clips
    {
        get => clips;
        set
        {
            clips = value ?? System.Array.Empty<AnimationClip>();
            foreach (var c in clips) if (c is not null) StateOf(c);
        }
    }

    /// <summary>Start the default clip when the component comes on.</summary>
    [Serialized] public bool PlayAutomatically { get; set; } = true;

    [Serialized] public AnimatorUpdateMode UpdateMode { get; set; }

    public AnimationClip? DefaultClip => Clip ?? (clips.Length > 0 ? clips[0] : null);

    /// <summary>The state of a clip by name; null (and a warning once) when there is none.</summary>
    public AnimationState? this[string clipName]
    {
        get
        {
            var s = FindState(clipName);
            if (s is null && warned.Add(clipName)) Log.Warning($"Animation on '{Name}' has no clip '{clipName}'");
            return s;
        }
    }

    public bool IsPlaying => playing is not null;
    public bool IsPlayingClip(string clipName) => playing is not null && playing.Name == clipName;
    public AnimationState? PlayingState => playing;

    public IReadOnlyList<AnimationState> States
    {
        get { if (DefaultClip is { } d) StateOf(d); return states; }
    }

    AnimationState? FindState(string name)
    {
        if (DefaultClip is { } d) StateOf(d);
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    AnimationState StateOf(AnimationClip clip)
    {
        foreach (var s in states) if (ReferenceEquals(s.Clip, clip)) return s;
        var n = new AnimationState(clip);
        states.Add(n);
        return n;
    }

    /// <summary>Adds a clip made in code (or loaded) under its own name.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (System.Array.IndexOf(clips, clip) < 0) clips = clips.Append(clip).ToArray();
        StateOf(clip);
    }

    /// <summary>Plays the default clip. False when there is none.</summary>
    public bool Play() => DefaultClip is { } c ? Start(StateOf(c)) : Warn("has no clip to play");

    /// <summary>Plays a clip by name, stopping any other.</summary>
    public bool Play(string clipName)
    {
        var s = this[clipName];
        return s is not null && Start(s);
    }

    /// <summary>Plays a clip at a speed: 1 forwards from its start, −1 backwards from its end.</summary>
    public bool Play(string clipName, float speed)
    {
        var s = this[clipName];
        if (s is null) return false;
        s.Speed = speed;
        return Start(s);
    }

    /// <summary>Plays a clip object (added under its name if it is new) at a speed.</summary>
    public bool Play(AnimationClip clip, float speed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AddClip(clip);
        var s = StateOf(clip);
        s.Speed = speed;
        return Start(s);
    }

    bool Warn(string what)
    {
        if (warned.Add(what)) Log.Warning($"Animation on '{Name}' {what}");
        return false;
    }

    bool Start(AnimationState s)
    {
        if (playing is not null && playing != s) playing.IsPlaying = false;
        if (!s.IsPlaying && !s.positioned) s.RawTime = s.Speed < 0 ? s.Length : 0;
        s.positioned = false;
        s.IsPlaying = true;
        s.firstStep = true;
        playing = s;
        generation++;
        return true;
    }

    /// <summary>Stops every clip where it is; the pose stays. The next play starts from the start of its direction.</summary>
    public void Stop()
    {
        foreach (var s in states) { s.IsPlaying = false; s.positioned = false; }
        playing = null;
        generation++;
    }

    public void Stop(string clipName)
    {
        if (playing is not null && playing.Name == clipName) Stop();
    }

    /// <summary>Applies the playing clip (or the default one) at its current time now, without advancing.</summary>
    public void Sample()
    {
        var s = playing ?? (DefaultClip is { } c ? StateOf(c) : null);
        if (s is null) return;
        player.Apply(SceneObject, s.Clip, ClipPlayer.ClipTime(s.Clip, s.RawTime, s.Loop));
    }

    public void Rebind() => player.Rebind();

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var rt = Runtime.Current;
        if (value)
        {
            rt.GetSystem<AnimatorSystem>().Add(this);
            if (PlayAutomatically && playing is null && DefaultClip is not null) Play();
        }
        else if (rt.TryGetSystem<AnimatorSystem>(out var sys)) sys.Remove(this);
    }

    void IAnimated.Step(Clock clock) => Evaluate(UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);

    /// <summary>Advances the playing clip by a time in seconds now: pose, events, and the stop at the far end.</summary>
    public void Evaluate(float deltaTime)
    {
        var s = playing;
        if (s is null || destroyed) return;
        var clip = s.Clip;
        double from = s.RawTime;
        double to = from + deltaTime * s.Speed;
        bool ended = false;
        if (!s.Loop)
        {
            if (s.Speed > 0 && to >= clip.Length) { to = clip.Length; ended = true; }
            else if (s.Speed < 0 && to <= 0) { to = 0; ended = true; }
        }
        s.RawTime = to;
        bool first = s.firstStep;
        s.firstStep = false;
        player.Apply(SceneObject, clip, ClipPlayer.ClipTime(clip, to, s.Loop));
        if (clip.Events.Count > 0)
        {
            player.CollectEvents(clip, from, to, s.Loop, first);
            if (player.Passed.Count > 0)
            {
                int gen = generation;
                var passed = player.TakePassed();
                try
                {
                    foreach (var e in passed)
                    {
                        player.Dispatch(SceneObject, clip, e);
                        if (gen != generation || destroyed || !IsActiveAndEnabled) return;
                    }
                }
                finally { player.ReturnPassed(passed); }
            }
        }
        if (ended && playing == s)
        {
            s.IsPlaying = false;
            playing = null;
        }
    }
}
