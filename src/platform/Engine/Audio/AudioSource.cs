namespace Engine;

/// <summary>
/// One sound being played by a source: its main clip or a one-shot. Positions are in frames of
/// the clip and move with the engine's clock (<see cref="AudioSystem"/>); players read them.
/// </summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public double Position;
    public float VolumeScale = 1f;
    public bool OneShot;
    /// <summary>Started and not yet stopped or finished (a paused voice is active).</summary>
    public bool Active;
    public bool Paused;
    /// <summary>Unscaled seconds still to wait before the position moves (a delayed play).</summary>
    public double Delay;
    /// <summary>The frame in which the voice started or resumed: the clock moves it from the next frame on.</summary>
    public int StartFrame = -1;
    /// <summary>Changes whenever the position jumps (a start or a seek), so a player re-reads it.</summary>
    public int Serial;

    // Kept here for the mixer, which follows the position between engine frames.
    public double MixCursor;
    public int MixSerial = -1;

    public void Jumped() => Serial++;
}

/// <summary>
/// Plays clips from a scene object. The play position moves with the engine's clock (unscaled
/// time × pitch), not with a sound device, so headless runs know exactly what is playing.
/// A non-looping clip that reaches its end stops: <see cref="IsPlaying"/> turns false and
/// <see cref="TimeSamples"/> returns to 0. Disabling the source, deactivating or destroying its
/// object stops all its sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    float volume = 1f, pitch = 1f;
    readonly Voice main = new();
    internal readonly List<Voice> oneShots = new();
    readonly Stack<Voice> freeVoices = new();
    AudioSystem? system;

    /// <summary>The clip that <see cref="Play()"/> plays. Changing it stops the clip that was playing (one-shots go on).</summary>
    [Serialized]
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (main.Active) EndVoice(main, SoundEventKind.Stopped);
            clip = value;
            main.Position = 0;
            main.Jumped();
        }
    }

    /// <summary>0..1.</summary>
    [Serialized]
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays twice as fast (and an octave higher). Negative speeds count as 0.</summary>
    [Serialized]
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Silent, but the position still moves.</summary>
    [Serialized] public bool Mute { get; set; }
    /// <summary>The main clip starts again from the beginning when it reaches its end. One-shots never loop.</summary>
    [Serialized] public bool Loop { get; set; }
    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled on an active object. Off unless set.</summary>
    [Serialized] public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds during a pause).</summary>
    [Serialized] public bool IgnoreListenerPause { get; set; }
    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    [Serialized] public bool IgnoreListenerVolume { get; set; }
    /// <summary>The group whose volume scales this source; none plays straight to the listener.</summary>
    [Serialized] public AudioGroupHandle? OutputGroup { get; set; }

    /// <summary>True while the main clip or a one-shot plays (also while waiting out a delayed play); false when paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main.Active && !main.Paused) return true;
            foreach (var v in oneShots) if (v.Active && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while paused with something to resume.</summary>
    public bool IsPaused => (main.Active && main.Paused) || oneShots.Exists(v => v.Active && v.Paused);

    /// <summary>Play position of the main clip in seconds. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (clip is null) return;
            Seek(float.IsNaN(value) ? 0 : (double)value * clip.Frequency);
        }
    }

    /// <summary>Play position of the main clip in frames (samples per channel).</summary>
    public int TimeSamples
    {
        get => (int)Math.Floor(main.Position);
        set { if (clip is not null) Seek(value); }
    }

    void Seek(double frames)
    {
        main.Position = Math.Clamp(frames, 0, clip!.Samples);
        main.Jumped();
    }

    // ---- playing ----

    /// <summary>
    /// Plays <see cref="Clip"/> from the current <see cref="Time"/> (0 unless it was set or the
    /// source is paused). A source that is already playing starts over from the beginning.
    /// </summary>
    public void Play() => Play(0f);

    /// <summary>Plays after a delay in unscaled seconds; <see cref="IsPlaying"/> is true while waiting.</summary>
    public void Play(float delaySeconds)
    {
        if (!CanPlay("Play")) return;
        if (clip is null)
        {
            Log.Warning($"{SceneObject.Name}: the audio source has no clip to play");
            return;
        }
        if (main.Active)
        {
            bool wasPlaying = !main.Paused;
            EndVoice(main, SoundEventKind.Stopped);
            if (wasPlaying) main.Position = 0;
        }
        main.Clip = clip;
        StartVoice(main, delaySeconds);
    }

    /// <summary>
    /// Plays a clip over whatever else this source plays, at this source's volume times
    /// <paramref name="volumeScale"/>. It does not change <see cref="Clip"/>, is not stopped by
    /// changing it, and ends on its own; <see cref="Stop"/> stops it.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShotClip is null)
        {
            Log.Warning($"{SceneObject.Name}: PlayOneShot was given no clip");
            return;
        }
        var v = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
        v.Clip = oneShotClip;
        v.OneShot = true;
        v.Position = 0;
        v.VolumeScale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale);
        oneShots.Add(v);
        StartVoice(v, 0);
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        if (main.Active) EndVoice(main, SoundEventKind.Stopped);
        main.Position = 0;
        main.Jumped();
        for (int i = oneShots.Count - 1; i >= 0; i--) EndVoice(oneShots[i], SoundEventKind.Stopped);
        RecycleEnded();
    }

    /// <summary>Holds every sound of this source where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        SetPaused(main, true);
        foreach (var v in oneShots) SetPaused(v, true);
    }

    public void UnPause()
    {
        SetPaused(main, false);
        foreach (var v in oneShots) SetPaused(v, false);
    }

    void SetPaused(Voice v, bool paused)
    {
        if (!v.Active || v.Paused == paused) return;
        v.Paused = paused;
        if (!paused) v.StartFrame = CurrentFrame();
        system?.Record(paused ? SoundEventKind.Paused : SoundEventKind.Resumed, v, this);
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && system is not null) return true;
        Log.Warning($"{Name}: {what} was called on an audio source that is disabled or on an inactive object; nothing plays");
        return false;
    }

    void StartVoice(Voice v, float delay)
    {
        v.Active = true;
        v.Paused = false;
        v.Delay = float.IsNaN(delay) ? 0 : Math.Max(0, delay);
        v.StartFrame = CurrentFrame();
        v.Jumped();
        system!.Started(v, this);
    }

    void EndVoice(Voice v, SoundEventKind why)
    {
        if (!v.Active) return;
        v.Active = false;
        v.Paused = false;
        v.Delay = 0;
        system?.Record(why, v, this);
    }

    void RecycleEnded()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.Active) continue;
            oneShots.RemoveAt(i);
            v.Clip = null!;
            freeVoices.Push(v);
        }
    }

    static int CurrentFrame() => Runtime.TryGetCurrent(out var rt) ? rt.Clock.FrameCount : 0;

    // ---- the clock ----

    /// <summary>Moves every sound by one frame of unscaled time; ends or wraps what reaches its end.</summary>
    internal void Advance(double seconds, bool listenerPaused, int frame)
    {
        if (listenerPaused && !IgnoreListenerPause) return;
        if (main.Active && AdvanceVoice(main, seconds, frame, Loop))
        {
            EndVoice(main, SoundEventKind.Finished);
            main.Position = 0;
        }
        bool ended = false;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            if (v.Active && AdvanceVoice(v, seconds, frame, loop: false))
            {
                EndVoice(v, SoundEventKind.Finished);
                ended = true;
            }
        }
        if (ended) RecycleEnded();
    }

    /// <summary>True when a non-looping voice has reached its end.</summary>
    bool AdvanceVoice(Voice v, double seconds, int frame, bool loop)
    {
        if (v.Paused || v.StartFrame == frame) return false;
        if (v.Delay > 0)
        {
            if (v.Delay >= seconds) { v.Delay -= seconds; return false; }
            seconds -= v.Delay;
            v.Delay = 0;
        }
        var c = v.Clip;
        v.Position += seconds * pitch * c.Frequency;
        if (v.Position < c.Samples) return false;
        if (!loop || c.Samples == 0) return true;
        v.Position %= c.Samples;
        return false;
    }

    /// <summary>The main voice, for players and tests.</summary>
    internal Voice MainVoice => main;

    /// <summary>Whether a clip of this name is playing here (main or one-shot, paused or not).</summary>
    internal bool IsPlayingClip(string clipName)
    {
        if (main.Active && string.Equals(main.Clip.Name, clipName, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var v in oneShots)
            if (v.Active && string.Equals(v.Clip.Name, clipName, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // ---- life ----

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        if (value)
        {
            system = Runtime.Current.GetSystem<AudioSystem>();
            system.Add(this);
            if (PlayOnAwake && clip is not null) Play();
        }
        else
        {
            Stop();
            system?.Remove(this);
            system = null;
        }
    }
}
