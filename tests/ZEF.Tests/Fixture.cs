/*
 * Builds a content folder on disk that the runtime can start from, and creates drivers for it. The
 * constructor writes the build list and one file per scene; the other builder methods add or
 * overwrite files under Root and return the same fixture, so calls can be chained. Content should
 * be in place before a driver is booted, and drivers should be disposed before the fixture, which
 * deletes the folder.
 */
using Engine;
using Engine.Testing;

namespace ZEF.Tests;

/// <summary>A throw-away content folder with a build list, scene files and resources.</summary>
public sealed class FrameworkFixture : IDisposable
{
    public FrameworkFixture(params string[] scenes)
    {
        Root = Path.Combine(Path.GetTempPath(), "zef-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        // Without names there is still one scene, Main, so the build list is never empty.
        if (scenes.Length == 0) scenes = new[] { "Main" };
        var list = string.Join(", ", scenes.Select(s => $"\"{s}\""));
        File.WriteAllText(Path.Combine(Root, "build.json"), $"{{ \"scenes\": [{list}] }}");
        // Each scene starts with just a main camera. Calling Scene again with the same name
        // replaces the file.
        foreach (var s in scenes) Scene(s, """[ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ]""");
    }

    public string Root { get; }

    public FrameworkFixture Scene(string name, string objectsJson)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".json"), $"{{ \"objects\": {objectsJson} }}");
        return this;
    }

    public FrameworkFixture Resource(string path, string text)
    {
        var file = Path.Combine(Root, "Resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>Copies the framework's service templates and their pictures from the game's content.</summary>
    public FrameworkFixture WithServiceTemplates()
    {
        var source = Path.Combine(RepositoryContent(), "Resources");
        foreach (var rel in new[] { "FadeScreen.json", "ServiceMessage.json", "WarningPanel.json", "Nointernet.svg" })
            File.Copy(Path.Combine(source, rel), Path.Combine(Root, "Resources", rel), overwrite: true);
        foreach (var dir in new[] { "UI", "Fonts" })
        {
            Directory.CreateDirectory(Path.Combine(Root, "Resources", dir));
            // Takes the files directly inside each folder; subfolders are not copied.
            foreach (var f in Directory.GetFiles(Path.Combine(source, dir)))
                File.Copy(f, Path.Combine(Root, "Resources", dir, Path.GetFileName(f)), overwrite: true);
        }
        return this;
    }

    /// <summary>Copies files of the game's resources (sounds, pictures) to the same place here.</summary>
    public FrameworkFixture CopyResources(params string[] relativePaths)
    {
        var source = Path.Combine(RepositoryContent(), "Resources");
        foreach (var rel in relativePaths)
        {
            var to = Path.Combine(Root, "Resources", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, rel), to, overwrite: true);
        }
        return this;
    }

    /// <summary>
    /// Walks up from the test binaries to the first content folder holding both files. Checking for
    /// FadeScreen.json as well passes over other folders of that name that lack the service
    /// templates.
    /// </summary>
    static string RepositoryContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")) && File.Exists(Path.Combine(c, "Resources", "FadeScreen.json"))) return c;
        }
        throw new DirectoryNotFoundException("the game's content folder was not found above the test binaries");
    }

    /// <summary>
    /// The driver is returned unbooted: the caller boots and disposes it.
    /// </summary>
    public TestDriver Driver(string? startScene = null) => new(new RuntimeOptions { ContentRoot = Root, StartScene = startScene, Assemblies = { typeof(ZEFSettingsData).Assembly } });

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, leaves the folder behind and does
        // not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
