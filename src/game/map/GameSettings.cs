using Engine;
using ZEF;
using ZEF.Audio;
using static ZEF.Languages;

/// <summary>
/// The game's settings as one static facade over the framework's audio groups, vibration and
/// language. It holds nothing itself; music and sounds share one on/off switch.
/// </summary>
public static class GameSettings
{
    static AudioStreamContainer Music => AudioController.GetGroup(StreamGroup.MUSIC);
    static AudioStreamContainer Sounds => AudioController.GetGroup(StreamGroup.FX);

    public static event Action<float> OnMusicVolumeChanged
    {
        add => Music.OnGroupVolumeChanged += value;
        remove => Music.OnGroupVolumeChanged -= value;
    }

    public static event Action<float> OnSoundsVolumeChanged
    {
        add => Sounds.OnGroupVolumeChanged += value;
        remove => Sounds.OnGroupVolumeChanged -= value;
    }

    public static event Action<bool> OnVibroEnabled
    {
        add => ZEF.Vibration.OnVibroEnabled += value;
        remove => ZEF.Vibration.OnVibroEnabled -= value;
    }

    // Kept for callers of the facade; the one switch never reports through them.
    public static event Action<bool> OnSoundsEnabled { add { } remove { } }
    public static event Action<bool> OnMusicEnabled { add { } remove { } }

    public static bool IsVibroEnabled() => ZEF.Vibration.IsEnabled();
    public static void EnableVibro(bool enabled) => ZEF.Vibration.SetEnabled(enabled, true);

    public static bool IsSoundsEnabled() => !Sounds.IsMuted();
    /// <summary>Mutes (false) or unmutes (true) every audio group, and stores it.</summary>
    public static void EnableSounds(bool enabled) => AudioControllerBase.MuteAllStreams(!enabled, true);

    public static bool IsMusicEnabled() => IsSoundsEnabled();
    public static void EnableMusic(bool enabled) => EnableSounds(enabled);

    public static float GetMusicVol() => Music.Volume;
    public static void SetMusicVol(float volume) => Music.SetVolume(volume, true);

    public static float GetSoundsVol() => Sounds.Volume;
    public static void SetSoundsVol(float volume) => Sounds.SetVolume(volume, true);

    public static Language GetCurrentLang() => LocalizationManager.GetLanguage();
    /// <summary>The language is chosen by the framework; the facade does not change it.</summary>
    public static void SetCurrentLang(Language lang) { }
}
