/*
 * Runs a small project in a test driver, attaches DesktopAudio to its runtime and checks what
 * reaches the sound device as frames pass. FakeDevice sets whether opening works, how many buffers
 * fit and whether submitting throws, and it records the results. The constructor writes the
 * project to a temporary folder and boots it; a test then starts the audio, usually plays a flat
 * clip, and steps frames. Dispose shuts the driver down before deleting the folder.
 */
using Engine.Testing;

namespace Engine.Desktop.Tests;

/// <summary>
/// Feeding the sound device from the engine's sources. A stand-in device records what it is
/// given, so these run on machines without a sound card; the real device gets one smoke test.
/// </summary>
public sealed class DesktopAudioTests : IDisposable
{
    sealed class FakeDevice(bool opens, int room) : ISoundDevice
    {
        public int Room = room;
        public readonly List<float[]> Buffers = new();
        public int Closed;
        public bool Throws;

        public bool Open(int sampleRate, int bufferFrames) => opens;
        /// <summary>
        /// Room is the count of free buffers: each Submit uses one up, and tests set it directly to
        /// act out a full or drained device.
        /// </summary>
        public bool WantsBuffer() => Room > 0;
        public void Submit(float[] stereo, int frames)
        {
            if (Throws) throw new InvalidOperationException("device lost");
            Assert.Equal(DesktopAudio.BufferFrames, frames);
            // Copied so that a caller reusing its array can't change buffers already recorded.
            Buffers.Add((float[])stereo.Clone());
            Room--;
        }
        public void Close() => Closed++;
    }

    readonly string root = Path.Combine(Path.GetTempPath(), "bv-audio-" + Guid.NewGuid().ToString("N"));
    readonly TestDriver driver;

    public DesktopAudioTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Main"] }""");
        File.WriteAllText(Path.Combine(root, "Scenes", "Main.json"),
            """{ "objects": [ { "name": "Camera", "components": [ { "type": "AudioListenerComponent" } ] } ] }""");
        driver = new TestDriver(root).Boot();
    }

    public void Dispose()
    {
        driver.Dispose();
        // A file still in use only leaves a temporary folder behind; it must not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays one second of mono sound in which every sample has the same level, so the expected mix
    /// is plain arithmetic: level 0.5 at volume 0.5 gives 0.25.
    /// </summary>
    static AudioSource PlayFlat(float level)
    {
        var clip = AudioClip.Create("flat", 44100, 1, 44100, Enumerable.Repeat(level, 44100).ToArray());
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        return source;
    }

    [Fact]
    public void Each_frame_fills_the_buffers_the_device_has_room_for_with_the_mix()
    {
        // With room for five, the count of two after one frame shows the per-frame limit, not a
        // full device.
        var device = new FakeDevice(opens: true, room: 5);
        var audio = DesktopAudio.Start(driver.Runtime, device);
        Assert.True(audio.IsOpen);
        PlayFlat(0.5f).Volume = 0.5f;

        driver.Frames(1);
        Assert.Equal(2, device.Buffers.Count); // never more than two per frame
        Assert.All(device.Buffers.SelectMany(b => b), s => Assert.Equal(0.25f, s, 5));

        device.Room = 0;
        driver.Frames(1);
        Assert.Equal(2, device.Buffers.Count);
        device.Room = 1;
        driver.Frames(1);
        Assert.Equal(3, device.Buffers.Count);
    }

    [Fact]
    public void Without_a_device_one_warning_is_logged_and_the_game_goes_on()
    {
        var device = new FakeDevice(opens: false, room: 5);
        var audio = DesktopAudio.Start(driver.Runtime, device);
        var source = PlayFlat(0.5f);

        driver.Frames(3);

        Assert.False(audio.IsOpen);
        Assert.Empty(device.Buffers);
        Assert.Single(driver.LogEntries, e => e.Level == LogLevel.Warning && e.Message == "no audio device: the game goes on silently");
        // One frame is 44100 / 60 = 735 samples, so after three frames the source stands at 2205:
        // playback advances even with no device to feed.
        Assert.Equal(3 * 735, source.TimeSamples);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_device_that_fails_while_playing_is_closed_once_with_a_logged_error()
    {
        var device = new FakeDevice(opens: true, room: 100);
        var audio = DesktopAudio.Start(driver.Runtime, device);
        PlayFlat(0.5f);
        device.Throws = true;

        // The second frame matters: a device still fed after its failure would add another error
        // or another close.
        driver.Frames(2);

        Assert.False(audio.IsOpen);
        Assert.Equal(1, device.Closed);
        Assert.Single(driver.Errors, e => e.Message.Contains("device lost"));
    }

    [Fact]
    public void The_device_closes_when_the_runtime_is_disposed()
    {
        var device = new FakeDevice(opens: true, room: 0);
        DesktopAudio.Start(driver.Runtime, device);
        driver.Dispose();
        Assert.Equal(1, device.Closed);
    }

    [Fact]
    public void The_real_device_either_opens_or_warns_and_never_stops_the_frame_loop()
    {
        using var audio = DesktopAudio.Start(driver.Runtime);
        PlayFlat(0.1f);
        driver.Frames(5);

        bool warned = driver.LogEntries.Any(e => e.Message == "no audio device: the game goes on silently");
        // On two bools, != means exactly one is true, so the test holds on machines with or
        // without a sound card.
        Assert.True(audio.IsOpen != warned, $"open: {audio.IsOpen}, warned: {warned}");
        Assert.Empty(driver.Errors);
    }
}
