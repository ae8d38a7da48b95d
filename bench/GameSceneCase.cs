/*
 * Benchmarks a named scene from content already on disk, so WriteContent leaves the runner's
 * temporary folder empty and ContentRoot supplies the real one. StartScene picks the scene, and
 * Assemblies adds the framework and game code it needs.
 */
using Engine;

namespace Bench;

/// <summary>A scene of the game's own content with every layer running: the map or a house, left idle.</summary>
internal sealed class GameSceneCase(string scene) : BenchCase
{
    public override string Name => scene;
    public override string Description => $"the game's {scene} scene, framework and game running, nobody tapping";

    public override void WriteContent(ContentWriter content) { }

    public override string? ContentRoot
    {
        get
        {
            // The folder beside the program is tried first, then a content folder in each parent,
            // nearest first. One without build.json is passed over.
            foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "content") }.Concat(Parents()))
                if (File.Exists(Path.Combine(dir, "build.json"))) return dir;
            throw new DirectoryNotFoundException("the game's content folder was not found");
        }
    }

    static IEnumerable<string> Parents()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            yield return Path.Combine(d.FullName, "content");
    }

    public override string? StartScene => scene;

    public override IEnumerable<System.Reflection.Assembly> Assemblies =>
        new[] { typeof(ZEF.ZEFSettingsData).Assembly, GameAssembly.Instance };

    public override string? Check(HeadlessHost host) =>
        $"{host.Runtime.Rendering.Count} renderers live in {host.Runtime.Scenes.ActiveScene?.Name}";
}
