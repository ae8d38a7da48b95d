/*
 * Checks the static settings facade against the framework services behind it. Each test boots its
 * own driver, changes a setting through GameSettings, and compares the result with the audio
 * groups, the language manager or the stored values. The facade's events are static, so tests that
 * subscribe also unsubscribe, which checks removal as well.
 */
using Engine;
using Engine.Testing;
using ZEF;
using static ZEF.Languages;
using ZEF.Audio;

namespace Game.Tests;

/// <summary>The settings facade forwards to the framework's audio groups, vibration and language.</summary>
public sealed class GameSettingsTests
{
    static TestDriver NewDriver() =>
        new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();

    [Fact]
    public void One_switch_mutes_and_unmutes_every_group_and_stores_it()
    {
        using var d = NewDriver();
        Assert.True(GameSettings.IsSoundsEnabled());
        // Music is switched off here and sounds back on below, since both calls work the same
        // switch for all groups.
        GameSettings.EnableMusic(false);
        Assert.False(GameSettings.IsSoundsEnabled());
        Assert.False(GameSettings.IsMusicEnabled());
        foreach (var g in ZEF.Audio.AudioControllerBase.GetGroups())
        {
            Assert.True(g.IsMuted(), $"group {g.Name} is still loud");
            // Each group stores its own flag under the prefix plus its name, with 1 for muted.
            Assert.Equal(1, d.StoredInt("zefgroupmuted" + g.Name));
        }
        GameSettings.EnableSounds(true);
        Assert.True(GameSettings.IsMusicEnabled());
        foreach (var g in ZEF.Audio.AudioControllerBase.GetGroups()) Assert.False(g.IsMuted());
    }

    [Fact]
    public void Volumes_are_those_of_the_music_and_effects_groups_saved_and_reported()
    {
        using var d = NewDriver();
        var music = new List<float>();
        var sounds = new List<float>();
        // The same variables serve += and -=, so the handlers removed are the ones that were
        // added.
        Action<float> onMusic = music.Add, onSounds = sounds.Add;
        GameSettings.OnMusicVolumeChanged += onMusic;
        GameSettings.OnSoundsVolumeChanged += onSounds;

        GameSettings.SetMusicVol(0.25f);
        GameSettings.SetSoundsVol(0.5f);
        Assert.Equal(0.25f, GameSettings.GetMusicVol());
        Assert.Equal(0.25f, AudioController.GetGroupVolume(StreamGroup.MUSIC));
        Assert.Equal(0.5f, GameSettings.GetSoundsVol());
        Assert.Equal(1f, AudioController.GetGroupVolume(StreamGroup.VOICE)); // voices keep their own volume
        Assert.Equal(0.25f, d.StoredFloat("zefgroupvolume" + AudioController.GetGroup(StreamGroup.MUSIC).Name));
        Assert.Equal(0.5f, d.StoredFloat("zefgroupvolume" + AudioController.GetGroup(StreamGroup.FX).Name));
        // One change raises one event, and the other group's change does not add to it.
        Assert.Single(music);
        Assert.Single(sounds);

        GameSettings.OnMusicVolumeChanged -= onMusic;
        GameSettings.OnSoundsVolumeChanged -= onSounds;
        GameSettings.SetMusicVol(0.75f);
        GameSettings.SetSoundsVol(0.75f);
        // Still one entry each: the second pair of changes had no listener left.
        Assert.Single(music);
        Assert.Single(sounds);
    }

    [Fact]
    public void Vibration_is_switched_through_the_service_which_stores_and_reports_it()
    {
        using var d = NewDriver();
        var seen = new List<bool>();
        Action<bool> on = seen.Add;
        GameSettings.OnVibroEnabled += on;
        GameSettings.EnableVibro(false);
        Assert.False(GameSettings.IsVibroEnabled());
        // Stored as a number, 0 for off.
        Assert.Equal(0, d.StoredInt("vibroEnabled"));
        GameSettings.EnableVibro(true);
        Assert.True(GameSettings.IsVibroEnabled());
        Assert.Equal(new[] { false, true }, seen);
        GameSettings.OnVibroEnabled -= on;
        GameSettings.EnableVibro(false);
        // The third switch came after the handler was removed, so the count stays at 2.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_language_is_the_framework_one_and_the_facade_does_not_change_it()
    {
        using var d = NewDriver();
        var before = GameSettings.GetCurrentLang();
        Assert.Equal(LocalizationManager.GetLanguage(), before);
        // Picks a language other than the current one; asking for the same one would prove
        // nothing.
        GameSettings.SetCurrentLang(before == Language.English ? Language.Russian : Language.English);
        Assert.Equal(before, GameSettings.GetCurrentLang());
        Assert.Equal(before, LocalizationManager.GetLanguage());
    }
}
