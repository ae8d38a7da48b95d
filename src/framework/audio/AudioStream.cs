/*
 * Drives one audio source through a sound's life. Play copies the request's settings to the
 * source, then either starts a single clip or runs an AudioSequenceStream as a coroutine. The end
 * is noticed by a WaitForEndAudio, which leads to CompleteStream; that calls Stop and then the
 * completion listeners, while a plain Stop reports only the stop. Stop is the one place that
 * returns the stream to its idle state, so every ending has to pass through it. The playing flag
 * guards against ending twice, and volume and pitch are kept here unscaled so they can be combined
 * again when the group or time scale changes.
 */
using System.Collections;
using Engine;
using ZEF.Utility;

namespace ZEF.Audio;

/// <summary>
/// One playing sound: an audio source and the state to play a clip or a sequence of clips with
/// pauses and repetitions, fade it, and report its completion and stop. The engine volume of the
/// source is always group volume × group multiplier × the stream's own volume.
/// </summary>
public class AudioStream
{
    public const string wrongOnCompleteSubscribe =
        "You are trying to add a listener to the OnComplete event, while the sound is in the loop. Under these conditions, the event will never be triggered.\n" +
        "You can use the Onstop event that will be triggered when sound is interrupted.\n" +
        "The subscription will still be successful if you are confident that you are doing.";

    internal AudioSource? src;
    internal readonly AudioStreamContainer container;
    /// <summary>
    /// playing stays true while the sound is paused; mute_self is this stream's own mute, kept
    /// apart from the group's so that unmuting the group leaves it silent.
    /// </summary>
    internal bool playing, paused, mute_self;
    internal float volume_self = 1f, pitch_self = 1f;
    internal Action? OnComplete;
    internal SafeEvent<Action>? OnStop;
    /// <summary>
    /// Set when a sequence starts and cleared by Stop; while it is set, length, repetition and clip
    /// queries are answered from it instead of from the source.
    /// </summary>
    internal AudioSequenceStream? sequence_playing;
    Routine? sound_stop_monitor;
    Routine? smooth_volume_change_action;

    public AudioStream(AudioSource source, AudioStreamContainer group)
    {
        src = source;
        container = group;
        source.PlayOnAwake = false;
        // The stream enters the group's list on creation, so whoever creates one must not add it
        // again.
        group.BindStream(this);
    }

    public AudioSource? Source => src;
    public bool IsPlaying => playing;

    static bool Valid(AudioStream? s) => s is not null && s.src != null;

    public PlayingSound Play(AudioHandler handler, bool firstOnly)
    {
        if (src == null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "Play is called on null AudioSource");
            return PlayingSound.Empty;
        }
        var s = src!;
        // A fade left over from this stream's previous sound must not reach the new one.
        CancelFade();
        OnComplete = handler.complete_action;
        // An endless sound never completes by itself, so the editor reports completion listeners
        // on it; they are kept all the same.
        if (Utils.isEditor && handler.repeats < 0 && handler.complete_action is not null)
            ZEFDebugExtensions.Error(ZEFDebug.Audio, wrongOnCompleteSubscribe);
        OnStop = null;
        if (handler.stop_action is not null)
            foreach (var d in handler.stop_action.GetInvocationList()) OnStop += (Action)d;

        // Must be set before SetPitch, which reads it to decide whether the time scale applies.
        s.IgnoreListenerPause = handler.ignore_pause;
        s.OutputGroup = handler.mixer_group;
        SetPitch(handler.pitch);
        s.Mute = container.IsMuted();
        playing = true;
        paused = false;
        mute_self = false;
        SetVolume(handler.volume);

        var clips = handler.audio_clips!;
        // The single path needs a non-null first clip; InternalStart ensures this by turning away
        // requests whose clips are all null.
        if (firstOnly)
        {
            s.Loop = handler.loop;
            s.Clip = clips[0]!;
            float len = clips[0]!.Length;
            // A start time past the end wraps around: 10 s into a 4 s clip starts at 2 s. Zero, a
            // negative time or an empty clip starts at the beginning.
            s.Time = handler.start_time > 0 && len > 0 ? handler.start_time % len : 0f;
            s.Play();
            // A looping clip has no end to wait for. With managed_call_stop off no monitor is
            // started here either, and the stream counts as playing until something stops it.
            if (!handler.loop && handler.managed_call_stop) StartSoundStopMonitor();
            LogClip("Play", false);
        }
        else
        {
            // A looping source would never let the wait for the first clip finish, so repetition
            // is left to the sequence.
            s.Loop = false;
            s.Time = 0f;
            sequence_playing = new AudioSequenceStream(this, clips, handler.intervals, handler.repeats, handler.CalculateFullLength());
            // The routine is kept so that Stop can end the sequence between two clips.
            sequence_playing.routine = CoroutineHandler.Start(sequence_playing);
            if (ZEFDebugExtensions.IsEnabled(ZEFDebug.Audio))
                ZEFDebugExtensions.Log(ZEFDebug.Audio, "Playing sequence " + string.Join(", ", clips.Select(c => c?.Name ?? "<none>")));
        }
        return new PlayingSound(this);
    }

    // ---- volume, mute, pitch ----

    public void SetVolume(float volume)
    {
        volume_self = volume;
        // Group volume 0.5, group multiplier 0.8 and own volume 1 put the source at 0.4.
        if (src != null) src!.Volume = container.VolumeMultiplierForStreams() * volume;
    }

    public void SetMute(bool mute)
    {
        mute_self = mute;
        // Lifting the stream's own mute leaves the source silent while the group is muted.
        if (src != null) src!.Mute = mute || container.IsMuted();
    }

    public void SetPitch(float pitch)
    {
        pitch_self = pitch;
        if (src == null) return;
        // Pitch 1.5 at time scale 0.5 plays at 0.75, but only in a group that handles the time
        // scale and for a source that does not ignore the listener's pause. The unscaled value
        // stays in pitch_self for later recalculation.
        src!.Pitch = !container.HandleTimeScale || src.IgnoreListenerPause ? pitch : Engine.Time.TimeScale * pitch;
    }

    public void SetOutputMixerGroup(AudioGroupHandle? group) { if (src != null) src!.OutputGroup = group; }

    /// <summary>
    /// The value passed in must already contain the group's multiplier, since only the stream's own
    /// volume is applied here.
    /// </summary>
    public void OnGroupVolume(float volume) { if (src != null) src!.Volume = volume_self * volume; }

    public void SetLoops(int repetitions)
    {
        if (src == null) return;
        if (sequence_playing is not null)
        {
            src!.Loop = false;
            // Read at the end of the current pass, which counts as one of the repetitions: 2 means
            // this pass and one more.
            sequence_playing.repeats = repetitions;
            return;
        }
        if (repetitions >= 0)
        {
            src!.Loop = false;
            if (repetitions > 1)
            {
                LogClip("Set repetitions not supported for started single play. Try set number of repetitions before Start playback.", true);
                return;
            }
            // With looping off the clip will now end, so its completion has to be watched for.
            StartSoundStopMonitor();
        }
        else
        {
            src!.Loop = true;
            // An endless clip needs no end monitor; dropping it also allows a new one to start
            // when looping is turned off again.
            KillSoundStopMonitor();
        }
    }

    // ---- times and names ----

    /// <summary>Seconds still to play: the rest of the clip at the current speed (pitch 0 counts as 1).</summary>
    public float GetTimeLeft()
    {
        if (!playing) return 0.1f;
        if (sequence_playing is not null) return sequence_playing.length;
        if (src == null || src!.Clip is null) return 0.1f;
        float p = Math.Abs(pitch_self);
        if (p < 1e-6f) p = 1f;
        // A 6 s clip at position 2 s and pitch 2 has (6 - 2) / 2 = 2 s left.
        return Math.Max(0f, (src.Clip.Length - src.Time) / p);
    }

    public float GetLength()
    {
        if (sequence_playing is not null) return sequence_playing.length;
        if (src == null || src!.Clip is null) return 0f;
        // Uses the stream's own pitch without the time scale, by magnitude, so a negative pitch
        // gives a positive length.
        float p = Math.Abs(pitch_self);
        return p < 1e-6f ? src.Clip.Length : src.Clip.Length / p;
    }

    public bool IsSequence() => sequence_playing is not null;

    public bool IsPlayingClip(string clip_name, bool searchInWholeSequence)
    {
        if (!playing) return false;
        // The wide search also matches clips of the sequence that have already played or are still
        // to come; otherwise only the clip now on the source counts. Letter case is ignored in
        // both.
        if (searchInWholeSequence && sequence_playing is not null)
        {
            foreach (var c in sequence_playing.clips)
                if (c is not null && string.Equals(c.Name, clip_name, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        return string.Equals(GetClipName(), clip_name, StringComparison.OrdinalIgnoreCase);
    }

    public bool IsAttachedTo(SceneObject obj) => src != null && src!.SceneObject == obj;

    public string GetClipName() => src != null && src!.Clip is { } c ? c.Name : "";

    // ---- end of a clip ----

    public void StartSoundStopMonitor()
    {
        // Only one monitor may run: a second would overwrite the handle of the first, which could
        // then no longer be stopped and might complete a later sound on this stream.
        if (sound_stop_monitor is not null && !sound_stop_monitor.IsDone) return;
        sound_stop_monitor = CoroutineHandler.Start(new WaitForEndAudio(this), CompleteStream);
    }

    public void KillSoundStopMonitor()
    {
        CoroutineHandler.Stop(sound_stop_monitor);
        sound_stop_monitor = null;
    }

    // ---- fades ----

    void CancelFade()
    {
        CoroutineHandler.Stop(smooth_volume_change_action);
        smooth_volume_change_action = null;
    }

    /// <summary>
    /// Replaces a running fade, whose callback is then never called. With a duration of zero or
    /// less the volume and the callback take effect before this returns, which is what makes
    /// Stop(0) immediate.
    /// </summary>
    public void SetSmoothVolume(float duration, float target, Action? callback)
    {
        CancelFade();
        if (duration > 0)
        {
            var r = FadeRoutine(duration, Math.Clamp(target, 0f, 1f), callback);
            smooth_volume_change_action = CoroutineHandler.Start(r);
        }
        else
        {
            SetVolume(target);
            callback?.Invoke();
        }
    }

    IEnumerator FadeRoutine(float duration, float target, Action? callback)
    {
        // Volume change per second: from 0.8 to 0.2 in 3 s is 0.2 per second.
        float rate = Math.Abs(volume_self - target) / duration;
        while (true)
        {
            if (volume_self == target)
            {
                // Cleared before the callback, because the callback may be Stop, which would
                // otherwise cancel the routine that is running it, or may start a new fade whose
                // handle must survive.
                smooth_volume_change_action = null;
                callback?.Invoke();
                yield break;
            }
            // A sound that ignores the pause fades in unscaled time, so its fade goes on while
            // scaled time stands still.
            bool real = src != null && src!.IgnoreListenerPause;
            float dt = real ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
            float step = rate * dt;
            // Min and Max land exactly on the target, which the equality test above relies on to
            // end the loop.
            float v = volume_self < target ? Math.Min(target, volume_self + step) : Math.Max(target, volume_self - step);
            SetVolume(v);
            yield return null;
        }
    }

    // ---- stop and completion ----

    public void CompleteStream()
    {
        if (!playing) return;
        // Taken before Stop, which clears it. The stop listeners therefore run first, and by the
        // time the completion listeners run the stream is idle and may be playing something new.
        var complete = OnComplete;
        LogClip("Completed", false);
        Stop();
        if (complete is null) return;
        foreach (Action a in complete.GetInvocationList())
        {
            // One failing listener is logged and does not keep the others from being called.
            try { a(); }
            catch (Exception e) { Utils.LogException(e, "Audio On Complete"); }
        }
    }

    public void Stop(float fade_duration)
    {
        if (src == null) { Stop(); return; }
        if (!playing) return;
        // A sound that does not loop ends by itself, so the fade is shortened to fit: 5 s asked
        // with 2 s left fades in 2 s.
        if (!src!.Loop) fade_duration = Math.Min(fade_duration, GetTimeLeft());
        SetSmoothVolume(fade_duration, 0f, Stop);
    }

    public void Stop()
    {
        if (!playing) return;
        CancelFade();
        if (sequence_playing is not null)
        {
            CoroutineHandler.Stop(sequence_playing.routine);
            sequence_playing = null;
        }
        // A stream on a caller's source, or one whose source is gone, leaves the group; one on the
        // group's own source stays listed for GetEmpty to reuse.
        if (src == null || !container.IsOwnSource(src!)) container.UnbindStream(this);
        KillSoundStopMonitor();
        // Cleared before the listeners are called, so a Stop made from one of them returns at the
        // first check.
        playing = false;
        paused = false;
        if (src != null)
        {
            LogClip("Stopped", false);
            src!.Stop();
            src.Clip = null;
        }
        else ZEFDebugExtensions.Log(ZEFDebug.Audio, "Stop is called on null AudioSource");
        OnComplete = null;
        // Detached before it is invoked: a listener may start a new sound on this stream, and
        // clearing the event afterwards would wipe out that sound's listeners.
        var stop = OnStop;
        OnStop = null;
        stop?.InvokeAndClear();
    }

    public void Pause(bool pause)
    {
        if (src == null) { ZEFDebugExtensions.Error(ZEFDebug.Audio, "Pause is called on null AudioSource"); return; }
        if (!playing) { ZEFDebugExtensions.Error(ZEFDebug.Audio, "Pause is called on non-playing AudioStream"); return; }
        if (paused == pause) return;
        // Remembered because a sequence reads it too, to hold its countdown between clips.
        paused = pause;
        if (pause) src!.Pause();
        else src!.UnPause();
    }

    public void LogClip(string msg, bool error)
    {
        // Plain messages need the debug setting; errors are written regardless of it.
        if (!error && !ZEFSettings.settings.audio_controller_debug) return;
        string who = src != null ? src!.SceneObject.Name : "source is missing";
        string line = "Audio: " + who + " [" + GetClipName() + "] " + msg;
        if (error) Engine.Log.Error(line);
        else Engine.Log.Info(line);
    }

    /// <summary>
    /// True means that the stream and its source exist, not that a sound is playing.
    /// </summary>
    public static implicit operator bool(AudioStream? s) => Valid(s);
}

/// <summary>Waits while a stream's source plays or holds a position (a paused clip has not ended).</summary>
public sealed class WaitForEndAudio(AudioStream stream) : CustomWait
{
    public AudioStream stream { get; } = stream;

    public override bool KeepWaiting
    {
        get
        {
            var s = stream.src;
            // A missing source ends the wait, so the stream is still completed and its listeners
            // are told.
            if (s == null) return false;
            // Refreshed on each check, so a change of time scale reaches a sound that is already
            // playing.
            if (stream.container.HandleTimeScale && !s!.IgnoreListenerPause) s.Pitch = stream.pitch_self * Engine.Time.TimeScale;
            // A paused source is not playing but keeps its position; only a stopped source at
            // position 0 counts as ended.
            return s!.IsPlaying || s.TimeSamples != 0;
        }
    }
}

/// <summary>
/// Plays clips one after another with a pause before each (the interval at i precedes clip i; one
/// past the last clip is a pause before completion), repeated <see cref="repeats"/> times; a
/// negative count repeats without end.
/// </summary>
public sealed class AudioSequenceStream : IEnumerator
{
    internal readonly AudioStream stream;
    internal readonly AudioClip?[] clips;
    internal readonly float[]? intervals;
    internal readonly float length;
    internal int repeats;
    int index;
    /// <summary>
    /// True while the interval before the clip at index has still to be waited for.
    /// </summary>
    bool delayNow = true;
    internal Routine? routine;

    internal AudioSequenceStream(AudioStream stream, AudioClip?[] clips, float[]? intervals, int repeats, float length)
    {
        this.stream = stream;
        this.clips = clips;
        this.intervals = intervals;
        this.repeats = repeats;
        this.length = length;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        // Each call does one step. Clips A and B with intervals 1, 2 and 3 give: wait 1, A, wait
        // 2, B, wait 3, complete. Where the intervals run out, clips follow without a pause.
        if (delayNow && intervals is not null && index < intervals.Length)
        {
            delayNow = false;
            Current = new PauseAwareWait(stream, intervals[index]);
            return true;
        }
        if (index < clips.Length)
        {
            var clip = clips[index];
            delayNow = true;
            index++;
            // A null clip is passed over with an empty step, after its interval has been waited
            // for.
            if (clip is not null && stream.src is { } s && s != null)
            {
                s.Clip = clip;
                s.Play();
                if (stream.paused) s.Pause();
                Current = new WaitForEndAudio(stream);
            }
            return true;
        }
        // A negative count stays negative: an endless sequence keeps reporting that it loops.
        if (repeats >= 0 && repeats < 2)
        {
            stream.CompleteStream();
            return false;
        }
        // Starting from 3, the count goes to 2 and then 1 after the first two passes, and the
        // third pass completes.
        if (repeats > 0) repeats--;
        index = 0;
        delayNow = true;
        // Goes straight to the first step of the next pass. The clip array must not be empty, or
        // an endless sequence without intervals would call itself forever.
        return MoveNext();
    }

    public void Reset()
    {
        index = 0;
        delayNow = true;
    }

    /// <summary>A pause between clips that does not run down while the stream is paused.</summary>
    sealed class PauseAwareWait(AudioStream stream, float seconds) : CustomWait
    {
        float left = seconds;
        int lastFrame = -1;

        public override bool KeepWaiting
        {
            get
            {
                int frame = Engine.Time.FrameCount;
                // Time is taken off at most once per frame, however often the wait is checked; the
                // first check only notes the frame.
                if (frame != lastFrame)
                {
                    if (lastFrame >= 0 && !stream.paused)
                    {
                        bool real = stream.src is { } s && s != null && s.IgnoreListenerPause;
                        left -= real ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
                    }
                    lastFrame = frame;
                }
                return left > 1e-6f;
            }
        }
    }
}
