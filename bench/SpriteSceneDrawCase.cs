using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The sprite scene with the engine's side of drawing added: draw order, culling and every
/// renderer's draw call, into a context that only counts. The backend's own cost is not in it.
/// </summary>
internal sealed class SpriteSceneDrawCase : BenchCase
{
    readonly SpriteSceneCase scene = new();
    readonly CountingContext context = new();
    Func<Camera?, IRenderContext>? begin;

    public override string Name => "sprites-200-draw";
    public override string Description => "the same scene, updated and drawn into a counting context";

    public override void WriteContent(ContentWriter content) => scene.WriteContent(content);

    public override void Prepare(HeadlessHost host) => begin = context.Begin;

    public override void Frame(HeadlessHost host)
    {
        host.Step();
        host.Runtime.Rendering.DrawAll(begin!);
    }

    public override string? Check(HeadlessHost host) =>
        $"{context.Sprites / Math.Max(1, host.Runtime.Clock.FrameCount):0} sprites drawn per frame";
}
