/*
 * Checks the software mixer at two levels. The first tests call MixVoice on plain arrays, covering
 * gain, channels, resampling, looping and partly decoded data without any runtime. The later ones
 * boot a scene with a listener, start sources and call AudioMixer.Mix on the current AudioSystem,
 * covering volumes, pausing and the mixer's own playback position. Output is interleaved stereo
 * throughout, so output frame i sits at indices 2i and 2i + 1. Test clips are flat or ramps, so an
 * expected sample can be worked out by hand.
 */
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Mixes one voice into a fresh, silent stereo buffer. Cursor and the returned position count
    /// clip frames, not output frames, and may be fractional. Unless available is given, the whole
    /// clip counts as decoded.
    /// </summary>
    static float[] Mix(float[] data, int channels, int clipRate, int outputRate, int outFrames, double cursor, double speed, float gain, bool loop,
        out double after, int? available = null)
    {
        var output = new float[outFrames * 2];
        int total = data.Length / channels;
        after = AudioMixer.MixVoice(output, outputRate, data, channels, clipRate, total, available ?? total, cursor, speed, gain, loop);
        return output;
    }

    [Fact]
    public void Mono_goes_to_both_sides_at_the_voice_gain()
    {
        var output = Mix(new[] { 0.2f, 0.4f, 0.6f }, 1, 100, 100, 3, 0, 1, 0.5f, false, out var after);
        // The first frame is 0.2 × 0.5 = 0.1 on both sides; three frames at normal speed move the
        // cursor from 0 to 3.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f }, output);
        Assert.Equal(3, after);
    }

    [Fact]
    public void Stereo_keeps_its_sides_and_extra_channels_are_left_out()
    {
        var stereo = Mix(new[] { 0.1f, -0.1f, 0.2f, -0.2f }, 2, 100, 100, 2, 0, 1, 1, false, out _);
        Assert.Equal(new[] { 0.1f, -0.1f, 0.2f, -0.2f }, stereo);
        // The 0.9 values of channels three and four must be dropped, not folded into the two
        // sides.
        var quad = Mix(new[] { 0.1f, -0.1f, 0.9f, 0.9f }, 4, 100, 100, 1, 0, 1, 1, false, out _);
        Assert.Equal(new[] { 0.1f, -0.1f }, quad);
    }

    [Theory]
    // speed 2: every other frame of the clip
    [InlineData(100, 100, 2.0, new[] { 0f, 0.2f, 0.4f })]
    // half speed: linear interpolation between frames
    [InlineData(100, 100, 0.5, new[] { 0f, 0.05f, 0.1f, 0.15f })]
    // a 50 Hz clip on a 100 Hz device at normal speed reads half a clip frame per output frame
    [InlineData(50, 100, 1.0, new[] { 0f, 0.05f, 0.1f, 0.15f })]
    // a 200 Hz clip on a 100 Hz device skips every other clip frame
    [InlineData(200, 100, 1.0, new[] { 0f, 0.2f, 0.4f })]
    public void Pitch_and_rate_resample_with_linear_interpolation(int clipRate, int outputRate, double speed, float[] expectedLeft)
    {
        // Ten frames are more than any case reads, so the clip's end does not affect the results.
        var ramp = Enumerable.Range(0, 10).Select(i => i / 10f).ToArray();
        var output = Mix(ramp, 1, clipRate, outputRate, expectedLeft.Length, 0, speed, 1, false, out var after);
        for (int i = 0; i < expectedLeft.Length; i++)
        {
            Assert.Equal(expectedLeft[i], output[2 * i], 5);
            Assert.Equal(expectedLeft[i], output[2 * i + 1], 5);
        }
        // Each output frame advances the cursor by speed × clipRate / outputRate. The 50 Hz case
        // moves 0.5 per frame, so four frames end at 2.
        Assert.Equal(expectedLeft.Length * speed * clipRate / outputRate, after, 9);
    }

    [Fact]
    public void A_non_looping_voice_stops_at_its_end_and_a_looping_one_wraps()
    {
        var data = new[] { 0.1f, 0.2f, 0.3f };
        // Starting at frame 1, only 0.2 and 0.3 remain. The rest stays silent and the cursor stops
        // at 3, the clip's end, instead of running on to 6.
        var once = Mix(data, 1, 100, 100, 5, 1, 1, 1, loop: false, out var afterOnce);
        Assert.Equal(new[] { 0.2f, 0.2f, 0.3f, 0.3f, 0f, 0f, 0f, 0f, 0f, 0f }, once);
        Assert.Equal(3, afterOnce);

        var looped = Mix(data, 1, 100, 100, 5, 1, 1, 1, loop: true, out var afterLoop);
        Assert.Equal(new[] { 0.2f, 0.3f, 0.1f, 0.2f, 0.3f }, Enumerable.Range(0, 5).Select(i => looped[2 * i]));
        // Five frames from position 1 reach 6, two full lengths of the clip. The remainder is
        // compared, so both a wrapped and an unwrapped cursor pass.
        Assert.Equal(0, afterLoop % 3, 9);

        // Between the last frame and the first, a loop interpolates across the seam.
        var seam = Mix(data, 1, 100, 100, 1, 2.5, 1, 1, loop: true, out _);
        // Position 2.5 lies halfway between the last frame, 0.3, and the first, 0.1, which gives
        // 0.2.
        Assert.Equal(0.2f, seam[0], 5);
    }

    [Fact]
    public void Frames_still_decoding_are_silent_but_time_passes()
    {
        // Only two of four frames are decoded. The cursor still advances by four, so the voice
        // keeps to its time instead of waiting for the decoder.
        var output = Mix(new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 1, 100, 100, 4, 0, 1, 1, false, out var after, available: 2);
        Assert.Equal(new[] { 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f }, output);
        Assert.Equal(4, after);
    }

    [Fact]
    public void Mixing_adds_voices_and_clamp_limits_the_sum()
    {
        var output = new float[4];
        AudioMixer.MixVoice(output, 100, new[] { 0.25f, 0.75f }, 1, 100, 2, 2, 0, 1, 1, false);
        AudioMixer.MixVoice(output, 100, new[] { 0.5f, 0.5f }, 1, 100, 2, 2, 0, 1, 1, false);
        // MixVoice adds to what the buffer holds and does not limit it: 0.75 + 0.5 stays 1.25.
        // Limiting has to come after the last voice, or the sum would depend on their order.
        Assert.Equal(new[] { 0.75f, 0.75f, 1.25f, 1.25f }, output);

        float[] loud = { 1.25f, -3f, 0.5f, float.NaN };
        AudioMixer.Clamp(loud);
        // NaN becomes silence, while values out of range go to the nearest limit, 1 or -1.
        Assert.Equal(new[] { 1f, -1f, 0.5f, 0f }, loud);
    }

    [Fact]
    public void The_mix_of_the_system_applies_source_group_one_shot_and_listener_volumes()
    {
        using var d = content.BootWithListener();
        // A flat clip gives the same value at any position, so only the volume factors decide the
        // result.
        var constant = AudioClip.Create("flat", 600, 1, 600, Enumerable.Repeat(0.5f, 600).ToArray());
        var music = Speaker("Music", constant);
        music.Volume = 0.5f;
        music.OutputGroup = new AudioGroupHandle("MUSIC", 0.5f, parent: new AudioGroupHandle("All", 0.8f));
        music.Play();
        var fx = Speaker("Fx");
        fx.PlayOneShot(constant, 0.5f);
        AudioListener.Volume = 0.5f;

        var output = new float[8];
        AudioMixer.Mix(AudioSystem.Current, output, 600);

        // music 0.5 × 0.5 × 0.5 × 0.8 × listener 0.5 = 0.05; the one-shot 0.5 × 0.5 × listener 0.5 = 0.125.
        Assert.All(output, s => Assert.Equal(0.175f, s, 5));

        // The one-shot loses the listener factor and gives 0.5 × 0.5 = 0.25. Muting the parent
        // group silences the music below it, so nothing else is added.
        fx.IgnoreListenerVolume = true;
        music.OutputGroup.Parent!.Mute = true;
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.All(output, s => Assert.Equal(0.25f, s, 5));

        // Muting the source also silences a one-shot that is already playing on it.
        fx.Mute = true;
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Nothing_is_mixed_without_a_listener_or_for_held_sources()
    {
        using var d = content.BootWithListener();
        var constant = AudioClip.Create("flat", 600, 1, 600, Enumerable.Repeat(0.5f, 600).ToArray());
        var held = Speaker("Held", constant);
        var menu = Speaker("Menu", constant);
        menu.IgnoreListenerPause = true;
        held.Play();
        menu.Play();
        var output = new float[4];

        AudioListener.Pause = true;
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        // Only the menu source is heard: with the held one included, the sum would be 1.0.
        Assert.All(output, s => Assert.Equal(0.5f, s));

        menu.Pause();
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.All(output, s => Assert.Equal(0f, s));

        // Both sources may sound again from here, so the silence below can only come from the
        // deactivated camera, which carries the listener.
        AudioListener.Pause = false;
        menu.UnPause();
        d.Get("Camera").SetActive(false);
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_mixer_follows_the_engine_position_and_snaps_back_on_a_seek_or_a_large_drift()
    {
        using var d = content.BootWithListener();
        // Ramp stores frame number / 10000 at 600 Hz, so a sample tells its frame and one engine
        // frame spans 10 clip frames.
        var s = Speaker(clip: Ramp("ramp", 6000));
        s.Play();
        var output = new float[20]; // 10 frames at 600 Hz: one engine frame's worth
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        // Index 18 is the left side of the tenth output frame, which is clip frame 9.
        Assert.Equal(0.0009f, output[18], 6); // frames 0..9 of the ramp

        d.Frames(1); // the engine is at 10, the mixer too: it goes on from its own cursor
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        Assert.Equal(0.0010f, output[0], 6);

        s.TimeSamples = 3000; // a seek is followed at once
        AudioMixer.Mix(AudioSystem.Current, output, 600);
        // Frame 3000 reads as 0.3. This mix leaves the mixer at 3010 while the engine remains at
        // 3000.
        Assert.Equal(0.3f, output[0], 5);

        // A device that pulls more than the engine plays runs ahead, until it is more than
        // 0.25 s (150 clip frames) ahead of the engine; then it is put back.
        var starts = new List<float>();
        // No engine frame runs inside the loop, so the engine stays at 3000 while each mix moves
        // the mixer 10 frames further.
        for (int i = 0; i < 16; i++)
        {
            AudioMixer.Mix(AudioSystem.Current, output, 600);
            // Turns the first sample back into its clip frame number; rounding removes float
            // noise.
            starts.Add(MathF.Round(output[0] * 10000));
        }
        // The fifteenth mix starts at 3150, exactly 150 ahead, which is still allowed. The
        // sixteenth would start at 3160, 160 ahead, so it is put back to 3000.
        Assert.Equal(Enumerable.Range(1, 15).Select(j => 3000f + 10 * j).Append(3000f), starts);
    }
}
