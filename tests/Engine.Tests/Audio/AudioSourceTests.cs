/*
 * Drives audio sources, the listener and the sound log through a headless engine and checks
 * positions, play states and logged events frame by frame. A typical test boots a driver over the
 * content fixture, makes a source with Speaker and a clip with Ramp, then calls Frames to move the
 * clock. Positions move only when frames run, so an expected value is frames times 10 times the
 * pitch. The driver comes first, because sources register with the audio system reached through
 * the static AudioSystem.Current. The time scale and the listener's pause and volume are static
 * too, so they act on every source at once.
 */
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

/// <summary>Play positions against the headless host's 1/60 s clock; clips at 600 Hz move 10 frames per engine frame.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own content
    /// folder. The driver is a local in a using declaration and is therefore disposed before this
    /// fixture.
    /// </summary>
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Drops time, frame and the one-shot flag from each entry, so a test can compare the order of
    /// events without working out when they happened.
    /// </summary>
    static List<(SoundEventKind, string, string)> Events(Testing.TestDriver d) =>
        d.SoundLog.Select(e => (e.Kind, e.Clip, e.Source)).ToList();

    /// <summary>
    /// Six engine frames give 6 × 10 × pitch clip frames: 60, 120 and 30. Pitch 0 holds the
    /// position at 0, yet the source still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 6, 60)]
    [InlineData(2f, 6, 120)]
    [InlineData(0.5f, 6, 30)]
    [InlineData(0f, 6, 0)]
    public void Time_moves_with_the_clock_times_the_pitch(float pitch, int frames, int expectedSamples)
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("ramp", 6000));
        s.Pitch = pitch;
        s.Play();
        // Play alone does not move the position; the next engine frame does.
        Assert.Equal(0, s.TimeSamples);

        d.Frames(frames);

        Assert.Equal(expectedSamples, s.TimeSamples);
        Assert.Equal(expectedSamples / 600f, s.Time, 4);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// Three frames at time scale 0 still give 3 × 10 = 30, so sounds follow the unscaled clock.
    /// </summary>
    [Fact]
    public void The_time_scale_does_not_slow_sounds()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("ramp", 6000));
        Time.TimeScale = 0;
        s.Play();
        d.Frames(3);
        Assert.Equal(30, s.TimeSamples);
    }

    [Fact]
    public void A_sound_started_inside_a_frame_moves_from_the_next_frame()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("ramp", 6000));
        // Queued calls run at the start of the frame, before the clock moves the sounds.
        d.Runtime.Post(s.Play);

        d.Frames(1);
        Assert.Equal(0, s.TimeSamples);
        d.Frames(2);
        // Three frames have run since the post but the first moved nothing, hence 2 × 10 = 20 and
        // not 30.
        Assert.Equal(20, s.TimeSamples);
    }

    /// <summary>
    /// Seconds and clip frames are two views of one position: 0.5 s at 600 Hz is frame 300. A seek
    /// made before Play is kept as the starting point, so one frame later the position is 310.
    /// </summary>
    [Fact]
    public void Setting_the_time_seeks_and_is_clamped_to_the_clip()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("ramp", 600));
        s.Time = 0.5f;
        Assert.Equal(300, s.TimeSamples);
        s.Play();
        d.Frames(1);
        Assert.Equal(310, s.TimeSamples);

        s.TimeSamples = 100;
        Assert.Equal(100 / 600f, s.Time, 5);
        s.Time = -3;
        Assert.Equal(0, s.TimeSamples);
        // The upper bound is the clip's length, 600, which is one past its last frame. No engine
        // frame runs after this, so the source has not yet been moved to its end.
        s.TimeSamples = 10_000;
        Assert.Equal(600, s.TimeSamples);

        // With no clip there is no length to seek within, so the time stays 0 whatever is set.
        var empty = Speaker("Empty");
        empty.Time = 2;
        Assert.Equal(0f, empty.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("hum", 100));
        s.Loop = true;
        s.Play();

        d.Frames(25); // 250 frames of a 100-frame clip

        Assert.True(s.IsPlaying);
        Assert.Equal(50, s.TimeSamples);
        // Wrapping adds nothing to the log: two full rounds have passed and the first start is
        // still the sole event.
        Assert.Equal(new[] { (SoundEventKind.Started, "hum", "Speaker") }, Events(d));
    }

    /// <summary>
    /// A 100-frame clip lasts 100 / 10 = 10 engine frames at pitch 1, and 100 / 20 = 5 at pitch 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    public void A_clip_that_reaches_its_end_stops_with_time_zero_and_is_logged_as_finished(float pitch, int framesToEnd)
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("chime", 100));
        s.Pitch = pitch;
        s.Play();

        // One frame short of the end the position is 90 at pitch 1 or 80 at pitch 2, so the sound
        // must still be under way.
        d.Frames(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        // The upper-case name shows that the driver's lookup ignores case.
        Assert.True(d.IsSoundPlaying("CHIME"));
        d.Frames(1);

        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        Assert.False(d.IsSoundPlaying("chime"));
        Assert.Equal(new[] { (SoundEventKind.Started, "chime", "Speaker"), (SoundEventKind.Finished, "chime", "Speaker") }, Events(d));
        // The frame stamps in the log must agree with the frames stepped, so the end is logged in
        // the frame it happens.
        Assert.Equal(framesToEnd, d.SoundLog[1].Frame - d.SoundLog[0].Frame);
    }

    /// <summary>
    /// A knock of 50 frames lasts five engine frames. The first starts at frame 0 and ends at 5;
    /// the second starts at 2 and ends at 7, so both are live in between.
    /// </summary>
    [Fact]
    public void One_shots_overlap_end_on_their_own_and_leave_the_clip_alone()
    {
        using var d = content.BootWithListener();
        var music = Ramp("music", 6000);
        var s = Speaker(clip: music);
        s.Loop = true;
        s.Play();
        var knock = Ramp("knock", 50);
        s.PlayOneShot(knock);
        d.Frames(2);
        s.PlayOneShot(knock, 0.5f);

        Assert.Same(music, s.Clip);
        // Each PlayOneShot call adds its own entry, even for the same clip, and the entry goes
        // when that sound ends.
        Assert.Equal(2, s.oneShots.Count);
        d.Frames(3); // the first knock has played 50 frames: it ends
        Assert.Single(s.oneShots);
        d.Frames(2); // and now the second
        Assert.Empty(s.oneShots);
        Assert.True(s.IsPlaying);
        // The music has moved for all seven frames, 7 × 10 = 70, so the knocks did not restart or
        // shift it.
        Assert.Equal(70, s.TimeSamples);

        Assert.Equal(new[] { "music", "knock", "knock" }, d.SoundsStarted);
        Assert.Equal(2, d.SoundLog.Count(e => e is { Kind: SoundEventKind.Finished, Clip: "knock", OneShot: true }));
    }

    /// <summary>
    /// The clip's sound and the one-shots are separate: changing the clip ends the first alone,
    /// while Stop ends both. IsPlaying is true while either is under way.
    /// </summary>
    [Fact]
    public void A_one_shot_keeps_the_source_playing_and_survives_a_clip_change_but_not_stop()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("music", 6000));
        s.Play();
        s.PlayOneShot(Ramp("bell", 6000));

        s.Clip = Ramp("other", 6000);

        Assert.True(s.IsPlaying, "the one-shot still plays");
        Assert.True(d.IsSoundPlaying("bell"));
        Assert.False(d.IsSoundPlaying("music"));
        // The stop of the old clip is the last event, so assigning a new clip does not start it.
        Assert.Equal((SoundEventKind.Stopped, "music", "Speaker"), Events(d)[^1]);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.False(d.IsSoundPlaying("bell"));
        Assert.Equal((SoundEventKind.Stopped, "bell", "Speaker"), Events(d)[^1]);
    }

    /// <summary>
    /// Three frames bring the position to 30, five paused frames add nothing, and two more after
    /// UnPause give 50. While paused, IsPlaying is false but the driver still reports the sound.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Play();
        d.Frames(3);

        s.Pause();
        d.Frames(5);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(30, s.TimeSamples);
        Assert.True(d.IsSoundPlaying("tune"), "a paused sound is still under way");

        s.UnPause();
        d.Frames(2);
        Assert.True(s.IsPlaying);
        Assert.Equal(50, s.TimeSamples);
        Assert.Equal(new[] { SoundEventKind.Started, SoundEventKind.Paused, SoundEventKind.Resumed }, d.SoundLog.Select(e => e.Kind));
    }

    /// <summary>
    /// Play on a playing source goes back to 0, and two frames then give 20. Play on the paused
    /// source keeps that 20, so one more frame gives 30.
    /// </summary>
    [Fact]
    public void Play_restarts_a_playing_source_and_resumes_a_paused_one_from_where_it_was()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Play();
        d.Frames(3);
        s.Play();
        Assert.Equal(0, s.TimeSamples);
        d.Frames(2);
        s.Pause();
        s.Play();
        d.Frames(1);
        Assert.Equal(30, s.TimeSamples);
        // Play on a paused source is logged as Stopped then Started, where UnPause logs Resumed.
        // Code that reads the log must not take this Started for a start from zero.
        Assert.Equal(new[] { SoundEventKind.Started, SoundEventKind.Stopped, SoundEventKind.Started, SoundEventKind.Paused, SoundEventKind.Stopped, SoundEventKind.Started },
            d.SoundLog.Select(e => e.Kind));
    }

    /// <summary>
    /// The second Stop finds nothing under way, so it must add no event; otherwise counts of
    /// stopped sounds would be wrong.
    /// </summary>
    [Fact]
    public void Stop_sets_the_time_back_to_zero_and_is_logged_once()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Play();
        d.Frames(4);
        s.Stop();
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        Assert.Equal(new[] { SoundEventKind.Started, SoundEventKind.Stopped }, d.SoundLog.Select(e => e.Kind));
    }

    /// <summary>
    /// A delay of 0.1 s is six frames at 1/60 s. The source reports playing during the wait with
    /// its position at 0, and three further frames give 30.
    /// </summary>
    [Fact]
    public void A_delayed_play_waits_then_plays_the_rest_of_the_time()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Play(0.1f);
        d.Frames(6);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        d.Frames(3);
        Assert.Equal(30, s.TimeSamples);
    }

    /// <summary>
    /// Music moves for two frames, is held for three, then moves for one: 30. The menu source
    /// ignores the hold and moves for all six: 60.
    /// </summary>
    [Fact]
    public void The_listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        using var d = content.BootWithListener();
        var music = Speaker("Music", Ramp("music", 6000));
        var menu = Speaker("Menu", Ramp("click", 6000));
        menu.IgnoreListenerPause = true;
        music.Play();
        menu.Play();
        d.Frames(2);

        AudioListener.Pause = true;
        d.Frames(3);
        Assert.Equal(20, music.TimeSamples);
        // Unlike Pause on the source itself, a listener pause leaves IsPlaying true.
        Assert.True(music.IsPlaying, "held by the listener, not stopped");
        Assert.Equal(50, menu.TimeSamples);

        AudioListener.Pause = false;
        d.Frames(1);
        Assert.Equal(30, music.TimeSamples);
        Assert.Equal(60, menu.TimeSamples);
    }

    /// <summary>
    /// IgnoreListenerPause exempts a source from the listener's pause but not from this one, so the
    /// menu source stays at 10 through four frames.
    /// </summary>
    [Fact]
    public void An_application_pause_holds_every_source_and_silences_the_mix()
    {
        using var d = content.BootWithListener();
        // Every sample is 0.5, so the expected mix is the same wherever in the clip it is read.
        var menu = Speaker("Menu", AudioClip.Create("flat", 6000, 1, 600, Enumerable.Repeat(0.5f, 6000).ToArray()));
        menu.IgnoreListenerPause = true;
        menu.Play();
        d.Frames(1);

        d.Runtime.SetPaused(true);
        d.Frames(4);
        var output = new float[4];
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.Equal(10, menu.TimeSamples);
        Assert.All(output, x => Assert.Equal(0f, x));

        d.Runtime.SetPaused(false);
        d.Frames(1);
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        // Mix was called twice but the position moved only by the one unpaused frame, from 10 to
        // 20. Mixing reads positions and does not advance them.
        Assert.Equal(20, menu.TimeSamples);
        Assert.All(output, x => Assert.Equal(0.5f, x));
    }

    /// <summary>
    /// Each case takes the source out of play by another route, and all must end the same: both its
    /// sounds stopped and the source gone from the audio system.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Losing_the_source_stops_its_sounds(string how)
    {
        using var d = content.BootWithListener();
        var parent = new SceneObject("House");
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Transform.SetParent(parent.Transform);
        s.Play();
        s.PlayOneShot(Ramp("knock", 6000));
        d.Frames(2);

        switch (how)
        {
            case "deactivate": s.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable": s.Enabled = false; break;
            default: SceneObject.Destroy(s.SceneObject); break;
        }
        // A frame runs before the checks, so they see the state after the engine has dealt with
        // the loss.
        d.Frames(1);

        // These reads include the destroyed case, so a reference kept to a destroyed source must
        // still answer.
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        Assert.False(d.IsSoundPlaying("tune"));
        Assert.False(d.IsSoundPlaying("knock"));
        // One stop is for the clip and one for the one-shot; each sound under way gets its own
        // event.
        Assert.Equal(2, d.SoundLog.Count(e => e.Kind == SoundEventKind.Stopped));
        Assert.DoesNotContain(s, AudioSystem.Current.Sources);
    }

    /// <summary>
    /// Refusal is a warning naming the object, one for each call, and leaves the sound log empty,
    /// so a refused sound never looks like one that started.
    /// </summary>
    [Fact]
    public void A_source_that_is_not_live_refuses_to_play_with_a_warning()
    {
        using var d = content.BootWithListener();
        var s = Speaker(clip: Ramp("tune", 600));
        s.SceneObject.SetActive(false);

        s.Play();
        s.PlayOneShot(Ramp("knock", 600));

        Assert.False(s.IsPlaying);
        Assert.Empty(d.SoundLog);
        Assert.Equal(2, d.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Speaker")));

        // This source is live but has nothing to play. A missing clip and a null one-shot are both
        // ignored without an error.
        var noClip = Speaker("Silent");
        noClip.Play();
        noClip.PlayOneShot(null);
        Assert.False(noClip.IsPlaying);
        Assert.Empty(d.ErrorsBesidesHooks());
    }

    [Fact]
    public void A_scene_file_sets_up_a_source_that_plays_on_awake()
    {
        content.WithTestSound("loop").WithTestSound("beep");
        content.Scene("Main", """
            [
              { "name": "Camera", "components": [ { "type": "AudioListenerComponent" } ] },
              { "name": "Radio", "components": [ { "type": "AudioSource", "Clip": "Sounds/Test/loop", "Loop": true, "PlayOnAwake": true,
                                                   "Volume": 0.5, "Pitch": 2 } ] },
              { "name": "Bell", "components": [ { "type": "AudioSource", "Clip": "Sounds/Test/beep" } ] },
              { "name": "Later", "active": false, "components": [ { "type": "AudioSource", "Clip": "Sounds/Test/beep", "PlayOnAwake": true } ] }
            ]
            """);
        // The sounds and the scene are written before Boot, which loads the scene and starts the
        // sources set to play on awake.
        using var d = content.Driver().Boot();

        var radio = d.Get("Radio").GetComponent<AudioSource>()!;
        Assert.True(radio.IsPlaying);
        Assert.Equal(("loop", 0.5f, 2f, true), (radio.Clip!.Name, radio.Volume, radio.Pitch, radio.Loop));
        Assert.False(d.Get("Bell").GetComponent<AudioSource>()!.IsPlaying, "play on awake is off unless set");
        Assert.Equal(new[] { "loop" }, d.SoundsStarted);

        d.Frames(40); // 2/3 s at double speed: once round the 1 s loop and a third into it
        // The position counts the clip's own frames at 22050 Hz, so a third of a second is 7350.
        // Two frames either way allow for rounding over the 40 steps.
        Assert.InRange(radio.TimeSamples, 22050 / 3 - 2, 22050 / 3 + 2);

        // An inactive object does not awake with the scene, so its play on awake happens at first
        // activation, at once and without a frame.
        d.Runtime.Scenes.ActiveScene!.GetRootObjects().Single(o => o.Name == "Later").SetActive(true);
        Assert.Equal(new[] { "loop", "beep" }, d.SoundsStarted);
        d.Frames(18); // 0.3 s: the beep is over
        Assert.False(d.IsSoundPlaying("beep"));
        Assert.Contains(d.SoundLog, e => e is { Kind: SoundEventKind.Finished, Clip: "beep", Source: "Later" });
        Assert.Empty(d.ErrorsBesidesHooks());
    }

    /// <summary>
    /// The source plays as soon as the template is instantiated, with no frame in between. Mute
    /// does not prevent the start or its log entry.
    /// </summary>
    [Fact]
    public void An_instantiated_template_keeps_its_source_settings()
    {
        content.WithTestSound("beep");
        content.Resource("Props/Duck.json", """
            { "name": "Duck", "components": [ { "type": "AudioSource", "Clip": "Sounds/Test/beep", "PlayOnAwake": true, "Mute": true } ] }
            """);
        using var d = content.BootWithListener();

        var duck = SceneObject.Instantiate(Resources.Load<Template>("Props/Duck")!);

        var s = duck.GetComponent<AudioSource>()!;
        Assert.True(s.Mute);
        Assert.True(s.IsPlaying);
        Assert.Equal(new[] { "beep" }, d.SoundsStarted);
    }

    [Fact]
    public void The_sound_log_records_time_frame_source_and_kind_and_can_be_cleared()
    {
        using var d = content.BootWithListener();
        var s = Speaker("Owl", Ramp("hoot", 20));
        d.Frames(3);
        s.Play();
        d.Frames(2);

        var log = d.SoundLog;
        Assert.Equal(2, log.Count);
        // The record is compared whole, so its time is first rounded to six places; otherwise
        // adding up three frame steps could differ from 3 / 60 in the last digits.
        Assert.Equal(new SoundEvent(SoundEventKind.Started, "hoot", "Owl", false, 3 / 60.0, 3), log[0] with { Time = Math.Round(log[0].Time, 6) });
        // The 20-frame clip lasts two engine frames, so a start at frame 3 finishes at frame 5.
        Assert.Equal((SoundEventKind.Finished, 5), (log[1].Kind, log[1].Frame));
        Assert.Equal(5 / 60.0, log[1].Time, 6);

        d.ClearSoundLog();
        Assert.Empty(d.SoundLog);
        Assert.Empty(d.SoundsStarted);
    }

    /// <summary>
    /// Five entries into room for three drop the two oldest, c0 and c1. Index 0 is then the oldest
    /// one kept, c2, and index 3 is out of range.
    /// </summary>
    [Fact]
    public void The_sound_log_keeps_the_newest_entries_within_its_capacity()
    {
        var log = new SoundLog(capacity: 3);
        for (int i = 0; i < 5; i++) log.Add(new SoundEvent(SoundEventKind.Started, "c" + i, "s", false, i, i));

        Assert.Equal(new[] { "c2", "c3", "c4" }, log.ToList().Select(e => e.Clip));
        Assert.Equal(2, log.Dropped);
        Assert.Throws<ArgumentOutOfRangeException>(() => log[3]);
    }

    /// <summary>
    /// Two sounds start but the warning appears once, so a scene without a listener does not flood
    /// the log. The position still reaches 2 × 10 = 20.
    /// </summary>
    [Fact]
    public void Starting_a_sound_with_no_listener_warns_once_and_time_still_moves()
    {
        using var d = content.Driver().Boot();
        var s = Speaker(clip: Ramp("tune", 6000));
        s.Play();
        s.PlayOneShot(Ramp("knock", 600));
        d.Frames(2);

        Assert.False(AudioSystem.Current.HasListener);
        Assert.Equal(20, s.TimeSamples);
        Assert.Single(d.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("no audio listener"));
    }

    /// <summary>
    /// No frame runs between the steps, so HasListener must follow both the component's and the
    /// object's state at once.
    /// </summary>
    [Fact]
    public void Listener_components_count_only_while_enabled_on_active_objects()
    {
        using var d = content.BootWithListener();
        var camera = d.Get("Camera");
        Assert.True(AudioSystem.Current.HasListener);
        camera.GetComponent<AudioListenerComponent>()!.Enabled = false;
        Assert.False(AudioSystem.Current.HasListener);
        camera.GetComponent<AudioListenerComponent>()!.Enabled = true;
        camera.SetActive(false);
        Assert.False(AudioSystem.Current.HasListener);
        camera.SetActive(true);
        Assert.True(AudioSystem.Current.HasListener);
    }

    /// <summary>
    /// NaN needs its own rule, since it fails every comparison and can slip through a plain clamp;
    /// here it becomes full volume. The source, the listener and the group must agree.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_are_kept_within_zero_and_one(float given, float kept)
    {
        using var d = content.BootWithListener();
        var s = Speaker();
        s.Volume = given;
        AudioListener.Volume = given;
        var group = new AudioGroupHandle("FX", given);
        Assert.Equal(kept, s.Volume);
        Assert.Equal(kept, AudioListener.Volume);
        Assert.Equal(kept, group.Volume);
    }
}
