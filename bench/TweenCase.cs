using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>Steady tweens: endless pulses, moves, turns, fades and a looping sequence, none made during the measured frames.</summary>
internal sealed class TweenCase : BenchCase
{
    public const int Objects = 100;

    public override string Name => "tweens-400";
    public override string Description => $"{Objects} objects with 4 endless tweens each, and a looping sequence";

    public override void WriteContent(ContentWriter content) => content.Build("Empty").Scene("Empty", "[]");

    public override void Prepare(HeadlessHost host)
    {
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Tweened " + i);
            var r = o.AddComponent<SpriteRenderer>();
            var t = o.Transform;
            t.Position = new Vector3(i % 10, i / 10, 0);
            t.TweenScale(1.2f, 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.TweenMoveY(i / 10 + 1f, 1.5f).SetLoops(-1, LoopType.Yoyo);
            t.TweenLocalRotate(new Vector3(0, 0, 90), 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
            r.TweenFade(0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetUpdate(ignoreTimeScale: true);
        }
        float value = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.3f))
            .AppendCallback(() => value = 0)
            .AppendInterval(0.2f)
            .SetLoops(-1);
    }

    public override string? Check(HeadlessHost host) => $"{Tweens.TotalPlaying} tweens playing";
}

/// <summary>
/// The every-frame pattern of the map camera and the houses' self-moving props: each of a few
/// objects gets a new move towards its goal every frame, so about 90 overlap per object. Making
/// a tween allocates, so this case shows that cost rather than meeting the steady-frame budget;
/// it runs only when asked for by name.
/// </summary>
internal sealed class TweenChurnCase : BenchCase
{
    public const int Movers = 5;

    public override string Name => "tween-churn";
    public override string Description => $"{Movers} objects, each given a new 1.5 s move every frame";

    public override void WriteContent(ContentWriter content) => content.Build("Empty").Scene("Empty", "[]");

    public override void Prepare(HeadlessHost host)
    {
        for (int i = 0; i < Movers; i++)
        {
            var o = new SceneObject("Mover " + i);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<RestartingMover>().Goal = new Vector3(i, 3, 0);
        }
    }

    public override string? Check(HeadlessHost host) => $"{Tweens.TotalActive} tweens alive";
}

/// <summary>Starts a move towards its goal every frame, as the game's self-moving props do.</summary>
public sealed class RestartingMover : Behaviour
{
    public Vector3 Goal;
    protected override void Update() => Transform.TweenMove(Goal, 1.5f);
}
