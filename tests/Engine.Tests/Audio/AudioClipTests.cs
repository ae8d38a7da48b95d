/*
 * Checks how an AudioClip gets its data: from an ogg file, whose header is read on load and whose
 * samples decode later, or from an array passed to Create. File-based tests place sounds in the
 * fixture's Resources folder, then boot a driver and load them through Resources or a scene.
 * Damaged files must give no clip plus one logged error, except when a scene needs the clip, where
 * booting fails. Error counts go through ErrorsBesidesHooks, since a start-up hook of this
 * assembly logs an error at every boot.
 */
namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Samples counts frames, not single values: the stereo loop has 22050 frames at 22050 Hz and
    /// so lasts 1.0 s, while beep gives 13230 / 44100 = 0.3 s.
    /// </summary>
    [Theory]
    [InlineData("beep", 13230, 1, 44100, 0.3f)]
    [InlineData("loop", 22050, 2, 22050, 1.0f)]
    public void An_ogg_file_gives_its_length_channels_and_rate(string name, int samples, int channels, int frequency, float length)
    {
        content.WithTestSound(name);
        using var d = content.Driver().Boot();

        var clip = Resources.Load<AudioClip>("Sounds/Test/" + name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(length, clip.Length, 3);
        Assert.Empty(d.ErrorsBesidesHooks());
    }

    [Fact]
    public void Loading_reads_the_header_only_and_the_samples_decode_on_demand()
    {
        content.WithTestSound("beep");
        using var d = content.Driver().Boot();
        var clip = Resources.Load<AudioClip>("Sounds/Test/beep")!;
        Assert.False(clip.IsDecoded);

        var data = clip.GetData();

        Assert.True(clip.IsDecoded);
        // The array is interleaved, one value per channel and frame.
        Assert.Equal(clip.Samples * clip.Channels, data.Length);
        // A 660 Hz sine: loud in the middle, never beyond full scale.
        float peak = data.AsSpan(4000, 4000).ToArray().Max(MathF.Abs);
        // The upper bound lies slightly above 1 because lossy decoding can overshoot full scale a
        // little.
        Assert.InRange(peak, 0.5f, 1.01f);
        var part = new float[100];
        // The second argument is the start frame; the clip is mono, so it equals the array index
        // used in the comparison below.
        Assert.True(clip.GetData(part, 4000));
        Assert.Equal(data.AsSpan(4000, 100).ToArray(), part);
        // A start beyond the end is answered with false, not an exception.
        Assert.False(clip.GetData(part, clip.Samples + 1));
    }

    [Fact]
    public void Background_decoding_fills_the_samples_front_to_back()
    {
        content.WithTestSound("loop");
        using var d = content.Driver().Boot();
        var clip = Resources.Load<AudioClip>("Sounds/Test/loop")!;

        clip.BeginDecode();
        // Called while the background decode may still be running, GetData must return only once
        // the clip is complete.
        var expected = clip.GetData();

        Assert.Equal(clip.Samples, clip.DecodedFrames);
        // Same instance, not merely equal values: GetData hands out the very array that decoding
        // fills.
        Assert.Same(expected, clip.DataInProgress);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_damaged_ogg_logs_an_error_naming_the_file_and_loads_as_none(string kind)
    {
        // Real bytes are the basis for the truncated case, which starts as a valid ogg and breaks
        // off after 60 bytes.
        var real = File.ReadAllBytes(Path.Combine(AudioFixture.TestSoundsFolder, "beep.ogg"));
        byte[] bytes = kind switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)),
            // Only the first page survives: the identification header, without the rest of the headers.
            "truncated" => real[..60],
            _ => Array.Empty<byte>(),
        };
        var file = Path.Combine(content.Root, "Resources", "Sounds", "broken.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        using var d = content.Driver().Boot();

        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));

        // Exactly one error per damaged file, naming it by its content-relative path.
        var error = Assert.Single(d.ErrorsBesidesHooks());
        Assert.Contains("content/Resources/Sounds/broken.ogg", error.Message);
    }

    [Fact]
    public void Loading_a_folder_gives_every_readable_clip_and_reports_the_damaged_one()
    {
        // These copies also create the NonLanguage folder, which the write on the next line
        // depends on.
        content.WithTestSound("beep", "Sounds/NonLanguage/beep.ogg").WithTestSound("loop", "Sounds/NonLanguage/loop.ogg");
        File.WriteAllText(Path.Combine(content.Root, "Resources", "Sounds", "NonLanguage", "hiss.ogg"), "not a sound");
        using var d = content.Driver().Boot();

        var clips = Resources.LoadAll<AudioClip>("Sounds/NonLanguage/");

        // hiss would sort between the two names; it is skipped without ending the load of the
        // folder.
        Assert.Equal(new[] { "beep", "loop" }, clips.Select(c => c.Name));
        Assert.Contains("content/Resources/Sounds/NonLanguage/hiss.ogg", Assert.Single(d.ErrorsBesidesHooks()).Message);
    }

    [Fact]
    public void A_scene_that_names_a_damaged_clip_fails_with_the_field_and_the_file()
    {
        var file = Path.Combine(content.Root, "Resources", "Sounds", "broken.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a sound");
        content.Scene("Main", """[ { "name": "Radio", "components": [ { "type": "AudioSource", "Clip": "Sounds/broken" } ] } ]""");
        // Not booted here, because the exception is expected from Boot and the driver's error list
        // is read afterwards.
        using var d = content.Driver();

        var e = Assert.Throws<ContentException>(() => d.Boot());

        // The exception names the scene object and the clip path it asked for; the file itself is
        // named in the separately logged error.
        Assert.Contains("Radio", e.Message);
        Assert.Contains("Sounds/broken", e.Message);
        Assert.Contains(d.Errors, x => x.Message.Contains("content/Resources/Sounds/broken.ogg"));
    }

    [Fact]
    public void Clips_made_in_code_check_their_data()
    {
        // Four frames of two channels need 4 × 2 = 8 values, and the length is 4 / 8000 = 0.0005
        // s.
        var clip = AudioClip.Create("tone", 4, 2, 8000, new float[] { 0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f, 0.4f, -0.4f });
        Assert.Equal(4 / 8000f, clip.Length);
        Assert.True(clip.IsDecoded);
        // Index 5 is the right side of frame 2, since 5 = 2 × 2 + 1.
        Assert.Equal(-0.3f, clip.GetData()[5]);

        // Seven values do not fill 4 × 2, so the array is rejected; zero channels or a zero rate
        // are reported as out of range.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("short", 4, 2, 8000, new float[7]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", 4, 0, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("rate", 4, 1, 0));
        // Without data the clip is silent, yet has its full length of three zeros.
        Assert.Equal(new float[3], AudioClip.Create("silent", 3, 1, 100).GetData());
    }
}
