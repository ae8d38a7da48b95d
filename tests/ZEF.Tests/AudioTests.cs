/*
 * Checks how the audio layer plays, groups, mutes, refuses and stores sounds by running it inside
 * a booted runtime. Each test boots a TestDriver over the temporary content folder, starts sounds
 * through AudioControllerBase, moves the manual clock with Frames, Seconds or StepUntil, and then
 * reads handles, sources and the driver's logs. Callbacks and deferred saves arrive only as the
 * clock moves, so the order of stepping and asserting matters. The driver goes out of scope before
 * xUnit disposes the class and the folder is deleted.
 */
using System.Globalization;
using Engine;
using Engine.Testing;
using ZEF.ADS;
using ZEF.Audio;
using ZEF.SceneManagement;

namespace ZEF.Tests;

/// <summary>Audio groups, play requests and the scene-change gate, over a few real clips on the manual clock.</summary>
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder. A clip
    /// that a test asks for by name has to be copied here, and tobbie_house must be listed because
    /// the scene-switch test loads it.
    /// </summary>
    readonly FrameworkFixture content = new FrameworkFixture("InitScene", "MainMenu", "tobbie_house")
        .WithServiceTemplates()
        .CopyResources(
            "Sounds/NonLanguage/buttons.ogg", "Sounds/NonLanguage/choose.ogg", "Sounds/NonLanguage/music_loop.ogg",
            "Sounds/NonLanguage/start.ogg",
            "Sounds/MultiLanguage/English/tobo_1.ogg", "Sounds/MultiLanguage/English/tobo_2.ogg");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Booting twice with the same dataDir is how a restart is simulated: the second run reads what
    /// the first one stored. The language is fixed to English because the tobo clips are copied
    /// only under that language folder.
    /// </summary>
    TestDriver Boot(string? dataDir = null, string scene = "MainMenu") =>
        new TestDriver(new RuntimeOptions
        {
            ContentRoot = content.Root, StartScene = scene, DataDirectory = dataDir, Language = "English",
            Assemblies = { typeof(ZEFSettingsData).Assembly },
        }).Boot();

    /// <summary>
    /// Goes through the localization manager, so tests call it only after Boot. A missing name
    /// would show up as a null reference where the caller reads Length.
    /// </summary>
    static AudioClip Clip(string name) => LocalizationManager.GetSound(name)!;

    [Fact]
    public void Group_volumes_mutes_and_the_main_volume_are_stored_and_come_back_after_a_restart()
    {
        // On a comma-decimal device, to show that settings and stored numbers do not depend on it.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        // The culture belongs to the thread, which the runner can reuse for other tests, so it is
        // put back even when an assertion throws.
        try { StoredAndRestored(); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    void StoredAndRestored()
    {
        // Must be written before Boot. The entries have no names, so position picks the group: the
        // checks below read 0.5 for FX, 1.0 for VOICE and 0.25 for MUSIC.
        content.Resource("ProjectSettings.json", """
            { "audio_groups": [
                { "isMusicLike": false, "isSoloGroup": false, "volume_multiplier": 0.5 },
                { "isMusicLike": false, "isSoloGroup": false, "volume_multiplier": 1.0 },
                { "isMusicLike": true, "isSoloGroup": true, "volume_multiplier": 0.25 } ] }
            """);
        // Lies under the content root, so it outlives the first driver but is deleted together
        // with the fixture.
        var data = Path.Combine(content.Root, "data");
        using (var d = Boot(data))
        {
            var voice = AudioControllerBase.GetGroup(AudioGroupSettings.VOICE);
            var s = AudioControllerBase.Play(new[] { "tobo_1" }).LikeVoice().Volume(0.5f).Start();
            voice.SetVolume(0.4f, true);
            Assert.True(s.TryGetSource(out var src));
            // Group volume 0.4 × settings multiplier 1.0 × the sound's own 0.5 gives 0.2. The
            // sound started before SetVolume, so this also proves that a group change reaches
            // sources already playing.
            Assert.Equal(0.4f * 1.0f * 0.5f, src!.Volume, 4);
            AudioControllerBase.GetGroup(AudioGroupSettings.MUSIC).Mute(true, true);
            AudioControllerBase.GetGroup(AudioGroupSettings.FX).SetVolume(0.7f, false); // not stored
            AudioControllerBase.SetVolume(0.5f, true);
            d.Frames(2); // the deferred save
        }
        using (var d = Boot(data))
        {
            Assert.Equal(0.4f, AudioController.GetGroupVolume(StreamGroup.VOICE), 4);
            Assert.True(AudioController.GetGroup(StreamGroup.MUSIC).IsMuted());
            Assert.False(AudioController.GetGroup(StreamGroup.VOICE).IsMuted());
            // FX is back at 1 because 0.7 was set without saving. The result also shows that
            // GetGroupVolume leaves out the 0.5 multiplier from the settings.
            Assert.Equal(1f, AudioController.GetGroupVolume(StreamGroup.FX));
            Assert.Equal(0.5f, AudioControllerBase.GetVolume(), 4);
            // A new sound takes the settings and the stored state: FX multiplier 0.5, music muted.
            var fx = AudioControllerBase.Play(new[] { "buttons" }).Start();
            Assert.True(fx.TryGetSource(out var fxSrc));
            // Group volume 1 × multiplier 0.5 × own volume 1. The restored main volume of 0.5 is
            // not folded into the source, or this would read 0.25.
            Assert.Equal(0.5f, fxSrc!.Volume, 4);
            var music = AudioControllerBase.PlayMusic("music_loop");
            Assert.True(music.TryGetSource(out var musicSrc));
            Assert.True(musicSrc!.Mute);
            // Muting is a separate flag on the source: the volume is still worked out as 1 × 0.25
            // while nothing is heard.
            Assert.Equal(0.25f, musicSrc.Volume, 4);
            Assert.Empty(d.Errors);
        }
    }

    [Fact]
    public void A_scene_switch_stops_everything_but_music_and_refuses_sounds_until_loading_is_half_done()
    {
        using var d = Boot();
        AudioControllerBase.PlayMusic("music_loop");
        AudioControllerBase.PlayVoice("tobo_1");
        AudioControllerBase.Play(new[] { "buttons" }).Start();
        d.Frames(1);
        var progress = new List<(float p, bool valid)>();
        bool refusedDuringCover = false;
        int stopCalls = 0;
        double? stopAt = null, refusedAt = null;
        // Tries to play at the moment the screen is covered, when the gate must be shut, and
        // records the refusal and the later stop callback on the game clock.
        SceneLoaderBase.OnScreenObscured += () =>
        {
            // Listeners run after the controller's own, which joined first at start-up.
            var h = AudioControllerBase.Play(new[] { "choose" }).OnStop(() => { stopCalls++; stopAt = Time.GameTimeAsDouble; });
            refusedDuringCover = h.Start() == PlayingSound.Empty;
            refusedAt = Time.GameTimeAsDouble;
        };
        // Samples the gate at each progress report, so the exact point where it opens can be
        // checked afterwards.
        SceneLoaderBase.OnLoadProgressChange += p => progress.Add((p, AudioControllerBase.IsValidPlay()));
        SceneLoader.SwitchToScene(Scenes.tobbie_house, -1f);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), 5f));

        Assert.True(d.IsSoundPlaying("music_loop"));
        Assert.False(d.IsSoundPlaying("tobo_1"));
        Assert.False(d.IsSoundPlaying("buttons"));
        Assert.True(refusedDuringCover);
        Assert.DoesNotContain("choose", d.SoundsStarted);
        Assert.NotEmpty(progress);
        // The limit is strict: at a progress of exactly 0.5 sounds are still refused, and just
        // above it they are allowed.
        Assert.All(progress, x => Assert.Equal(x.p > 0.5f, x.valid));
        // A refused sound still gets its stop callback, once and about one second after the
        // refusal. Moving on by 1.2 s makes sure that moment has passed before the calls are
        // counted.
        d.Seconds(1.2f);
        Assert.Equal(1, stopCalls);
        Assert.InRange(stopAt!.Value - refusedAt!.Value, 0.95, 1.1);
        // Loading done: sounds play again.
        Assert.True(AudioControllerBase.Play(new[] { "choose" }).Start().IsPlaying());
    }

    [Fact]
    public void Pause_entries_read_the_same_on_every_device_and_space_the_clips()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU"); // a comma-decimal device
        try
        {
            using var d = Boot();
            float a = Clip("buttons").Length, b = Clip("choose").Length;
            bool completed = false;
            double t0 = Time.RealtimeSinceStartupAsDouble;
            // An entry starting with || is a pause in seconds, written with a dot whatever the
            // device culture. This queue plays buttons, waits 0.5 s, plays choose, then waits 1 s
            // before completing.
            var h = AudioControllerBase.Play(new[] { "buttons", "||0.5", "choose", "||1" }).OnComplete(() => completed = true);
            // The pause after the last clip is not part of the length.
            Assert.Equal(0.1f + a + b + 0.5f + 2 * Time.DeltaTime, h.CalculateFullLength(), 3);
            var s = h.Start();
            Assert.True(s.IsSequence());
            // Both clips and the 0.5 s pause are over, and about 0.6 s of the final 1 s pause has
            // gone. The next 0.6 s brings that to 1.2 s, past the end.
            d.Seconds(a + b + 0.5f + 0.6f);
            Assert.False(completed); // still in the last second's pause
            Assert.True(s.IsPlaying());
            d.Seconds(0.6f);
            var starts = d.SoundLog.Where(e => e.Kind == SoundEventKind.Started).ToList();
            Assert.Equal(new[] { "buttons", "choose" }, starts.Select(e => e.Clip));
            // The second clip starts one clip length plus the pause after the first. If buttons
            // lasted 0.3 s, the gap would have to lie between 0.75 and 0.85 s.
            Assert.InRange(starts[1].Time - starts[0].Time, a + 0.5 - 0.05, a + 0.5 + 0.05);
            Assert.True(completed);
            Assert.False(s.IsPlaying());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Requests_that_find_nothing_play_nothing_log_and_still_complete()
    {
        using var d = Boot();
        int completes = 0;
        // Factories rather than ready handlers, so each request is made, given its listener and
        // started in turn inside the loop.
        var cases = new Func<AudioHandler>[]
        {
            () => AudioControllerBase.PlayRandom(Array.Empty<string>()),
            () => AudioControllerBase.PlayRandom(Array.Empty<AudioClip>()),
            () => AudioControllerBase.Play(Array.Empty<string>()),
            () => AudioControllerBase.Play(new[] { "no_such_sound" }),
            () => AudioControllerBase.Play(new[] { "nope", "||0,5", "nada" }),
        };
        // Start returns the shared Empty handle, yet the completion listener is still owed. Code
        // that waits for a sound to finish would otherwise hang on a missing clip.
        foreach (var make in cases)
            Assert.Equal(PlayingSound.Empty, make().OnComplete(() => completes++).Start());
        d.Frames(2);
        Assert.Equal(cases.Length, completes);
        Assert.True(d.Logged("PlayRandom: the list of sound names is empty"));
        Assert.True(d.Logged("PlayRandom: the list of clips is empty"));
        Assert.True(d.Logged("ArgumentNull - Audio clip names can not be empty!"));
        Assert.True(d.Logged("Sound [no_such_sound] not found!"));
        Assert.True(d.Logged("No sound was found for a queue! Sound Names: nope, ||0,5, nada"));
        Assert.Empty(d.SoundsStarted);
        // PlayRandom on a real list picks one of them.
        var r = AudioControllerBase.PlayRandom("buttons", "choose").Start();
        Assert.Contains(r.Clip()!.Name, new[] { "buttons", "choose" });
    }

    [Fact]
    public void Music_of_the_same_name_keeps_playing_and_other_music_replaces_it()
    {
        using var d = Boot();
        var first = AudioControllerBase.PlayMusic("music_loop", 0.5f);
        d.Seconds(0.5f);
        var again = AudioControllerBase.PlayMusic("music_loop", 1f);
        // Asking for the clip that is already playing returns the running sound's handle and just
        // moves its volume from 0.5 to 1.
        Assert.Equal(first, again);
        Assert.Equal(1f, first.Volume());
        Assert.True(first.Time() > 0.4f); // not restarted
        var other = AudioControllerBase.PlayMusic("start", 1f, loop: false);
        d.Frames(1);
        Assert.False(first.IsPlaying());
        Assert.True(other.IsPlaying());
        Assert.Equal(1, d.SoundsStarted.Count(s => s == "music_loop"));
    }

    [Fact]
    public void At_a_natural_end_stop_listeners_run_before_completion_and_the_handle_lets_go()
    {
        using var d = Boot();
        var order = new List<string>();
        var s = AudioControllerBase.Play(new[] { "buttons" })
            .OnStop(() => order.Add("stop"))
            .OnComplete(() => order.Add("complete"))
            .Start();
        Assert.True(s.IsPlaying());
        // Steps just past the end of the clip, so the sound finishes by itself and not through
        // Stop.
        d.Seconds(Clip("buttons").Length + 0.1f);
        Assert.Equal(new[] { "stop", "complete" }, order);
        Assert.False(s.IsPlaying());
        // A handle whose sound has ended can still be asked: it answers with 0.1 s left and volume
        // 1.
        Assert.Equal(0.1f, s.TimeLeft());
        Assert.Equal(1f, s.Volume());
        // The pooled stream is reused: the old handle does not reach the new sound.
        var next = AudioControllerBase.Play(new[] { "choose" }).Start();
        s.Stop();
        Assert.True(next.IsPlaying());
        Assert.NotEqual(s, next);
    }

    [Fact]
    public void Group_mute_reaches_playing_sources_but_self_muted_streams_stay_muted()
    {
        using var d = Boot();
        var a = AudioControllerBase.Play(new[] { "buttons" }).Start();
        var b = AudioControllerBase.Play(new[] { "choose" }).Start().Mute(true);
        var fx = AudioController.GetGroup(StreamGroup.FX);
        fx.Mute(true, false);
        a.TryGetSource(out var sa);
        b.TryGetSource(out var sb);
        Assert.True(sa!.Mute);
        // A source is silent if its group or the stream itself is muted. Lifting the group mute
        // frees a, while b keeps the mute set on its own handle.
        fx.Mute(false, false);
        Assert.False(sa.Mute);
        Assert.True(sb!.Mute);
        // One self-muted stream does not count as sounds being off; MuteAllStreams does.
        Assert.False(AudioControllerBase.IsEnabledSounds() == false);
        AudioControllerBase.MuteAllStreams(true, false);
        Assert.False(AudioControllerBase.IsEnabledSounds());
    }

    [Theory]
    [InlineData(0.009f, true, true)]
    [InlineData(0.01f, true, false)]
    [InlineData(0f, false, false)] // not saved: the ads flag is left alone
    public void Saving_the_main_volume_sets_the_ads_mute_flag(float volume, bool save, bool muted)
    {
        using var d = Boot();
        // The flag is static and can carry a value from an earlier test, so it is reset to make
        // the result depend on SetVolume alone.
        AdsInterop.muteSounds = false;
        AudioControllerBase.SetVolume(volume, save);
        Assert.Equal(muted, AdsInterop.muteSounds);
        // The listener follows the new volume whether or not it is saved.
        Assert.Equal(volume, AudioListener.Volume);
    }

    [Fact]
    public void Setting_the_group_after_start_is_refused()
    {
        using var d = Boot();
        var h = AudioControllerBase.Play(new[] { "tobo_1" });
        h.Start();
        // The group is fixed once Start has run: the call is logged and ignored, and the sound
        // stays in FX, the group it gets when none is chosen.
        h.Group(StreamGroup.MUSIC);
        Assert.Equal(AudioGroupSettings.FX, h.GroupId);
        Assert.True(d.Logged("Can't be changed Group after start"));
        Assert.True(AudioController.IsSoundPlaying("tobo_1", StreamGroup.FX));
    }

    [Fact]
    public void The_developer_menu_music_line_mutes_the_music_group_without_storing_it()
    {
        using var d = Boot();
        var canvas = new SceneObject("Menu").AddComponent<Engine.UI.Canvas>();
        var toggle = AudioControllerBase.AddMuteMusicToHiddenMenu(canvas.GetComponent<Engine.UI.RectTransform>()!);
        // The toggle means music is audible, so IsOn is the opposite of the group's muted state.
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        Assert.True(AudioController.GetGroup(StreamGroup.MUSIC).IsMuted());
        // Null means that no value was written under the key, so this mute ends with the session.
        Assert.Null(d.StoredInt("zefgroupmutedMUSIC"));
        toggle.IsOn = true;
        Assert.False(AudioController.GetGroup(StreamGroup.MUSIC).IsMuted());
    }
}
