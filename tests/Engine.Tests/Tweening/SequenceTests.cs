/*
 * Checks how a Sequence places tweens, intervals and callbacks on one timeline, and how it loops,
 * completes, is killed and owns its nested tweens. Many tests start from Build, whose call list
 * records the order in which callbacks fire. Time moves only through D, where 60 frames make one
 * second, so values can be read at exact points of the timeline. A sequence must be put together
 * before the first frame runs, because later additions are refused.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    // x: 0 → 10 over [0, 1]; scale: 1 → 2 over [0.5, 1.5] (inserted); interval to 2; callback at 2; y: 0 → 4 over [2, 3].
    (Sequence seq, Transform t, List<string> calls) Build()
    {
        var t = Obj();
        var calls = new List<string>();
        // Appending continues at the sequence's current end, and an insert can push that end out:
        // the scale ends at 0.5 + 1 = 1.5, so the interval covers 1.5 to 2 and the callback lands
        // at 2.
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("x done")))
            .Insert(0.5f, t.TweenScale(2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("callback"))
            .Append(t.TweenMoveY(4f, 1f).SetEase(Ease.Linear))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"));
        return (seq, t, calls);
    }

    [Theory]
    // seconds, x, scale, y
    [InlineData(0.25f, 2.5f, 1f, 0f)]
    [InlineData(0.75f, 7.5f, 1.25f, 0f)]
    [InlineData(1.25f, 10f, 1.75f, 0f)]
    [InlineData(2.5f, 10f, 2f, 2f)]
    [InlineData(3f, 10f, 2f, 4f)]
    public void Appended_inserted_and_interval_items_play_at_their_times(float seconds, float x, float scale, float y)
    {
        var (seq, t, _) = Build();
        Assert.Equal(3f, seq.Duration, 4);
        D.Seconds(seconds);
        // At 0.75 s x has run three quarters of its second (7.5), while the scale, begun at 0.5,
        // has run a quarter of its own (1.25).
        Assert.Equal(x, X(t), 3);
        Assert.Equal(scale, t.LocalScale.X, 3);
        Assert.Equal(y, t.Position.Y, 3);
    }

    [Fact]
    public void Callbacks_fire_once_at_their_time_and_the_sequence_completes_once()
    {
        var (seq, _, calls) = Build();
        // One frame short of 2 s: the x tween is done but the callback is still ahead.
        D.Frames(119);
        Assert.Equal(new[] { "x done" }, calls);
        D.Frames(1); // t = 2 s
        Assert.Equal(new[] { "x done", "callback" }, calls);
        D.Seconds(2f);
        Assert.Equal(new[] { "x done", "callback", "step", "complete" }, calls);
        // Completing also ends the sequence's life, so it does not stay active.
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_restart_loop_rewinds_every_tween_and_replays_the_callbacks()
    {
        var (seq, t, calls) = Build();
        seq.InsertCallback(0f, () => calls.Add("begin")).SetLoops(2);
        // Half a second into the second play: x is at 5 again, the scale is only about to start
        // and y has not moved. Without the rewind they would still hold 2 and 4.
        D.Seconds(3.5f);
        Assert.Equal(5f, X(t), 3);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal(0f, t.Position.Y, 3);
        D.Seconds(2.5f);
        // The step callback fires at the end of each play, the complete callback only after the
        // last.
        Assert.Equal(new[] { "begin", "x done", "callback", "step", "begin", "x done", "callback", "step", "complete" }, calls);
        Assert.Equal(new Vector3(10, 4, 0), t.Position);
    }

    [Fact]
    public void A_yoyo_loop_plays_the_timeline_backwards()
    {
        var (seq, t, calls) = Build();
        seq.SetLoops(2, LoopType.Yoyo);
        D.Seconds(3.5f); // back at 2.5 on the timeline
        Assert.Equal(2f, t.Position.Y, 3);
        D.Seconds(2f); // back at 0.5
        Assert.Equal(5f, X(t), 3);
        Assert.Equal(1f, t.LocalScale.X, 3);
        D.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, t.Position);
        // Going backwards fires neither the nested completion nor the timeline callback again;
        // only the step is added for the second play.
        Assert.Equal(new[] { "x done", "callback", "step", "step", "complete" }, calls);
    }

    [Fact]
    public void Join_runs_beside_the_last_item_and_a_nested_delay_shifts_it()
    {
        var a = Obj("a"); var b = Obj("b");
        // Join starts b with the last appended item, at 1 s, and its own delay moves the motion to
        // 1.5 to 2 s. It ends together with a, so the duration stays 2.
        var seq = Tweens.Sequence()
            .AppendInterval(1f)
            .Append(a.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .Join(b.TweenMoveX(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f));
        Assert.Equal(2f, seq.Duration, 4);
        D.Seconds(1.5f);
        Assert.Equal(5f, X(a), 3);
        Assert.Equal(0f, X(b), 3);
        D.Seconds(0.25f);
        Assert.Equal(5f, X(b), 3);
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var t = Obj();
        var inner = t.TweenMoveX(10f, 1f);
        var seq = Tweens.Sequence().Append(inner).SetTarget(t);
        D.Seconds(0.5f);
        // Only the sequence is top level: killing by target reaches it, and it takes its tweens along.
        Assert.True(inner.IsInSequence);
        Assert.Equal(1, Tweens.TotalActive);
        // Control of a nested tween lies with its sequence, so killing or pausing it directly has
        // no effect.
        inner.Kill();
        inner.Pause();
        Assert.True(inner.IsActive);
        Assert.False(inner.IsPaused);
        // Both the sequence and the inner tween have t as target, but only the top-level one is
        // counted.
        Assert.Equal(1, Tweens.Kill(t));
        Assert.False(seq.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_started_sequence_or_a_started_tween_cannot_be_built_on()
    {
        var t = Obj();
        var running = t.TweenMoveX(1f, 1f);
        var seq = Tweens.Sequence().Append(t.TweenMoveY(1f, 1f));
        // One frame is enough to start both, which closes the sequence to additions and bars the
        // running tween from joining one.
        D.Frames(1);
        seq.Append(t.TweenScale(2f, 1f));
        Assert.Equal(1f, seq.Duration, 4);
        // The refused tween leaves the new sequence empty, so its duration is 0, and an error is
        // reported instead of an exception being thrown.
        var other = Tweens.Sequence().Append(running);
        Assert.Equal(0f, other.Duration);
        Assert.False(running.IsInSequence);
        Assert.Contains(Errors, e => e.Message.Contains("cannot join a sequence"));
    }

    [Fact]
    public void A_nested_tween_whose_target_is_destroyed_is_dropped_and_the_sequence_goes_on()
    {
        var gone = Obj("gone"); var stays = Obj("stays");
        int done = 0;
        Tweens.Sequence()
            .Append(gone.TweenMoveX(10f, 1f))
            .Join(stays.TweenMoveX(10f, 1f))
            .OnComplete(() => done++);
        D.Seconds(0.5f);
        EngineObject.Destroy(gone.SceneObject);
        // 1.1 s in total, just past the end at 1 s, so the remaining tween and the sequence have
        // both finished.
        D.Seconds(0.6f);
        Assert.Equal(10f, X(stays), 4);
        Assert.Equal(1, done);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_plays_out_the_rest()
    {
        var (seq, t, calls) = Build();
        D.Seconds(0.5f);
        // The rest of the timeline is played rather than skipped: y never ran before this point,
        // yet it reaches 4 and the callbacks fire in their usual order.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(10, 4, 0), t.Position);
        Assert.Equal(2f, t.LocalScale.X, 4);
        Assert.Equal(new[] { "x done", "callback", "step", "complete" }, calls);
        D.Seconds(1f);
        Assert.Equal(4, calls.Count);
    }
}
