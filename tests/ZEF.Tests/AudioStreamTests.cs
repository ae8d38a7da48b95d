/*
 * Tests the audio framework's streams, fades, sequences, groups and handles without the game, on a
 * small content folder holding four sound files. Each test gets its own folder and booted driver,
 * starts sounds through AudioControllerBase or AudioController, and advances the clock by amounts
 * worked out from the clips' real lengths. Results are read from the returned handle, from the
 * group that owns the sound and from the driver's sound log. Handles stay usable after their sound
 * has ended, which several tests rely on.
 */
using Engine;
using Engine.Testing;
using ZEF.Audio;
using ZEF.Utility;

namespace ZEF.Tests;

/// <summary>Streams, sequences, fades and handles: the timing cases, on the manual clock.</summary>
public sealed class AudioStreamTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the folder is in place when the
    /// driver is given its path.
    /// </summary>
    readonly FrameworkFixture content = new FrameworkFixture("Main")
        .CopyResources("Sounds/NonLanguage/buttons.ogg", "Sounds/NonLanguage/choose.ogg", "Sounds/NonLanguage/music_loop.ogg",
            "Sounds/NonLanguage/start.ogg");
    readonly TestDriver d;

    public AudioStreamTests()
    {
        d = new TestDriver(new RuntimeOptions { ContentRoot = content.Root, Language = "English", Assemblies = { typeof(ZEFSettingsData).Assembly } }).Boot();
    }

    public void Dispose()
    {
        // The driver goes first because it runs on the content folder that the next line disposes.
        d.Dispose();
        content.Dispose();
    }

    static AudioClip Clip(string name) => LocalizationManager.GetSound(name)!;
    double Now => Time.RealtimeSinceStartupAsDouble;
    /// <summary>
    /// Gives the time of the clip's first end, whether it was stopped or ran out. The cast to a
    /// nullable double makes FirstOrDefault return null when there was no end, where a plain double
    /// would give a misleading 0.
    /// </summary>
    double? EndOf(string clip) => d.SoundLog.Where(e => e.Clip == clip && e.Kind is SoundEventKind.Stopped or SoundEventKind.Finished).Select(e => (double?)e.Time).FirstOrDefault();

    [Fact]
    public void A_stop_fade_longer_than_the_clip_ends_with_the_clip_but_a_loop_fades_for_the_full_time()
    {
        float len = Clip("buttons").Length;
        double t0 = Now;
        var once = AudioControllerBase.Play(new[] { "buttons" }).Start();
        var loop = AudioControllerBase.Play(new[] { "music_loop" }).Loop(true).Start();
        // The fade is four times the clip's length, so the clip runs out first; the loop has no
        // end and needs its whole 2 s.
        once.Stop(len * 4);
        loop.Stop(2f);
        d.Seconds(len + 0.1f);
        Assert.False(once.IsPlaying());
        Assert.InRange(EndOf("buttons")!.Value - t0, len - 0.05, len + 0.05);
        Assert.True(loop.IsPlaying());
        Assert.InRange(loop.Volume(), 0.01f, 0.99f); // half way down
        // The steps add up to 2.2 s, just past the loop's fade. The check above needs "buttons" to
        // be shorter than about 1.9 s, or the fade would already be over there.
        d.Seconds(2.1f - len);
        Assert.False(loop.IsPlaying());
    }

    [Fact]
    public void A_zero_fade_is_immediate_and_a_second_fade_replaces_the_first()
    {
        var s = AudioControllerBase.Play(new[] { "music_loop" }).Loop(true).Start();
        bool called = false;
        s.FadeVolume(0.25f, 0f, () => called = true);
        // No time has been stepped, so the callback must have run inside FadeVolume itself.
        Assert.True(called);
        Assert.Equal(0.25f, s.Volume());
        bool firstDone = false, secondDone = false;
        s.FadeVolume(1f, 1f, () => firstDone = true);
        d.Seconds(0.3f);
        s.FadeVolume(0f, 0.5f, () => secondDone = true);
        // By now 1.5 s have passed since the first fade began. It would have ended at 1 s, so its
        // silent callback shows that it was dropped and not merely late.
        d.Seconds(1.2f);
        Assert.False(firstDone);
        Assert.True(secondDone);
        Assert.Equal(0f, s.Volume());
    }

    [Fact]
    public void A_solo_group_keeps_a_sound_someone_waits_for_and_stops_the_rest()
    {
        var music = AudioControllerBase.GetGroup(AudioGroupSettings.MUSIC);
        // The listener does nothing, but having one is what protects this sound from the solo
        // playback below.
        var waited = AudioControllerBase.Play(new[] { "buttons" }).LikeMusic().OnComplete(() => { }).Start();
        var plain = AudioControllerBase.Play(new[] { "choose" }).LikeMusic().Start();
        Assert.True(waited.IsPlaying());
        var counted = new List<int>();
        music.OnStopSound += (string? _, ref int n) => counted.Add(n);
        AudioControllerBase.PlayMusic("music_loop");
        Assert.True(waited.IsPlaying());
        Assert.False(plain.IsPlaying());
        Assert.True(d.Logged("[MUSIC] Sound buttons cannot be stopped due to SOLO playback, as it has listeners for OnComplete."));
        // The reported count must equal the group's size less one for the new track. Single also
        // requires that the event fired once.
        Assert.Equal(music.Elements.Count - 1, counted.Single());
    }

    [Fact]
    public void A_missing_clip_in_a_sequence_is_skipped_and_the_pause_before_it_is_kept()
    {
        float a = Clip("buttons").Length;
        double t0 = Now;
        var s = AudioControllerBase.Play(Clip("buttons"), null, Clip("choose"))
            .Intervals(new[] { 0f, 0.5f, 0f })
            .Start();
        Assert.True(s.IsSequence());
        d.Seconds(a + 0.7f);
        var choose = d.SoundLog.First(e => e.Kind == SoundEventKind.Started && e.Clip == "choose");
        Assert.InRange(choose.Time - t0, a + 0.5 - 0.02, a + 0.5 + 0.1);
    }

    [Fact]
    public void An_endless_sequence_keeps_saying_it_loops_and_a_paused_one_holds_its_pause()
    {
        float a = Clip("buttons").Length;
        // The "||1" entry is a pause of one second, which makes one pass a + 1 + b seconds long.
        var s = AudioControllerBase.Play(new[] { "buttons", "||1", "choose" }).Loop(true).Start();
        float b = Clip("choose").Length;
        d.Seconds((a + 1f + b) * 2 + 0.2f);
        Assert.True(s.IsPlaying());
        Assert.True(s.Loop());
        Assert.Equal(-1, s.Loops());
        // Two full passes and 0.2 s have been stepped, so "buttons" has begun its third pass.
        Assert.Equal(3, d.SoundsStarted.Count(c => c == "buttons"));

        // Pause in the middle of the one-second gap: the next clip waits for the resume.
        d.Seconds(a + 0.3f);
        s.Pause(true);
        int chooses = d.SoundsStarted.Count(c => c == "choose");
        d.Seconds(2f);
        Assert.Equal(chooses, d.SoundsStarted.Count(c => c == "choose"));
        s.Pause(false);
        d.Seconds(0.8f);
        Assert.Equal(chooses + 1, d.SoundsStarted.Count(c => c == "choose"));
    }

    [Fact]
    public void Time_left_follows_the_pitch_and_a_zero_pitch_still_gives_a_finite_length()
    {
        float len = Clip("music_loop").Length;
        var s = AudioControllerBase.Play(new[] { "music_loop" }).Pitch(2f).Start();
        d.Seconds(1f);
        // Two seconds of the clip have played in one second.
        Assert.Equal((len - 2f) / 2f, s.TimeLeft(), 1);
        Assert.Equal(len / 2f, s.Length(), 3);
        // Dividing a length by a pitch of 0 would give infinity, which a caller could not use as a
        // waiting time.
        var h = AudioControllerBase.Play(new[] { "buttons", "choose" }).Pitch(0f);
        Assert.True(float.IsFinite(h.CalculateFullLength()));
    }

    [Fact]
    public void A_handle_on_an_ended_sound_answers_defaults_and_defers_its_listeners()
    {
        // Switched on before the sound is used, as the message about a completed stream is looked
        // for in the log below.
        ZEFDebugExtensions.SetEnabled(ZEFDebug.Audio, true);
        var s = AudioControllerBase.Play(new[] { "buttons" }).Start();
        s.Stop();
        Assert.False(s.IsPlaying());
        // The defaults are those of a sound at normal volume and pitch, but time left answers 0.1
        // and not 0.
        Assert.Equal((1f, false, 0.1f, 0f, 1f, 0), (s.Volume(), s.Mute(), s.TimeLeft(), s.Time(), s.Pitch(), s.Loops()));
        Assert.True(d.Logged("Can not access the stream because it is already completed!"));
        bool complete = false, stop = false;
        s.OnComplete(() => complete = true).OnStop(() => stop = true);
        // Listeners added after the end are not called on the spot; both run during the next
        // frame.
        Assert.False(complete || stop);
        d.Frames(1);
        Assert.True(complete && stop);
    }

    [Fact]
    public void Group_volume_listeners_see_the_old_volume_and_counters_answer_for_other_players()
    {
        var fx = AudioControllerBase.GetGroup(AudioGroupSettings.FX);
        fx.SetVolume(0.5f, false);
        float seenInside = -1, given = -1;
        // The handler gets the new volume as its argument while the group's property still holds
        // the old one: it is given 0.25 * 0.8 = 0.2 and reads 0.5.
        fx.OnGroupVolumeChanged += v => { given = v; seenInside = fx.Volume; };
        fx.SetVolume(0.25f, false);
        Assert.Equal(0.5f, seenInside);
        Assert.Equal(0.25f * 0.8f, given, 4);

        Assert.False(fx.IsSoundPlaying("outside_clip", false));
        fx.OnSoundPlayingRequest += (string? name, ref int counter) => { if (name == "outside_clip") counter++; };
        // Added after the listener that answers. Its exception must end up in the log and must not
        // lose the count already raised.
        fx.OnSoundPlayingRequest += (string? _, ref int _) => throw new InvalidOperationException("broken listener");
        Assert.True(fx.IsSoundPlaying("outside_clip", false));
        Assert.True(d.Logged("Audio group FX"));
    }

    [Fact]
    public void A_phrase_on_muted_voice_plays_nothing_and_an_unmuted_one_drives_the_animation()
    {
        var calls = new List<bool>();
        AudioController.MuteStreams(StreamGroup.VOICE, true, false);
        // On a muted group StartPhrase returns null and leaves the callback alone, so an animation
        // is not started without its voice.
        Assert.Null(AudioControllerBase.Play(new[] { "buttons" }).StartPhrase(calls.Add));
        Assert.Empty(calls);
        AudioController.MuteStreams(StreamGroup.VOICE, false, false);
        var p = AudioControllerBase.Play(new[] { "buttons" }).StartPhrase(calls.Add);
        Assert.True(AudioController.IsSoundPlaying("buttons", StreamGroup.VOICE));
        // The callback gets true during StartPhrase, before any time passes, and false once the
        // clip has ended.
        Assert.Equal(new[] { true }, calls);
        d.Seconds(Clip("buttons").Length + 0.1f);
        Assert.Equal(new[] { true, false }, calls);
        Assert.False(p!.IsPlaying());
    }

    [Fact]
    public void Sounds_on_a_callers_own_source_leave_the_group_when_they_stop()
    {
        var own = new SceneObject("Own").AddComponent<AudioSource>();
        var fx = AudioControllerBase.GetGroup(AudioGroupSettings.FX);
        int before = fx.Elements.Count;
        // The return value is the playing time, here the full clip since it has just begun at
        // normal pitch.
        float left = AudioController.PlaySound("buttons", StreamGroup.FX, own, 1f, null);
        Assert.Equal(Clip("buttons").Length, left, 2);
        Assert.Equal(before + 1, fx.Elements.Count);
        Assert.True(own.IsPlaying);
        Assert.Equal(1, AudioControllerBase.StopSound("buttons"));
        // The caller's source object stays, but the group must drop its entry as soon as the sound
        // stops, with no frame stepped in between.
        Assert.Equal(before, fx.Elements.Count);
        Assert.False(own.IsPlaying);
    }
}
