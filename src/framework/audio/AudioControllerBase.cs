/*
 * Holds the audio groups and the flag that lets new sounds start, all in one State object reached
 * through S. Init builds the groups and subscribes to the scene loader's events, and the Groups
 * property runs it on demand, so callers need no set-up call. The Play methods turn clips or names
 * into an AudioHandler, which the caller completes and starts. Volume, mute and stop calls go to
 * the listener or loop over the groups.
 */
using System.Globalization;
using Engine;
using ZEF.ADS;
using ZEF.SceneManagement;
using ZEF.Utility;

namespace ZEF.Audio;

/// <summary>
/// The application's one audio service: the groups from the settings, the main volume (the
/// listener's, stored as "ZEFMainVolume"), the listener pause, and the entry points that turn
/// clips or clip names into play requests. New sounds are refused while a scene change covers
/// the screen, until its loading is half done; the cover itself stops every non-music sound.
/// </summary>
public static class AudioControllerBase
{
    public const string main_volume_settings_pref = "ZEFMainVolume";
    public const string PAUSE = "||";

    sealed class State
    {
        /// <summary>
        /// Null until Init has finished building the groups, which is also how Init knows whether
        /// it has run.
        /// </summary>
        public AudioStreamContainer[]? groups;
        public bool valid_play = true;
        public bool releaseOnChange;
        /// <summary>
        /// The subscribed handlers are kept so that ReleaseOnChangeScene can remove and add back
        /// the same one.
        /// </summary>
        public Action? obscured;
        public Action<float>? progress;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());
    static State S => state.Value;

    /// <summary>Creates the groups on first use; later calls do nothing.</summary>
    public static void Init()
    {
        var s = S;
        if (s.groups is not null) return;
        s.valid_play = true;
        // Full volume when nothing has been stored yet.
        float v = KeyValueStore.GetFloat(main_volume_settings_pref, 1f);
        AudioListener.Volume = v;
        AudioListener.Pause = false;
        // Volumes under 0.01 count as silence for adverts: 0.005 mutes them, 0.01 does not.
        AdsInterop.muteSounds = v < 0.01f;
        // Missing settings give an empty array. A null entry below still gets a group with default
        // settings, so later groups keep their indexes.
        var settings = ZEFSettings.settings.audio_groups ?? Array.Empty<AudioGroupSettings>();
        var groups = new AudioStreamContainer[settings.Length];
        for (int i = 0; i < settings.Length; i++)
            groups[i] = new AudioStreamContainer(settings[i] ?? new AudioGroupSettings(), AudioGroupSettings.GetDefaultNameGroup(i));
        // Stored only once the whole array is built, so if a container fails to construct, the
        // next call starts again.
        s.groups = groups;
        s.obscured = OnSceneTransitionStart;
        s.progress = OnSceneLoadProgressChange;
        SceneLoaderBase.OnScreenObscured += s.obscured;
        SceneLoaderBase.OnLoadProgressChange += s.progress;
        s.releaseOnChange = true;
    }

    /// <summary>Set up before the first scene change, so the very first switch already mutes.</summary>
    [AwakeStatic]
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(AudioControllerBase));
        Init();
    }

    /// <summary>
    /// Running Init on each access makes the array non-null for every caller, at the cost of one
    /// null check after the first.
    /// </summary>
    static AudioStreamContainer[] Groups { get { Init(); return S.groups!; } }

    // ---- scene changes ----

    static void OnSceneTransitionStart()
    {
        // Stops what is playing, then bars new sounds until progress passes one half or
        // IsValidPlay finds no load running.
        ReleaseLeaveMusic();
        S.valid_play = false;
    }

    /// <summary>
    /// Exactly 0.5 still refuses. Each report sets the flag afresh, so an early one closes it even
    /// when the obscured handler is switched off.
    /// </summary>
    static void OnSceneLoadProgressChange(float percent) => S.valid_play = percent > 0.5f;

    /// <summary>
    /// Not a pure query: when no level is loading it sets the flag back to true, so a change that
    /// ends without a late progress report cannot leave the game silent.
    /// </summary>
    public static bool IsValidPlay()
    {
        var s = S;
        if (!s.valid_play && !SceneLoaderBase.IsLoadingLevel()) s.valid_play = true;
        return s.valid_play;
    }

    public static void ReleaseOnChangeScene(bool enabled)
    {
        // Init must come first: it creates the handler and subscribes it, and running later it
        // would undo a request to switch it off.
        Init();
        var s = S;
        // Removing before adding keeps a single subscription however often this is called with
        // true.
        SceneLoaderBase.OnScreenObscured -= s.obscured!;
        s.releaseOnChange = false;
        if (enabled)
        {
            SceneLoaderBase.OnScreenObscured += s.obscured!;
            s.releaseOnChange = true;
        }
    }

    // ---- requests ----

    public static AudioHandler Play(params AudioClip?[]? clips)
    {
        // Bad input is logged and answered with an empty request instead of null, so callers can
        // go on chaining.
        if (clips is null || clips.Length == 0)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "ArgumentNull - AudioClips can not be empty!");
            return new AudioHandler();
        }
        // Looks at the first entry alone; nulls further on are passed along in the array.
        if (clips[0] is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "You're trying to play a NULL AudioClip! Check it.");
            return new AudioHandler();
        }
        return new AudioHandler(clips);
    }

    /// <summary>
    /// A request for clips found by name. In a list, an entry "||" + seconds (invariant number
    /// format, so "||0.5" means half a second on every device) adds a pause before the next clip.
    /// </summary>
    public static AudioHandler Play(params string?[]? names)
    {
        if (names is null || names.Length == 0)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "ArgumentNull - Audio clip names can not be empty!");
            return new AudioHandler();
        }
        // A single name is looked up as it stands, with no pause handling, and a missing clip
        // gives an empty request.
        if (names.Length == 1)
        {
            var clip = names[0] is { } n ? GetSound(n) : null;
            return clip is null ? new AudioHandler() : new AudioHandler(new AudioClip?[] { clip });
        }
        var clips = new List<AudioClip?>();
        var intervals = new List<float>();
        // Pause time waiting for the next clip found. If both clips exist, "||0.5", "a", "||1",
        // "||0.5", "b" gives the clips a and b with the intervals 0.5 and 1.5.
        float pending = 0f;
        foreach (var name in names)
        {
            if (name is null) continue;
            if (name.StartsWith(PAUSE, StringComparison.Ordinal))
            {
                // Pauses in a row add up, and one whose number cannot be read adds nothing.
                if (float.TryParse(name.AsSpan(PAUSE.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var pause)) pending += pause;
                continue;
            }
            var clip = GetSound(name);
            // The waiting pause is kept when a clip is missing, so it goes to the next one found.
            if (clip is null) continue;
            clips.Add(clip);
            intervals.Add(pending);
            pending = 0f;
        }
        if (clips.Count == 0)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "No sound was found for a queue! Sound Names: " + string.Join(", ", names));
            return new AudioHandler();
        }
        // A pause at the end has no clip to precede, so it becomes one extra interval: the list is
        // then one longer than the clips.
        if (pending > 0) intervals.Add(pending);
        return new AudioHandler(clips.ToArray()).Intervals(intervals.ToArray());
    }

    /// <summary>One name at random; an empty list logs and gives a request that plays nothing.</summary>
    public static AudioHandler PlayRandom(params string?[]? names)
    {
        if (names is null || names.Length == 0)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "PlayRandom: the list of sound names is empty");
            return new AudioHandler();
        }
        // Next returns 0 to Length - 1, so every entry can be drawn. The array of one sends the
        // choice through Play's single-name path.
        return Play(new[] { names[System.Random.Shared.Next(names.Length)] });
    }

    public static AudioHandler PlayRandom(params AudioClip?[]? clips)
    {
        if (clips is null || clips.Length == 0)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Audio, "PlayRandom: the list of clips is empty");
            return new AudioHandler();
        }
        // A null entry can be drawn, and Play then logs it and returns an empty request.
        return Play(new[] { clips[System.Random.Shared.Next(clips.Length)] });
    }

    public static PlayingSound PlayMusic(string name, float volume = 1f, bool loop = true) =>
        Play(new[] { name }).Group(AudioGroupSettings.MUSIC).Volume(volume).AllowDuplicate(false).Loop(loop).Start();

    public static PlayingSound PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true) =>
        Play(new[] { clip }).Group(AudioGroupSettings.MUSIC).Volume(volume).AllowDuplicate(false).Loop(loop).Start();

    public static PlayingSound PlayVoice(string snd_name, float volume_override = 1f, bool loop = false) =>
        Play(new[] { snd_name }).Group(AudioGroupSettings.VOICE).Volume(volume_override).AllowDuplicate(false).Loop(loop).Start();

    // ---- main volume and pause ----

    public static void SetVolume(float volume, bool save_prefs)
    {
        // Must run before the volume is set, because a first Init later would replace it with the
        // stored one.
        Init();
        AudioListener.Volume = volume;
        // Without saving, only the listener changes; the stored volume and the advert mute stay as
        // they were.
        if (!save_prefs) return;
        KeyValueStore.SetFloat(main_volume_settings_pref, volume);
        NextFrameCall.SavePrefs();
        AdsInterop.muteSounds = volume < 0.01f;
    }

    public static float GetVolume() => AudioListener.Volume;
    /// <summary>
    /// Unmuting sets full volume, not the level from before the mute.
    /// </summary>
    public static void Mute(bool main_mute, bool save_prefs) => SetVolume(main_mute ? 0f : 1f, save_prefs);
    /// <summary>
    /// Tests for exactly zero, so a volume of 0.005 is not muted here although SetVolume, when
    /// saving, mutes adverts at that level.
    /// </summary>
    public static bool IsMuted() => AudioListener.Volume == 0f;
    public static void Pause(bool param) => AudioListener.Pause = param;
    public static bool IsPaused() => AudioListener.Pause;

    // ---- groups ----

    public static void SetSoundsVolume(float volume, bool save_prefs)
    {
        foreach (var g in Groups) if (!g.IsMusicLike()) g.SetVolume(volume, save_prefs);
    }

    public static void SetMusicVolume(float volume, bool save_prefs)
    {
        foreach (var g in Groups) if (g.IsMusicLike()) g.SetVolume(volume, save_prefs);
    }

    public static void MuteAllStreams(bool mute, bool save_prefs)
    {
        foreach (var g in Groups) g.Mute(mute, save_prefs);
    }

    public static void EnableSounds(bool enable, bool save_prefs) => MuteAllStreams(!enable, save_prefs);

    public static int StopSound(string snd_name) => StopSound(snd_name, 0f);

    /// <summary>
    /// Asks every group, as the name may be playing in several, and returns the sum of their
    /// counts.
    /// </summary>
    public static int StopSound(string snd_name, float fade_duration)
    {
        int n = 0;
        foreach (var g in Groups) n += g.StopSound(snd_name, fade_duration);
        return n;
    }

    public static void Release(bool leave_music)
    {
        if (leave_music) { ReleaseLeaveMusic(); return; }
        foreach (var g in Groups) g.StopSounds(0f);
    }

    public static void ReleaseLeaveMusic()
    {
        foreach (var g in Groups) if (!g.IsMusicLike()) g.StopSounds(0f);
    }

    public static AudioStreamContainer GetGroup(int index) => Groups[index];
    /// <summary>
    /// Returns the live array, not a copy, so callers must not replace its entries.
    /// </summary>
    public static AudioStreamContainer[] GetGroups() => Groups;

    /// <summary>
    /// As an iterator it does nothing, not even Init, until the result is enumerated.
    /// </summary>
    public static IEnumerable<AudioStreamContainer> GetGroups(bool music_like)
    {
        var groups = Groups;
        if (groups.Length == 0) yield break;
        foreach (var g in groups) if (g.IsMusicLike() == music_like) yield return g;
    }

    /// <summary>The developer menu's "Enable Music" line: on while the music group plays; switching it is not stored.</summary>
    public static Engine.UI.Toggle AddMuteMusicToHiddenMenu(Engine.UI.RectTransform parent) =>
        CanvasConstructor.AddToggle(parent, "Enable Music", !GetGroup(AudioGroupSettings.MUSIC).IsMuted(),
            on => GetGroup(AudioGroupSettings.MUSIC).Mute(!on, false));

    /// <summary>
    /// Null means no clip was found; both paths of Play by name rely on that.
    /// </summary>
    public static AudioClip? GetSound(string snd_name) => LocalizationManager.GetSound(snd_name);

    /// <summary>
    /// A listener volume of zero overrides the groups. Otherwise one unmuted group is enough, and
    /// with no groups the answer is false.
    /// </summary>
    public static bool IsEnabledSounds()
    {
        if (AudioListener.Volume == 0f) return false;
        foreach (var g in Groups) if (!g.IsMuted()) return true;
        return false;
    }

    /// <summary>
    /// Stops at the first group that reports the sound; the flag is handed to each group unchanged.
    /// </summary>
    public static bool IsSoundPlaying(string snd_name, bool searchInWholeSequence = false)
    {
        foreach (var g in Groups) if (g.IsSoundPlaying(snd_name, searchInWholeSequence)) return true;
        return false;
    }
}
