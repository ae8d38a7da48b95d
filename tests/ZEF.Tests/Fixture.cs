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
        if (scenes.Length == 0) scenes = new[] { "Main" };
        var list = string.Join(", ", scenes.Select(s => $"\"{s}\""));
        File.WriteAllText(Path.Combine(Root, "build.json"), $"{{ \"scenes\": [{list}] }}");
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

    public TestDriver Driver(string? startScene = null) => new(new RuntimeOptions { ContentRoot = Root, StartScene = startScene, Assemblies = { typeof(ZEFSettingsData).Assembly } });

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
