using Engine;

namespace Bench;

/// <summary>
/// One benchmark: it writes the content it needs, then the runner boots a headless engine on
/// it, warms up and measures steady frames. New cases (animation, tweens, houses) are one class
/// each, added to <see cref="Program.Cases"/>.
/// </summary>
internal abstract class BenchCase
{
    public abstract string Name { get; }
    /// <summary>What the case shows, in a few words for the report.</summary>
    public abstract string Description { get; }

    /// <summary>Writes build list, scenes and resources into an empty content folder.</summary>
    public abstract void WriteContent(ContentWriter content);

    /// <summary>Runs after the boot, before the warm-up (find objects, start things moving).</summary>
    public virtual void Prepare(HeadlessHost host) { }

    /// <summary>One measured frame; the headless update by default.</summary>
    public virtual void Frame(HeadlessHost host) => host.Step();

    /// <summary>A line about what the frames did, printed under the figures (null for none).</summary>
    public virtual string? Check(HeadlessHost host) => null;

    /// <summary>A content folder to run on instead of the one the case writes (the game's own).</summary>
    public virtual string? ContentRoot => null;
    /// <summary>The scene to start in instead of the first of the build.</summary>
    public virtual string? StartScene => null;
    /// <summary>Assemblies with the components and start-up routines the content needs.</summary>
    public virtual IEnumerable<System.Reflection.Assembly> Assemblies => Array.Empty<System.Reflection.Assembly>();

    public virtual int WarmupFrames => 600;
    public virtual int MeasuredFrames => 1000;
}

/// <summary>Writes a throw-away content folder for a case.</summary>
internal sealed class ContentWriter
{
    public ContentWriter(string root)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
    }

    public string Root { get; }

    public ContentWriter Build(params string[] scenes)
    {
        var list = string.Join(", ", scenes.Select(s => $"\"{s}\""));
        File.WriteAllText(Path.Combine(Root, "build.json"),
            $"{{ \"scenes\": [{list}], \"sortingLayers\": [\"Background\", \"Default\", \"char\", \"front\", \"UI\"] }}");
        return this;
    }

    public ContentWriter Scene(string name, string objectsJson)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".json"), $"{{ \"objects\": {objectsJson} }}");
        return this;
    }

    public ContentWriter Resource(string path, string text)
    {
        var file = Path.Combine(Root, "Resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }
}
