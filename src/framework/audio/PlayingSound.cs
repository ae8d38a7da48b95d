using Engine;
using ZEF.Utility;

namespace ZEF.Audio;

/// <summary>Which audio group a sound plays in.</summary>
public enum StreamGroup { FX = 0, VOICE = 1, MUSIC = 2 }

/// <summary>
/// What a caller keeps of a sound it started. It only observes the stream and lets go of it as
/// soon as the stream stops, so a pooled stream that is reused for another sound is never
/// controlled through an old handle. Yielding a handle in a routine waits for the sound's end.
/// </summary>
public sealed class PlayingSound : CustomWait
{
    public static readonly PlayingSound Empty = new(null);

    internal AudioStream? stream;
    readonly bool allowWarnings;
    readonly Detacher? detacher;

    // A handler object of its own, so the stop event never confuses two handles on one stream
    // (handles compare equal by stream).
    sealed class Detacher(PlayingSound owner)
    {
        public void Run() => owner.Dispose();
    }

    internal PlayingSound(AudioStream? stream)
    {
        if (stream is null || !stream.playing) return;
        this.stream = stream;
        allowWarnings = true;
        detacher = new Detacher(this);
        stream.OnStop += detacher.Run;
    }

    /// <summary>While a routine waits on the handle: until the sound ends, or while play is refused for an empty one.</summary>
    public override bool KeepWaiting => stream is not null || !AudioControllerBase.IsValidPlay();

    bool Check()
    {
        if (stream is not null) return true;
        if (allowWarnings) ZEFDebugExtensions.Log(ZEFDebug.Audio, "Can not access the stream because it is already completed!");
        return false;
    }

    // ---- queries ----

    public bool IsPlaying() => stream is not null && stream.playing;
    public bool IsSequence() => Check() && stream!.IsSequence();
    public bool IsPaused() => Check() && stream!.paused;
    public float Volume() => Check() ? stream!.volume_self : 1f;
    public bool Mute() => Check() && stream!.mute_self;
    public bool Loop()
    {
        if (!Check()) return false;
        return stream!.sequence_playing is { } seq ? seq.repeats == -1 : stream.src is { } s && s.Loop;
    }
    public bool IgnoreListenerPause() => Check() && stream!.src is { } s && s.IgnoreListenerPause;
    public AudioClip? Clip() => stream?.src?.Clip;
    public float Length() => stream?.GetLength() ?? 0.1f;
    public float TimeLeft() => Check() ? stream!.GetTimeLeft() : 0.1f;
    public float Time() => Check() && stream!.src is { } s ? s.Time : 0f;
    public int Loops()
    {
        if (!Check()) return 0;
        if (stream!.sequence_playing is { } seq) return seq.repeats;
        return stream.src is { } s && s.Loop ? -1 : 0;
    }
    public float Pitch() => Check() ? stream!.pitch_self : 1f;
    public AudioGroupHandle? MixerGroup() => Check() ? stream!.src?.OutputGroup : null;

    public bool TryGetSource(out AudioSource? source)
    {
        if (stream?.src is { } s && stream.container.IsOwnSource(s)) { source = s; return true; }
        source = null;
        return false;
    }

    // ---- setters ----

    public PlayingSound Volume(float volume) { if (Check()) stream!.SetVolume(volume < 0 ? 1f : volume); return this; }
    public PlayingSound Loop(bool loop) { if (Check()) stream!.SetLoops(loop ? -1 : 0); return this; }
    public PlayingSound Loops(int repetitions) { if (Check()) stream!.SetLoops(repetitions); return this; }
    public PlayingSound Mute(bool mute) { if (Check()) stream!.SetMute(mute); return this; }
    public PlayingSound Pitch(float pitch) { if (Check()) stream!.SetPitch(pitch); return this; }
    public PlayingSound MixerGroup(AudioGroupHandle? group) { if (Check()) stream!.SetOutputMixerGroup(group); return this; }
    public PlayingSound Time(float time) { if (Check() && stream!.src is { } s) s.Time = time; return this; }
    public PlayingSound FadeVolume(float target, float duration, Action? callback = null)
    {
        if (Check()) stream!.SetSmoothVolume(duration, target, callback);
        return this;
    }

    public PlayingSound OnComplete(Action action)
    {
        if (stream is null) { NextFrameCall.Add(action); return this; }
        stream.OnComplete += action;
        if (Utils.isEditor && Loops() < 0) ZEFDebugExtensions.Error(ZEFDebug.Audio, AudioStream.wrongOnCompleteSubscribe);
        return this;
    }

    public PlayingSound OnStop(Action action)
    {
        if (stream is null) { NextFrameCall.Add(action); return this; }
        stream.OnStop += action;
        return this;
    }

    // ---- control ----

    public PlayingSound Wait() => this;
    public void Stop() => stream?.Stop();
    public void Stop(float fade_duration) => stream?.Stop(fade_duration);
    public void Pause(bool paused) { if (Check()) stream!.Pause(paused); }

    public void Dispose()
    {
        if (stream is not null && detacher is not null) stream.OnStop -= detacher.Run;
        stream = null;
    }

    public static implicit operator float(PlayingSound? sound) => sound?.TimeLeft() ?? 0.1f;

    static AudioStream? Of(PlayingSound? s) => s?.stream;
    public static bool operator ==(PlayingSound? a, PlayingSound? b) => ReferenceEquals(Of(a), Of(b));
    public static bool operator !=(PlayingSound? a, PlayingSound? b) => !(a == b);
    public override bool Equals(object? obj) => obj is PlayingSound p ? this == p : obj is null && stream is null;
    public override int GetHashCode() => stream is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(stream);
    public override string ToString() => stream is null ? "PlayingSound(empty)" : "PlayingSound(" + stream.GetClipName() + ")";
}
