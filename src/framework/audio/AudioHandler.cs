/*
 * Collects the settings of one play request and turns them into a sound of an audio group. Until
 * InternalStart runs, the setters only write fields. Afterwards the live ones also pass the value
 * to playingSound, while the others go through Refuse and change nothing. Every start method ends
 * in InternalStart, which finds no clip, is refused, joins a sound that already plays, or hands
 * this object to an AudioStream that reads its fields. The stream does the playing; the request
 * keeps the resulting handle.
 */
using Engine;
using ZEF.Utility;

namespace ZEF.Audio;

/// <summary>
/// A play request: set the group, volume, loop, repetitions, pauses, pitch and listeners, then
/// start it and keep the <see cref="PlayingSound"/> it returns. What must be known before the
/// sound starts (group, duplicates, pauses, start time) is refused afterwards with a logged error.
/// </summary>
public class AudioHandler
{
    internal bool loop;
    internal float volume = 1f;
    internal int stream_group_id = AudioGroupSettings.FX;
    internal bool duplicates_allowed = true;
    internal bool ignore_pause;
    internal bool managed_call_stop = true;
    /// <summary>
    /// Negative repeats without end, 0 and 1 both play the clips once, and 2 plays them twice. Loop
    /// and Loops write this together with loop, so the two must be changed as a pair.
    /// </summary>
    internal int repeats;
    internal float pitch = 1f;
    internal float start_time;
    internal float[]? intervals;
    internal AudioGroupHandle? mixer_group;
    internal Action? complete_action;
    internal Action? stop_action;
    internal AudioClip?[]? audio_clips;
    internal PlayingSound playingSound = PlayingSound.Empty;
    internal string? start_call_stack;
    /// <summary>
    /// Set by InternalStart even when nothing could be played, so a refused start also locks the
    /// settings guarded by Refuse.
    /// </summary>
    bool started;
    /// <summary>
    /// The pending stop notice of a refused start, kept so that the next refused start can replace
    /// it.
    /// </summary>
    Routine? refusedStop;

    public AudioHandler() { }

    public AudioHandler(AudioClip?[]? clips)
    {
        audio_clips = clips;
        if (Utils.isEditor && clips is not null) start_call_stack = Environment.StackTrace;
    }

    public AudioClip?[]? Clips => audio_clips;
    public int GroupId => stream_group_id;

    /// <summary>
    /// Returns true when the sound has been started and the caller must drop its change.
    /// </summary>
    bool Refuse(string name)
    {
        if (!started) return false;
        ZEFDebugExtensions.Error(ZEFDebug.Audio, "Can't be changed " + name + " after start");
        return true;
    }

    // ---- before start ----

    public AudioHandler Group(int index) { if (!Refuse("Group")) stream_group_id = index; return this; }
    public AudioHandler Group(StreamGroup group) => Group((int)group);
    public AudioHandler LikeVoice() => Group(AudioGroupSettings.VOICE);
    public AudioHandler LikeMusic() => Group(AudioGroupSettings.MUSIC);
    public AudioHandler AllowDuplicate(bool flag) { if (!Refuse("AllowDuplicate")) duplicates_allowed = flag; return this; }
    public AudioHandler IgnorePause(bool flag) { if (!Refuse("Ignore Pause")) ignore_pause = flag; return this; }
    public AudioHandler Intervals(float[]? array) { if (!Refuse("Intervals")) intervals = array; return this; }
    public AudioHandler StartTime(float seconds) { if (!Refuse("StartTime")) start_time = seconds; return this; }

    /// <summary>
    /// Adds the pauses pairwise into the current array, up to the shorter length: [1, 2] plus [0.5,
    /// 0.5] gives [1.5, 2.5]. The first array is adopted by reference, so later additions write
    /// into that same array.
    /// </summary>
    public AudioHandler AddIntervals(float[]? array)
    {
        if (Refuse("Intervals")) return this;
        if (array is null || array.Length == 0) return this;
        if (intervals is null) { intervals = array; return this; }
        int n = Math.Min(array.Length, intervals.Length);
        for (int i = 0; i < n; i++) intervals[i] += array[i];
        return this;
    }

    // ---- live (forwarded to the sound once it plays) ----

    public AudioHandler Volume(float v)
    {
        // A negative volume means full volume, not silence; there is no upper limit here.
        if (v < 0) v = 1f;
        volume = v;
        if (started) playingSound.Volume(v);
        return this;
    }

    public AudioHandler Loop(bool flag)
    {
        loop = flag;
        // Turning the loop off also discards a count set earlier with Loops.
        repeats = flag ? -1 : 0;
        if (started) playingSound.Loop(flag);
        return this;
    }

    public AudioHandler Loops(int n)
    {
        repeats = n;
        loop = n < 0;
        if (started) playingSound.Loops(n);
        return this;
    }

    public AudioHandler Pitch(float p)
    {
        pitch = p;
        if (started) playingSound.Pitch(p);
        return this;
    }

    /// <summary>
    /// Before the start, listeners gather in complete_action and the stream takes them over in
    /// Play; after it they go straight to the sound.
    /// </summary>
    public AudioHandler OnComplete(Action? action)
    {
        if (action is null) return this;
        if (started) playingSound.OnComplete(action);
        else complete_action += action;
        return this;
    }

    public AudioHandler OnStop(Action? action)
    {
        if (action is null) return this;
        if (started) playingSound.OnStop(action);
        else stop_action += action;
        return this;
    }

    public AudioHandler MixerGroup(AudioGroupHandle? group)
    {
        mixer_group = group;
        if (started) playingSound.MixerGroup(group);
        return this;
    }

    public AudioHandler SetVolume(float v) => Volume(v);
    public AudioHandler SetLoop(bool flag) => Loop(flag);
    public AudioHandler SetPitch(float p) => Pitch(p);
    public AudioHandler SetIgnorePause(bool flag) => IgnorePause(flag);
    public AudioHandler SetIntervals(float[]? array) => Intervals(array);
    public AudioHandler SetMixerGroup(AudioGroupHandle? group) => MixerGroup(group);
    public AudioHandler Source(AudioSource? custom_source) => this;

    public bool Loop() => loop;
    public float Pitch() => pitch;
    public float Volume() => volume;

    public AudioHandler DisableWarning() { start_call_stack = null; return this; }
    public AudioHandler DisableManagedStopCall() { managed_call_stop = false; return this; }

    // ---- start ----

    public PlayingSound Start() => InternalStart(null);
    public PlayingSound Play() => InternalStart(null);
    public PlayingSound Start(AudioSource? source) => InternalStart(source);
    public PlayingSound Play(AudioSource? source) => InternalStart(source);

    /// <summary>Starts unless a sound of this request is playing now, then gives its handle.</summary>
    public PlayingSound Playing()
    {
        if (!isSoundStarted) InternalStart(null);
        return playingSound;
    }

    public PlayingSound Wait() => Playing();

    /// <summary>
    /// Asks the sound itself rather than the started flag, so Playing starts a finished request
    /// again.
    /// </summary>
    public bool isSoundStarted => playingSound.IsPlaying();

    public PlayingSound? StartPhrase(Action<bool>? animation_action)
    {
        if (!started) stream_group_id = AudioGroupSettings.VOICE;
        // Checked before the callback is called, so a muted voice group returns null without
        // having switched the animation on.
        if (AudioControllerBase.GetGroup(AudioGroupSettings.VOICE).IsMuted()) return null;
        if (animation_action is not null)
        {
            animation_action(true);
            // Must be attached before Playing, so that a first start hands it to the stream, or
            // queues it for the next frame when there is no clip.
            OnComplete(() => animation_action(false));
        }
        return Playing();
    }

    PlayingSound InternalStart(AudioSource? source)
    {
        start_call_stack = null;
        started = true;
        // The && part binds first: a null first clip is accepted as long as a later one exists,
        // and the array is scanned only when the first is null.
        if (audio_clips is null || audio_clips.Length == 0 || audio_clips[0] is null && audio_clips.All(c => c is null))
        {
            // Callers that wait for the end must not hang on a sound that could not be found.
            if (complete_action is not null) NextFrameCall.Add(complete_action);
            if (stop_action is not null) NextFrameCall.Add(stop_action);
            playingSound = PlayingSound.Empty;
            return playingSound;
        }
        // When playing is not valid now, only the stop listeners are told, after one second of
        // scaled time. Cancelling the earlier timer keeps repeated attempts from stacking up
        // notices.
        if (!AudioControllerBase.IsValidPlay())
        {
            if (stop_action is not null)
            {
                var stop = stop_action;
                CoroutineHandler.Stop(refusedStop);
                refusedStop = DelayedCallHandler.DelayedCallScaled(stop, 1f, undestroyable: true);
            }
            playingSound = PlayingSound.Empty;
            return playingSound;
        }
        var group = AudioControllerBase.GetGroup(stream_group_id);
        // A duplicate is a sound of the same group that has this request's first clip anywhere in
        // its sequence. It takes over this request's listeners, volume, pitch, mixer group and
        // repetition, and no second sound starts. With a null first clip the search is skipped.
        if (!duplicates_allowed && audio_clips[0] is { } first && group.GetPlaying(first.Name) is { } existing)
        {
            if (complete_action is not null) existing.OnComplete(complete_action);
            if (stop_action is not null) existing.OnStop(stop_action);
            existing.Volume(volume).Pitch(pitch).MixerGroup(mixer_group);
            if (existing.IsSequence()) existing.Loops(repeats);
            else existing.Loop(loop);
            playingSound = existing;
            return playingSound;
        }
        // Must come before GetEmpty: a solo group stops its sounds here at once, so their sources
        // are free to be reused.
        group.OnPrepareNewSound();
        var stream = source != null ? new AudioStream(source!, group) : group.GetEmpty();
        // One clip with no intervals can be left to the source, and an endless loop (-1) qualifies
        // because the source loops by itself. Two or more repetitions need the sequence, which
        // counts passes.
        bool single = audio_clips.Length <= 1 && repeats <= 1 && intervals is null;
        playingSound = stream.Play(this, single);
        // The stream holds these listeners now; clearing them keeps a later start of this request
        // from handing them over again.
        complete_action = null;
        return playingSound;
    }

    /// <summary>
    /// Seconds the request lasts: each clip at its speed plus the pauses before it, and a pause
    /// after the last clip. A pitch of 0 counts as 1 (the clip would never end).
    /// </summary>
    public float CalculateFullLength()
    {
        if (audio_clips is null || audio_clips.Length == 0) return 0.1f;
        float total = 0.1f, pending = 0f;
        float p = Math.Abs(pitch);
        if (p < 1e-6f) p = 1f;
        for (int i = 0; i < audio_clips.Length; i++)
        {
            // The pause of a null clip is carried to the next real one. Clips of 2 s, null and 3 s
            // with intervals 0.5, 1 and 0.25 at pitch 1 give 0.1 + 2.5 + 4.25 = 6.85 s, plus one
            // frame time per real clip. Pitch 2 halves the clip lengths but not the pauses.
            if (intervals is not null && i < intervals.Length) pending += intervals[i];
            if (audio_clips[i] is { } c)
            {
                total += Engine.Time.DeltaTime + pending + c.Length / p;
                pending = 0f;
            }
        }
        return total + pending;
    }

    /// <summary>The sound's time left; reading it on a request not yet started starts it.</summary>
    public static implicit operator float(AudioHandler handler)
    {
        if (handler.started) return handler.playingSound.TimeLeft();
        var ps = handler.InternalStart(null);
        // A handle without a stream counts as 0.1 s, so code that waits for this value still gets
        // a short positive time.
        return ps.stream is null ? 0.1f : ps.Length();
    }
}
