using System.Globalization;
using NVorbis;

namespace Engine;

/// <summary>
/// A sound: PCM samples with a channel count and a sample rate. Clips from OGG Vorbis files read
/// only their header at load, so loading a whole folder of voice lines or a minute-long lullaby
/// costs next to nothing; the samples are decoded on a worker thread the first time a player
/// asks for them (<see cref="BeginDecode"/>), or at once by <see cref="GetData()"/>. The headless
/// host never needs the samples: play positions come from the length alone.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly object gate = new();
    byte[]? encoded;          // the OGG file, kept until decoded
    string source = "";       // for messages: the content file
    float[]? data;            // interleaved, Samples * Channels
    int decodedFrames;        // frames of data filled so far (written by the decoder, read by players)
    Task? decoding;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Frames of the clip: samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)(Samples / (double)Frequency) : 0f;

    /// <summary>True once every sample is available.</summary>
    public bool IsDecoded => Volatile.Read(ref decodedFrames) >= Samples;

    /// <summary>Frames decoded so far. Decoding runs front to back, so these frames can be played while the rest decodes.</summary>
    public int DecodedFrames => Volatile.Read(ref decodedFrames);

    /// <summary>
    /// A clip made in code. <paramref name="data"/> holds <paramref name="samples"/> frames of
    /// <paramref name="channels"/> interleaved samples in -1..1; null makes a silent clip.
    /// </summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "a clip cannot have a negative length");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        long size = (long)samples * channels;
        if (size > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(samples), "the clip is too long");
        if (data is not null && data.Length != size)
            throw new ArgumentException($"the data holds {data.Length} samples; {samples} frames of {channels} channels need {size}", nameof(data));
        var clip = new AudioClip(name ?? "", samples, channels, frequency);
        clip.data = data ?? new float[size];
        clip.decodedFrames = samples;
        return clip;
    }

    /// <summary>
    /// Reads an OGG Vorbis file's header. A file that is not one logs an error naming it and gives
    /// none, so a damaged sound never stops a scene from loading.
    /// </summary>
    internal static AudioClip? LoadOgg(string file, string displayName)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{displayName}: cannot be read: {e.Message}");
            return null;
        }
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            long total = reader.TotalSamples;
            if (channels < 1 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            if (total < 0 || total * channels > Array.MaxLength) throw new InvalidDataException($"the length ({total} samples) cannot be read");
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), (int)total, channels, rate)
            {
                encoded = bytes,
                source = displayName,
            };
            if (total == 0) clip.data = Array.Empty<float>();
            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{displayName}: not a readable OGG Vorbis file ({e.Message}); the sound is left out");
            return null;
        }
    }

    /// <summary>Starts decoding on a worker thread if it has not started. Players call this when a clip starts.</summary>
    public void BeginDecode()
    {
        lock (gate)
        {
            if (decoding is not null || IsDecoded) return;
            data ??= new float[(long)Samples * Channels];
            decoding = Task.Run(Decode);
        }
    }

    /// <summary>All samples, interleaved by channel; decodes first if needed (this blocks for long clips).</summary>
    public float[] GetData()
    {
        BeginDecode();
        Task? t;
        lock (gate) t = decoding;
        t?.Wait();
        return data!;
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/>; false when the offset is outside the clip.</summary>
    public bool GetData(Span<float> buffer, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > Samples) return false;
        var all = GetData();
        int start = offsetFrames * Channels;
        int n = Math.Min(buffer.Length, all.Length - start);
        all.AsSpan(start, n).CopyTo(buffer);
        buffer[n..].Clear();
        return true;
    }

    /// <summary>The sample buffer as the decoder fills it (frames below <see cref="DecodedFrames"/> are valid); null before decoding began.</summary>
    internal float[]? DataInProgress => Volatile.Read(ref data);

    void Decode()
    {
        var target = data!;
        int filled = 0;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(encoded!, writable: false), closeOnDispose: true);
            // A few thousand frames at a time, so players can start before the end is decoded.
            int chunk = 4096 * Channels;
            while (filled < target.Length)
            {
                int n = reader.ReadSamples(target, filled, Math.Min(chunk, target.Length - filled));
                if (n <= 0) break;
                filled += n;
                Volatile.Write(ref decodedFrames, filled / Channels);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"{source}: decoding stopped at {filled / Channels / (double)Frequency:0.###} s ({e.Message}); the rest is silent"));
        }
        // Whatever the decoder could not deliver stays silent (the array starts zeroed).
        encoded = null;
        Volatile.Write(ref decodedFrames, Samples);
    }
}
