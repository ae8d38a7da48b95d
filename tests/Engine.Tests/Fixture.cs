/*
 * Builds a temporary content folder that a TestDriver can run on: build.json with the scenes and
 * sorting layers, plus Scenes and Resources folders. The constructor gives each listed scene an
 * empty object list, and Scene and Resource then write files over or beside those and return the
 * fixture for chaining. Dispose the driver before the fixture, which deletes the folder.
 */
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A throw-away content folder: a build list and scene files written by the test.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(params string[] scenes)
    {
        Root = Path.Combine(Path.GetTempPath(), "bv-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        // Scenes A and B become "A", "B" inside the JSON array. Names go in unescaped, so they
        // must not contain quotes or backslashes.
        var list = string.Join(", ", scenes.Select(s => $"\"{s}\""));
        File.WriteAllText(Path.Combine(Root, "build.json"), $"{{ \"scenes\": [{list}], \"sortingLayers\": [\"Default\", \"char\", \"front\"] }}");
        foreach (var s in scenes) Scene(s, "[]");
    }

    public string Root { get; }

    /// <summary>Writes a scene whose "objects" array is the given JSON.</summary>
    public ContentFixture Scene(string name, string objectsJson)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".json"), $"{{ \"objects\": {objectsJson} }}");
        return this;
    }

    public ContentFixture Resource(string path, string text)
    {
        var file = Path.Combine(Root, "Resources", path);
        // The path may name subfolders, which are created on the way.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public TestDriver Driver(string? startScene = null) => new(Root, startScene);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
