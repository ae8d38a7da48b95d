/*
 * Owns the streams of one audio group and applies the group's volume, mute, solo rule and time
 * scale to them. A starting request calls OnPrepareNewSound and then takes an idle stream from
 * GetEmpty, or wraps a caller's source in a new stream that joins the same list. Streams add
 * themselves when created and remove themselves in Stop if the source is not the group's own, so
 * the list can shrink while it is being walked. Volume, mute and solo live here, and streams ask
 * for the first two when they start playing. Players outside the list take part in queries and
 * stops through the counter events.
 */
using System.Collections;
using Engine;
using ZEF.Utility;

namespace ZEF.Audio;

/// <summary>
/// One audio group (effects, voice, music): a pool of audio sources on a persistent object, and
/// the group's volume and mute, stored under "zefgroupvolume"/"zefgroupmuted" + the group name.
/// </summary>
public class AudioStreamContainer
{
    public const string settings_volume_pref = "zefgroupvolume";
    public const string settings_muted_pref = "zefgroupmuted";

    /// <summary>Lets players outside the groups answer "is it playing" and count what they stopped.</summary>
    public delegate void CounterCallback(string? snd_name, ref int counter);

    readonly string stream_type_name;
    readonly AudioGroupSettings group_settings;
    readonly SceneObject src_parent;
    /// <summary>
    /// Holds idle streams as well as playing ones, on the group's own source or a caller's.
    /// </summary>
    readonly List<AudioStream> elements = new();
    float volume;
    bool handle_time_scale;
    bool mute;
    /// <summary>
    /// Starts from the settings and is changed through Solo; the copy in group_settings keeps its
    /// first value.
    /// </summary>
    bool solo_playing;
    Routine? fadeVolumeAction;
    CounterCallback? onSoundPlayingRequest, onStopSound;
    Action<float>? onGroupVolumeChanged;
    SafeEvent<Action<bool>>? groupMuted;

    public AudioStreamContainer(AudioGroupSettings settings, string name)
    {
        stream_type_name = name;
        group_settings = new AudioGroupSettings(settings.isMusicLike, settings.isSoloGroup, settings.volume_multiplier);
        solo_playing = settings.isSoloGroup;
        // With nothing stored the group starts at volume 1 and unmuted.
        volume = KeyValueStore.GetFloat(settings_volume_pref + name, 1f);
        mute = KeyValueStore.GetInt(settings_muted_pref + name, 0) == 1;
        src_parent = new SceneObject("[" + name + "] AudioSources");
        SceneObject.DontDestroyOnLoad(src_parent);
    }

    public string Name => stream_type_name;
    public SceneObject SourceParent => src_parent;
    internal IReadOnlyList<AudioStream> Elements => elements;
    /// <summary>
    /// Ownership is decided by the object the source sits on. Only such sources may be reused by
    /// GetEmpty; others belong to whoever passed them in.
    /// </summary>
    internal bool IsOwnSource(AudioSource s) => s != null && s.SceneObject == src_parent;

    // ---- events ----

    public event CounterCallback OnSoundPlayingRequest { add => onSoundPlayingRequest += value; remove => onSoundPlayingRequest -= value; }
    public event CounterCallback OnStopSound { add => onStopSound += value; remove => onStopSound -= value; }
    public event Action<float> OnGroupVolumeChanged { add => onGroupVolumeChanged += value; remove => onGroupVolumeChanged -= value; }
    public event Action<bool> OnGroupMuted { add => groupMuted += value; remove => groupMuted -= value; }

    /// <summary>
    /// All handlers add to the same counter. One that throws is logged, and whatever it had already
    /// added stays counted.
    /// </summary>
    void RaiseCounter(CounterCallback? callback, string? name, ref int counter)
    {
        if (callback is null) return;
        foreach (CounterCallback d in callback.GetInvocationList())
        {
            try { d(name, ref counter); }
            catch (Exception e) { Utils.LogException(e, "Audio group " + stream_type_name); }
        }
    }

    void RaiseVolume(float value)
    {
        if (onGroupVolumeChanged is null) return;
        foreach (Action<float> d in onGroupVolumeChanged.GetInvocationList())
        {
            try { d(value); }
            catch (Exception e) { Utils.LogException(e, "Audio group " + stream_type_name); }
        }
    }

    // ---- stop and query (the list is re-read at each step: a stream on a caller's source leaves it when it stops) ----

    public int StopSound(string? snd_name, float fade_duration)
    {
        if (string.IsNullOrEmpty(snd_name)) return 0;
        ZEFDebugExtensions.Log(ZEFDebug.Audio, "StopSound " + snd_name + " with fade " + fade_duration.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int count = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var s = elements[i];
            if (!s.IsPlayingClip(snd_name, true)) continue;
            int before = elements.Count;
            s.Stop(fade_duration);
            count++;
            // When a stream left the list the next one moved into its place: in [A, B, C], once A
            // is gone, B sits at index 0 and would be skipped without stepping back.
            if (elements.Count < before) i--;
        }
        RaiseCounter(onStopSound, snd_name, ref count);
        return count;
    }

    public void StopSounds(float fade_duration)
    {
        int count = elements.Count;
        for (int i = 0; i < elements.Count; i++)
        {
            int before = elements.Count;
            elements[i].Stop(fade_duration);
            if (elements.Count < before) i--;
        }
        // A null name tells outside players that the stop is not limited to one sound.
        RaiseCounter(onStopSound, null, ref count);
    }

    public void Release() => StopSounds(0f);

    public bool IsSoundPlaying(string? snd_name, bool searchInWholeSequence)
    {
        if (string.IsNullOrEmpty(snd_name)) return false;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].IsPlayingClip(snd_name, searchInWholeSequence)) return true;
        // Outside players are asked only when no stream of the group matches; any positive count
        // means yes.
        int counter = 0;
        RaiseCounter(onSoundPlayingRequest, snd_name, ref counter);
        return counter > 0;
    }

    public bool IsSoundPlayingAny()
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].playing) return true;
        int counter = 0;
        RaiseCounter(onSoundPlayingRequest, null, ref counter);
        return counter > 0;
    }

    /// <summary>
    /// Searches the group's streams alone, as an outside player has no stream to build a handle
    /// from. The first match in list order is returned, in a new handle.
    /// </summary>
    public PlayingSound? GetPlaying(string? snd_name)
    {
        if (string.IsNullOrEmpty(snd_name)) return null;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].IsPlayingClip(snd_name, true)) return new PlayingSound(elements[i]);
        return null;
    }

    /// <summary>
    /// Runs lazily: whether a stream is playing is checked when the caller reaches it, not when the
    /// method is called.
    /// </summary>
    public IEnumerable<PlayingSound> GetAllPlaying()
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].playing) yield return new PlayingSound(elements[i]);
    }

    // ---- the pool ----

    public AudioStream GetEmpty()
    {
        // A paused stream still counts as playing and is not handed out, nor is one on a caller's
        // source.
        foreach (var s in elements)
            if (!s.playing && IsOwnSource(s.src!)) return s;
        ZEFDebugExtensions.Log(ZEFDebug.Audio, "Creating new stream on group " + stream_type_name);
        // The editor report starts at 16 listed streams and names the active ones on the group's
        // own sources.
        if (Utils.isEditor && elements.Count > 15)
        {
            var text = "Too many [" + elements.Count + "] sound streams are created for " + stream_type_name + " group.\nIt is recommended to take measures to reduce their number.\n" + "List active streams now:\n";
            for (int i = 0; i < elements.Count; i++)
                if (elements[i].playing && IsOwnSource(elements[i].src!)) text += i + ". " + elements[i].GetClipName() + "\n";
            ZEFDebugExtensions.Error(ZEFDebug.Audio, text);
        }
        // The constructor puts the new stream into the list, so it is not added here.
        return new AudioStream(src_parent.AddComponent<AudioSource>(), this);
    }

    /// <summary>Solo groups stop their other sounds before a new one; a sound someone waits to complete is kept.</summary>
    public void OnPrepareNewSound()
    {
        if (!solo_playing) return;
        int count = elements.Count;
        for (int i = 0; i < elements.Count; i++)
        {
            var s = elements[i];
            if (s.OnComplete is not null && s.playing)
            {
                count--;
                ZEFDebugExtensions.Error(ZEFDebug.Audio, "[" + stream_type_name + "] Sound " + s.GetClipName() + " cannot be stopped due to SOLO playback, as it has listeners for OnComplete.");
                continue;
            }
            int before = elements.Count;
            // A zero fade stops at once, so GetEmpty can hand out the same stream right
            // afterwards.
            s.Stop(0f);
            if (elements.Count < before) i--;
        }
        RaiseCounter(onStopSound, null, ref count);
    }

    /// <summary>
    /// A stream listed twice would be counted and stopped twice, hence the check.
    /// </summary>
    public void BindStream(AudioStream stream) { if (!elements.Contains(stream)) elements.Add(stream); }
    public void UnbindStream(AudioStream stream) => elements.Remove(stream);

    // ---- mute and volume ----

    public void Mute(bool param, bool save_prefs)
    {
        mute = param;
        if (save_prefs)
        {
            KeyValueStore.SetInt(settings_muted_pref + stream_type_name, param ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        // Streams muted on their own are left alone: they are silent already and must stay so when
        // the group is unmuted.
        foreach (var s in elements)
            if (!s.mute_self && s.src != null) s.src.Mute = param;
        groupMuted?.Invoke(param);
    }

    public bool IsMuted() => mute;
    public bool IsMusicLike() => group_settings.isMusicLike;
    public AudioGroupSettings Settings => group_settings;

    /// <summary>
    /// Setting the property applies the volume without storing it; use SetVolume with save_prefs to
    /// keep it.
    /// </summary>
    public float Volume { get => volume; set => SetVolume(value, false); }

    public void SetVolume(float volume, bool save_prefs)
    {
        if (save_prefs)
        {
            KeyValueStore.SetFloat(settings_volume_pref + stream_type_name, volume);
            NextFrameCall.SavePrefs();
        }
        // Works from the parameter, because the field still holds the old volume until the last
        // line.
        foreach (var s in elements)
            if (s.src != null) s.src.Volume = group_settings.volume_multiplier * volume * s.volume_self;
        // Listeners still read the previous volume from the group.
        RaiseVolume(group_settings.volume_multiplier * volume);
        this.volume = volume;
    }

    public void SetVolume(float volume, float duration, bool save_prefs)
    {
        if (duration <= 0) { SetVolume(volume, save_prefs); return; }
        // The final target is stored at the start of the fade, so a fade that is cut short still
        // leaves the wanted volume for the next session.
        if (save_prefs)
        {
            KeyValueStore.SetFloat(settings_volume_pref + stream_type_name, volume);
            NextFrameCall.SavePrefs();
        }
        // Two fades at once would pull the volume in different directions, so the earlier one is
        // stopped first.
        CoroutineHandler.Stop(fadeVolumeAction);
        fadeVolumeAction = CoroutineHandler.Start(FadeGropupVolume(volume, duration));
    }

    IEnumerator FadeGropupVolume(float target, float duration)
    {
        target = Math.Clamp(target, 0f, 1f);
        // The change per step, for steps 0.2 s apart; it must match the wait at the end of the
        // loop. From 1 to 0.5 in 2 s is 0.05 per step, so ten steps.
        float step = Math.Abs(volume - target) / duration * 0.2f;
        while (true)
        {
            if (volume == target)
            {
                fadeVolumeAction = null;
                yield break;
            }
            // The last step is cut to land exactly on the target, so the equality test can end the
            // loop. The field changes before the listeners are called, so during a fade they read
            // the new volume.
            volume = volume < target ? Math.Min(target, volume + step) : Math.Max(target, volume - step);
            foreach (var s in elements)
                if (s.src != null) s.src.Volume = volume * group_settings.volume_multiplier * s.volume_self;
            RaiseVolume(group_settings.volume_multiplier * volume);
            yield return new WaitRealSeconds(0.2f);
        }
    }

    /// <summary>
    /// The factor a stream applies to its own volume; during a group fade it gives the level
    /// reached so far, so a sound started then fits in.
    /// </summary>
    public float VolumeMultiplierForStreams() => volume * group_settings.volume_multiplier;

    public bool Solo { get => solo_playing; set => solo_playing = value; }

    public bool HandleTimeScale
    {
        get => handle_time_scale;
        set
        {
            handle_time_scale = value;
            // Puts each source back to its own unscaled pitch; when scaling is on, SetPitch and
            // the end-of-clip wait bring the time scale in again. Streams without a source are
            // passed over.
            foreach (var s in elements)
                if (s) s.src!.Pitch = s.pitch_self;
        }
    }
}
