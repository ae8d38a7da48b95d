/*
 * Exercises the voice and effects controllers on a clock that moves only when a test steps it. For
 * each test the SoundTablesTests constructor boots a driver, waits for the main menu, puts both
 * controllers on one host object and empties the sound log. A test then calls StartSoundForScene
 * with a group and a cell number counted from 1, advances time with Frames, Seconds or StepUntil,
 * and reads what started, stopped or finished from the log. VoiceDemoTests does not use that
 * setup: it boots straight into the demo scene and compares the log with the voice table.
 */
using Engine;
using Engine.Testing;
using ZEF;
using ZEF.Audio;
using ZEF.Localization;
using static ZEF.Languages;

namespace Game.Tests;

/// <summary>The voice and effect tables against the real sounds, and how each kind of cell plays, on the manual clock.</summary>
public sealed class SoundTablesTests : IDisposable
{
    readonly TestDriver d;
    readonly Sounds_Controller voice;
    readonly All_Other_Sounds_Controller fx;

    public SoundTablesTests()
    {
        d = new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();
        // The menu must be active and its loading over before the host is created; otherwise the
        // object could be caught up in the scene change. The wait gives up after 5 seconds of
        // driver time and fails the assertion.
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel(), 5f));
        var host = new SceneObject("SoundHost");
        voice = host.AddComponent<Sounds_Controller>();
        fx = host.AddComponent<All_Other_Sounds_Controller>();
        // The frame lets the new components start, and clearing afterwards keeps sounds from the
        // boot out of the tests' counts.
        d.Frames(1).ClearSoundLog();
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Copies the matching events into a new list, so a result taken earlier does not grow as the
    /// clock moves on.
    /// </summary>
    List<SoundEvent> Started() => d.SoundLog.Where(e => e.Kind == SoundEventKind.Started).ToList();

    /// <summary>
    /// Flattens the voice table into group, cell number and clip. The number is i + 1 because
    /// StartSoundForScene counts cells from 1, and it is assigned before cells without a clip are
    /// dropped, so the remaining cells keep their true numbers.
    /// </summary>
    static IEnumerable<(string group, int n, string clip)> VoiceCells() =>
        Sounds_Controller.Table.SelectMany(r => r.Value.Select((c, i) => (r.Key, i + 1, c.Clip)).Where(t => t.Clip is not null))!;

    static IEnumerable<(string group, int n, string clip)> EffectCells() =>
        All_Other_Sounds_Controller.Table.SelectMany(r => r.Value.Select((c, i) => (r.Key, i + 1, c.Clip)));

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Russian)]
    public void Every_name_in_both_tables_resolves_to_a_clip_in_each_language(Language lang)
    {
        Languages.SetLanguage(lang);
        Assert.Equal(lang, LocalizationManager.GetLanguage());
        // Missing clips are gathered and asserted once at the end, so a failure names all of them
        // together with their cells.
        var missing = new List<string>();
        foreach (var (g, n, clip) in VoiceCells())
        {
            Assert.Contains(clip, Sounds_Controller.MasSounds);
            if (LocalizationManager.GetSound(clip) is null) missing.Add($"voice {g} {n}: {clip}");
        }
        foreach (var (g, n, clip) in EffectCells())
        {
            Assert.Contains(clip, All_Other_Sounds_Controller.MasSounds);
            if (LocalizationManager.GetSound(clip) is null) missing.Add($"effect {g} {n}: {clip}");
        }
        Assert.Empty(missing);
        // Every effect name is used by some cell; the voice list also holds the map's music.
        Assert.Equal(All_Other_Sounds_Controller.MasSounds.OrderBy(s => s), EffectCells().Select(c => c.clip).Distinct().OrderBy(s => s));
        Assert.Equal(new[] { "music_loop" }, Sounds_Controller.MasSounds.Except(VoiceCells().Select(c => c.clip)));
        // The voice clip really is the language's own recording.
        var clip0 = LocalizationManager.GetSound("tobo_1")!;
        // Backslashes are turned into slashes and one is added at the end, so the language matches
        // as a whole folder name, such as "/English/", even when it is the last part of the path.
        Assert.Contains("/" + lang + "/", clip0.ResourcePath.Replace('\\', '/') + "/", StringComparison.Ordinal);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_voice_cell_plays_its_line_in_the_voice_group_and_a_new_line_cuts_the_old_one()
    {
        voice.StartSoundForScene("Tobbie", 1);
        d.Frames(2);
        Assert.True(d.IsSoundPlaying("tobo_1"));
        // The line is checked from three sides: the driver's log, the handle the controller keeps,
        // and the voice group. A sound played in another group would fail the last check.
        Assert.True(voice.playingSound.IsPlaying());
        Assert.True(AudioController.IsSoundPlaying("tobo_1", StreamGroup.VOICE));

        voice.StartSoundForScene("Tobbie", 2);
        d.Frames(2);
        Assert.False(d.IsSoundPlaying("tobo_1"));
        Assert.True(d.IsSoundPlaying("tobo_2"));
        Assert.Contains(d.SoundLog, e => e.Kind == SoundEventKind.Stopped && e.Clip == "tobo_1");
    }

    [Fact]
    public void Stop_cells_if_silent_cells_and_empty_cells()
    {
        // "Murko" 5 plays only when no line plays; 7 always cuts.
        voice.StartSoundForScene("Murko", 1);
        d.Frames(1);
        voice.StartSoundForScene("Murko", 5);
        d.Frames(1);
        Assert.True(d.IsSoundPlaying("murko_1"));
        Assert.DoesNotContain("add12", d.SoundsStarted);

        voice.StartSoundForScene("Murko", 7);
        d.Frames(1);
        Assert.False(d.IsSoundPlaying("murko_1"));
        Assert.True(d.IsSoundPlaying("add1"));

        // Stop: the line ends and nothing new starts.
        int before = d.SoundsStarted.Count;
        voice.StartSoundForScene("Murko", 4);
        d.Frames(1);
        Assert.False(d.IsSoundPlaying("add1"));
        Assert.False(voice.playingSound.IsPlaying());
        Assert.Equal(before, d.SoundsStarted.Count);

        // Now silent, the "if silent" line plays.
        voice.StartSoundForScene("Murko", 5);
        d.Frames(1);
        Assert.True(d.IsSoundPlaying("add12"));

        // Cells that do nothing, and leave the line playing.
        before = d.SoundsStarted.Count;
        // The bad input includes 0, which lies below the first cell, a group name that does not
        // exist and a null group. None may throw, start a sound or cut "add12".
        foreach (var (g, n) in new (string?, int)[] { ("Roo", 4), ("Owl", 5), ("Tobbie", 0), ("Tobbie", 9), ("Nobody", 1), (null, 1), ("Other", 1) })
            voice.StartSoundForScene(g, n);
        d.Frames(1);
        Assert.Equal(before, d.SoundsStarted.Count);
        Assert.True(d.IsSoundPlaying("add12"));
    }

    [Fact]
    public void Start_scene_makes_later_lines_loop()
    {
        voice.StartSoundForScene("Start_Scene", 1);
        Assert.True(voice.Status_Loop_Play);
        voice.StartSoundForScene("Owl", 1);
        float len = voice.playingSound.Length();
        // After 2.5 lengths a single pass would be long over, so a playing line proves the loop.
        // The one start in the log shows that the repeats do not count as new starts, unlike the
        // effect loops further down.
        d.Seconds(len * 2.5f);
        Assert.True(d.IsSoundPlaying("owl_1"));
        Assert.Equal(1, d.SoundsStarted.Count(s => s == "owl_1"));
    }

    [Fact]
    public void An_immediate_effect_ignores_the_delay_and_a_delayed_one_waits_for_it()
    {
        fx.StartSoundForScene("Tobbie", 4, 3f);   // now: the delay is ignored
        fx.StartSoundForScene("Tobbie", 2, 1f);   // delayed by 1 s
        d.Frames(1);
        Assert.Equal(new[] { "tobo_tap_bee" }, d.SoundsStarted);
        // The immediate effect started in the frame just stepped, so its time serves as the zero
        // point for the delayed one.
        double t0 = Started()[0].Time;
        // Together with the first frame this is still short of the 1 s delay; the 0.2 s step below
        // then crosses it.
        d.Seconds(0.9f);
        Assert.DoesNotContain("tobo_go_bed", d.SoundsStarted);
        d.Seconds(0.2f);
        var bed = Started().Single(e => e.Clip == "tobo_go_bed");
        Assert.InRange(bed.Time - t0, 0.95, 1.05);
        Assert.True(bed.OneShot);
        Assert.Equal("SoundHost", bed.Source);
        // The delayed path leaves its clip in ac1, whereas the loop path uses ac.
        Assert.Same(fx.ac1, LocalizationManager.GetSound("tobo_go_bed"));
    }

    [Fact]
    public void A_loop_repeats_by_the_clip_length_and_stops_after_the_pass_that_plays()
    {
        fx.StartSoundForScene("Owl", 1, 0.5f);
        d.Frames(1);
        Assert.Empty(d.SoundsStarted);
        d.Seconds(0.55f);
        // Read after the 0.5 s wait has passed, when the first pass is running and ac holds the
        // loop's clip.
        var clip = fx.ac!;
        Assert.Equal("owl_background", clip.Name);
        Assert.True(fx._loop_Sound1);
        // Passes begin at 0, 1 and 2 clip lengths after the first start. Just over two lengths
        // have now gone by, which makes three starts.
        d.Seconds(clip.Length * 2 + 0.1f);
        var starts = Started().Where(e => e.Clip == "owl_background").ToList();
        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[1].Time - starts[0].Time, clip.Length - 0.05, clip.Length + 0.05);

        // Called off in the middle of a pass: that pass finishes, no further pass starts.
        d.Seconds(clip.Length * 0.3f);
        int passes = d.SoundsStarted.Count(s => s == "owl_background");
        fx.Off_loop_Sounds();
        Assert.True(d.IsSoundPlaying("owl_background"));
        // Three more lengths leave room for the current pass to end and for any unwanted later
        // pass to show itself.
        d.Seconds(clip.Length * 3);
        Assert.Equal(passes, d.SoundsStarted.Count(s => s == "owl_background"));
        Assert.Contains(d.SoundLog, e => e.Kind == SoundEventKind.Finished && e.Clip == "owl_background");
        Assert.False(d.IsSoundPlaying("owl_background"));
    }

    [Fact]
    public void A_loop_called_off_during_its_first_wait_never_starts()
    {
        fx.StartSoundForScene("Cr", 1, 1f);
        // Half of the 1 s wait has gone when the loop is called off; the 3 s that follow go well
        // past the moment it would have started.
        d.Seconds(0.5f);
        fx.Off_loop_Sounds();
        d.Seconds(3f);
        Assert.DoesNotContain("chr_backgroung", d.SoundsStarted);
        Assert.False(fx._loop_Sound1);
    }

    [Fact]
    public void Loppa_one_plays_the_go_to_bed_sound_then_the_swing_loop_from_the_call()
    {
        fx.StartSoundForScene("Loppa", 1, 0.5f);
        d.Frames(1);
        // Taken one frame after the call, so the measured delays come out slightly short. That is
        // why the lower bound for the bed sound is 0.4 and not 0.5.
        double t0 = Engine.Time.RealtimeSinceStartupAsDouble;
        d.Seconds(1.2f);
        var s = Started();
        var bed = s.Single(e => e.Clip == "loppa_go_bed");
        var swing = s.First(e => e.Clip == "loppa_swings_loop");
        Assert.InRange(bed.Time - t0, 0.4, 0.55);
        // The swing loop is timed from the same call, so its window is 0.6 to 0.75 s after t0 and
        // does not move with the end of the bed sound.
        Assert.InRange(swing.Time - t0, 0.6, 0.75);
        Assert.True(fx._loop_Sound1);
    }

    [Fact]
    public void With_the_game_muted_effects_are_dropped_but_voice_still_goes_to_the_controller()
    {
        AudioControllerBase.SetVolume(0f, false);
        fx.StartSoundForScene("Other", 1, 0f);
        fx.StartSoundForScene("Roo", 1, 0.2f);
        voice.StartSoundForScene("Roo", 1);
        // Must be longer than the 0.2 s delay of the second effect, so that its moment passes
        // while the game is still muted.
        d.Seconds(0.5f);
        // Unmuting later does not bring the dropped effects back.
        AudioControllerBase.SetVolume(1f, false);
        d.Seconds(0.5f);
        // The map under the test starts its own lullaby meanwhile; only the table's sounds count here.
        Assert.Equal(new[] { "roo_1" }, d.SoundsStarted.Where(s => s != "music_loop"));
    }

    [Fact]
    public void The_interface_helpers_play_the_other_group()
    {
        fx.Click_Button();
        fx.Click_On_Window();
        fx.Start_Game_Click();
        d.Frames(1);
        // Compares the whole list, so the order of the three calls and the absence of any other
        // sound are checked too.
        Assert.Equal(new[] { "buttons", "choose", "start" }, d.SoundsStarted);
    }

    /// <summary>
    /// A storage that records the requested language and loads no sounds, so looking up a clip by
    /// name finds nothing.
    /// </summary>
    sealed class NoSounds : LocalizationStorage
    {
        public override void InitLanguage(Language required_lang) => loaded_lang = required_lang;
    }

    [Fact]
    public void A_loop_whose_clip_is_missing_logs_and_ends()
    {
        // Replaces the storage set up at boot, and has to happen before the effect is started,
        // because the loop then looks for its clip here.
        LocalizationManager.Initialize(new NoSounds(), Language.English);
        fx.StartSoundForScene("Tobbie", 1, 0f);
        d.Seconds(1f);
        Assert.Empty(d.SoundsStarted);
        Assert.True(d.Logged("the effect loop has no clip to repeat and ends"), string.Join("\n", d.LogEntries.Select(e => e.Message)));
    }

    [Fact]
    public void A_scene_change_silences_the_line_and_the_pending_effects()
    {
        voice.StartSoundForScene("Grumbo", 1);
        // The effect is still waiting when the scene switches. The 1.5 s stepped after loading
        // exceed its 1 s delay, so it would have been heard had it survived.
        fx.StartSoundForScene("Grumbo", 3, 1f);
        d.Frames(2);
        Assert.True(d.IsSoundPlaying("grumbo_1"));
        SceneLoader.SwitchToScene(Scenes.tobbie_house, -1);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "tobbie_house" && !ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel(), 5f));
        d.Seconds(1.5f);
        Assert.False(d.IsSoundPlaying("grumbo_1"));
        Assert.DoesNotContain("gr_go_bed", d.SoundsStarted);
    }
}

/// <summary>The voice demo scene walks a house's lines in order, each to its end.</summary>
public sealed class VoiceDemoTests
{
    /// <summary>
    /// With no house chosen the demo falls back to Tobbie; a chosen name replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, "Tobbie")]
    [InlineData("Roo", "Roo")]
    public void The_demo_plays_the_houses_lines_in_order_with_their_lengths(string? chosen, string house)
    {
        using var d = new TestDriver(new RuntimeOptions
        {
            StartScene = "VoiceDemo", Language = "English",
            Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance },
        });
        // Set before Boot, because booting loads the start scene and the demo takes its house from
        // this value.
        VoiceDemo.HouseOverride = chosen;
        d.Boot();
        // Cells without a clip are left out, as the demo has nothing to play for them.
        var expected = Sounds_Controller.Table[house].Where(c => c.Clip is not null).Select(c => c.Clip!).ToList();
        Assert.True(d.StepUntil(() => d.Logged("VoiceDemo: " + house + " done"), 120f));

        var log = d.SoundLog;
        // Equality over all start events fails on a skipped, repeated or reordered line, and on
        // any sound from outside the table.
        Assert.Equal(expected, log.Where(e => e.Kind == SoundEventKind.Started).Select(e => e.Clip));
        foreach (var clip in expected)
        {
            // Each line plays to its end: from its start to its finish is the clip's length.
            var start = log.First(e => e.Kind == SoundEventKind.Started && e.Clip == clip);
            var end = log.First(e => e.Kind == SoundEventKind.Finished && e.Clip == clip);
            float length = LocalizationManager.GetSound(clip)!.Length;
            Assert.InRange(end.Time - start.Time, length - 0.03, length + 0.05);
            // The invariant culture forces a decimal point, so a 1.5 s clip is expected as "(1.50
            // s)" whatever the machine's locale.
            Assert.True(d.Logged(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clip} ({length:0.00} s)")));
        }
        Assert.Equal("[VOICE] AudioSources", log[0].Source);
        Assert.False(d.Logged("no audio listener"), "the demo scene must have a listener");
        Assert.Equal(house + ": all lines played", d.Get("Canvas/Caption").GetComponent<Engine.UI.Text>()!.Value);
        Assert.Empty(d.Errors);
    }
}
