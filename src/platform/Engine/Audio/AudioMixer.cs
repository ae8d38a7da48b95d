namespace Engine;

/// <summary>
/// Mixes the playing sources into stereo float samples for a sound device. Everything here is
/// arithmetic on buffers, without a device, so it is tested as it is. The mixer follows the
/// positions that <see cref="AudioSystem"/> moves with the engine's clock: each voice keeps its
/// own cursor between engine frames (a device consumes samples at its own pace) and is put back
/// on the engine's position whenever that jumps or the two drift apart by more than
/// <see cref="DriftTolerance"/>.
/// </summary>
public static class AudioMixer
{
    /// <summary>Seconds a voice may run ahead of or behind the engine's position before it is snapped back.</summary>
    public const double DriftTolerance = 0.25;

    /// <summary>
    /// Adds one voice into <paramref name="stereo"/> (interleaved left, right) at
    /// <paramref name="outputRate"/>, reading <paramref name="data"/> (interleaved,
    /// <paramref name="channels"/> per frame, <paramref name="clipRate"/> Hz) from frame
    /// <paramref name="cursor"/> at <paramref name="speed"/> (the pitch), interpolating linearly
    /// between frames. Mono goes to both sides; beyond two channels the first two are used.
    /// Frames at or past <paramref name="availableFrames"/> (still decoding) are silent but
    /// still pass. Returns the cursor after the buffer; a non-looping voice stops at its end.
    /// </summary>
    public static double MixVoice(Span<float> stereo, int outputRate, ReadOnlySpan<float> data, int channels, int clipRate,
        int totalFrames, int availableFrames, double cursor, double speed, float gain, bool loop)
    {
        if (totalFrames <= 0 || speed <= 0 || outputRate <= 0 || channels < 1) return cursor;
        double step = speed * clipRate / outputRate;
        int frames = stereo.Length / 2;
        int right = channels > 1 ? 1 : 0;
        for (int i = 0; i < frames; i++)
        {
            if (cursor >= totalFrames)
            {
                if (!loop) return cursor;
                cursor %= totalFrames;
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1;
            if (i1 >= totalFrames) i1 = loop ? 0 : i0;
            if (i0 < availableFrames && i1 < availableFrames)
            {
                float frac = (float)(cursor - i0);
                int a = i0 * channels, b = i1 * channels;
                float l = data[a] + (data[b] - data[a]) * frac;
                float r = data[a + right] + (data[b + right] - data[a + right]) * frac;
                stereo[2 * i] += l * gain;
                stereo[2 * i + 1] += r * gain;
            }
            cursor += step;
        }
        return cursor;
    }

    /// <summary>Limits every sample to -1..1, so loud overlaps distort instead of wrapping around.</summary>
    public static void Clamp(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float s = buffer[i];
            if (s > 1f) buffer[i] = 1f;
            else if (s < -1f) buffer[i] = -1f;
            else if (float.IsNaN(s)) buffer[i] = 0f;
        }
    }

    /// <summary>The volume a source is heard at: its own, its group's and the listener's; 0 when muted.</summary>
    public static float SourceGain(AudioSource source, float listenerVolume)
    {
        if (source.Mute) return 0f;
        float g = source.Volume;
        if (source.OutputGroup is { } group) g *= group.EffectiveVolume;
        if (!source.IgnoreListenerVolume) g *= listenerVolume;
        return g;
    }

    /// <summary>
    /// Fills <paramref name="stereo"/> with the mix of every playing source of the system
    /// (silence when no listener is enabled or the application is paused), clamped. Starts decoding clips that are not yet.
    /// </summary>
    public static void Mix(AudioSystem system, Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        if (!system.HasListener || system.ApplicationPaused) return;
        bool listenerPaused = system.ListenerPaused;
        var sources = system.sources;
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (listenerPaused && !src.IgnoreListenerPause) continue;
            float gain = SourceGain(src, system.ListenerVolume);
            MixOne(src.MainVoice, src, stereo, outputRate, gain, src.Loop);
            var shots = src.oneShots;
            for (int i = 0; i < shots.Count; i++) MixOne(shots[i], src, stereo, outputRate, gain * shots[i].VolumeScale, loop: false);
        }
        Clamp(stereo);
    }

    static void MixOne(Voice v, AudioSource src, Span<float> stereo, int outputRate, float gain, bool loop)
    {
        if (!v.Active || v.Paused || v.Delay > 0) return;
        var clip = v.Clip;
        if (v.MixSerial != v.Serial)
        {
            v.MixSerial = v.Serial;
            v.MixCursor = v.Position;
        }
        else
        {
            double drift = v.MixCursor - v.Position;
            if (loop && clip.Samples > 0)
            {
                // Across the loop point the two positions are close on the circle, not on the line.
                drift %= clip.Samples;
                if (drift > clip.Samples / 2.0) drift -= clip.Samples;
                else if (drift < -clip.Samples / 2.0) drift += clip.Samples;
            }
            if (Math.Abs(drift) > DriftTolerance * clip.Frequency) v.MixCursor = v.Position;
        }
        clip.BeginDecode();
        var data = clip.DataInProgress;
        if (data is null) return;
        v.MixCursor = MixVoice(stereo, outputRate, data, clip.Channels, clip.Frequency, clip.Samples, clip.DecodedFrames,
            v.MixCursor, src.Pitch, gain, loop);
    }
}
