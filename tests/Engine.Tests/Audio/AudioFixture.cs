using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>Helpers shared by the audio tests: the repository's test sounds and clips made in code.</summary>
internal static class AudioFixture
{
    /// <summary>The committed test sounds of the repository's content folder.</summary>
    public static string TestSoundsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var folder = Path.Combine(dir.FullName, "content", "Resources", "Sounds", "Test");
                if (File.Exists(Path.Combine(folder, "beep.ogg"))) return folder;
            }
            throw new InvalidOperationException("the repository's content/Resources/Sounds/Test folder was not found above the test program");
        }
    }

    /// <summary>Copies a committed test sound into a fixture's resources.</summary>
    public static ContentFixture WithTestSound(this ContentFixture content, string name, string? asPath = null)
    {
        var target = Path.Combine(content.Root, "Resources", asPath ?? Path.Combine("Sounds", "Test", name + ".ogg"));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(TestSoundsFolder, name + ".ogg"), target, overwrite: true);
        return content;
    }

    /// <summary>
    /// A mono clip at 600 Hz, so one 1/60 s frame is exactly 10 frames of the clip; the samples
    /// count up (0, 1, 2, ...) scaled by 1/10000, so a mixed value tells which frame it came from.
    /// </summary>
    public static AudioClip Ramp(string name, int frames)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = i / 10000f;
        return AudioClip.Create(name, frames, 1, 600, data);
    }

    /// <summary>A driver booted into an empty scene that has an enabled listener.</summary>
    public static TestDriver BootWithListener(this ContentFixture content)
    {
        content.Scene("Main", """[ { "name": "Camera", "components": [ { "type": "AudioListenerComponent" } ] } ]""");
        return content.Driver().Boot();
    }

    public static AudioSource Speaker(string name = "Speaker", AudioClip? clip = null)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}

internal static class DriverErrors
{
    /// <summary>
    /// Errors other than the one a throwing start-up hook of this test assembly logs at every boot.
    /// </summary>
    public static List<LogEntry> ErrorsBesidesHooks(this TestDriver d) =>
        d.Errors.Where(e => !e.Message.StartsWith("start-up hook", StringComparison.Ordinal)).ToList();
}
