/*
 * Checks control of running tweens from outside: delayed calls, and killing, completing, pausing
 * and resuming by handle, target, id or all at once. Each test makes tweens on objects from Obj,
 * moves time through D at 60 frames a second, then acts and reads the values and the counts that
 * the Tweens methods return. Linear easing is used where a value is read halfway, so that half the
 * time means half the distance.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests : TweenTestBase
{
    [Theory]
    // ignoreTimeScale, time scale, fired after 1 s
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    public void A_delayed_call_fires_once_after_its_time(bool unscaled, float timeScale, bool fires)
    {
        int fired = 0;
        Time.TimeScale = timeScale;
        var call = Tweens.DelayedCall(1f, () => fired++, unscaled);
        // One frame short of a second, so nothing may have fired yet in any of the cases.
        D.Frames(59);
        Assert.Equal(0, fired);
        D.Frames(1);
        Assert.Equal(fires ? 1 : 0, fired);
        D.Seconds(2f);
        Assert.Equal(fires ? 1 : 0, fired);
        // With the time scale at 0 a scaled call makes no progress and stays active; a call that
        // has fired is gone.
        Assert.Equal(!fires, call.IsActive);
    }

    [Fact]
    public void A_killed_delayed_call_never_fires_and_kill_with_complete_fires_it_now()
    {
        int a = 0, b = 0;
        var first = Tweens.DelayedCall(1f, () => a++);
        var second = Tweens.DelayedCall(1f, () => b++).SetId("hint");
        D.Seconds(0.5f);
        first.Kill();
        // Killing by id returns how many were hit, and completing runs the callback at once, half
        // a second early.
        Assert.Equal(1, Tweens.Kill("hint", complete: true));
        Assert.Equal(1, b);
        D.Seconds(1f);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
        Assert.False(first.IsActive || second.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_by_target_with_and_without_complete(bool complete)
    {
        var t = Obj();
        int completes = 0, kills = 0;
        var tw = t.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        D.Seconds(0.5f);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(1, t.KillTweens(complete));
        Assert.False(tw.IsActive);
        Assert.False(Tweens.IsTweening(t));
        // A plain kill leaves x where it was at half time, 5; completing writes the end value, 10.
        // The kill callback runs once either way.
        Assert.Equal(complete ? 10f : 5f, X(t), 4);
        D.Seconds(1f);
        Assert.Equal(complete ? 10f : 5f, X(t), 4);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Killing_with_complete_ends_every_endless_pulse_of_the_target_on_its_end_value()
    {
        var button = Obj("button");
        button.LocalScale = new Vector3(0.3f);
        // Two pulses on the same property: if the kill missed one, it would go on writing the
        // scale and spoil the tween to 0.3 below.
        button.TweenScale(0.36f, 1f).SetLoops(-1, LoopType.Yoyo);
        button.TweenScale(0.36f, 1f).SetLoops(-1, LoopType.Yoyo);
        var other = Obj("other");
        var untouched = other.TweenScale(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
        D.Seconds(1.5f);
        // An endless tween has no last play to finish, and at 1.5 s both are halfway back.
        // Completing still puts them on their target value, 0.36.
        Assert.Equal(2, Tweens.Kill(button, complete: true));
        Assert.Equal(0.36f, button.LocalScale.X, 5);
        button.TweenScale(0.3f, 1f);
        D.Seconds(1f);
        Assert.Equal(0.3f, button.LocalScale.X, 5);
        Assert.True(untouched.IsPlaying);
    }

    [Fact]
    public void Complete_by_target_writes_the_end_and_leaves_other_targets()
    {
        var a = Obj("a"); var b = Obj("b");
        a.TweenMoveX(10f, 1f).SetLoops(3, LoopType.Yoyo);
        var bt = b.TweenMoveX(10f, 1f);
        D.Frames(3);
        Assert.Equal(1, Tweens.Complete(a));
        Assert.Equal(10f, X(a), 4); // three yoyo plays end forward
        // The completed tween is no longer there to complete, so the count is 0.
        Assert.Equal(0, Tweens.Complete(a));
        Assert.True(bt.IsPlaying);
    }

    [Fact]
    public void Pause_all_pauses_only_the_playing_and_play_resumes_exactly_those()
    {
        var a = Obj("a"); var b = Obj("b"); var c = Obj("c");
        var playing = a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        var pausedBefore = b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).Pause();
        // Turning auto-kill off keeps this tween active after it has finished, but a finished
        // tween does not count as playing.
        var finished = c.TweenScale(2f, 0.1f).SetAutoKill(false);
        D.Seconds(0.5f);
        Assert.Equal(1, Tweens.TotalPlaying);

        var list = Tweens.PauseAll();
        Assert.Equal(new Tween[] { playing }, list);
        Assert.Equal(0, Tweens.TotalPlaying);
        D.Seconds(1f);
        Assert.Equal(5f, X(a), 3);
        // A tween made during the pause runs: only what was playing was paused.
        var during = c.TweenMoveX(1f, 0.1f);
        D.Seconds(0.2f);
        Assert.Equal(1f, X(c), 4);

        // Only the returned list is resumed, so the tween paused beforehand stays paused. The
        // paused second is not made up: 0.5 + 0.25 s of play gives 7.5.
        Assert.Equal(1, Tweens.Play(list));
        D.Seconds(0.25f);
        Assert.Equal(7.5f, X(a), 3);
        Assert.True(pausedBefore.IsPaused);
        Assert.Equal(0f, X(b));
        Assert.True(finished.IsComplete && finished.IsActive && !during.IsActive);
    }

    [Fact]
    public void Pause_and_play_by_target_and_play_all()
    {
        var a = Obj("a"); var b = Obj("b");
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        Assert.Equal(1, Tweens.Pause(a));
        D.Seconds(0.5f);
        Assert.Equal(0f, X(a));
        Assert.True(Tweens.IsTweening(a, alsoPaused: true));
        Assert.False(Tweens.IsTweening(a));
        Tweens.PauseAll();
        // PlayAll does not care how a tween was paused: it resumes a, paused by target, as well as
        // b, paused with all.
        Assert.Equal(2, Tweens.PlayAll());
        D.Seconds(0.5f);
        // a has played only the last half second and is at 5; b has played both halves and is at
        // its end.
        Assert.Equal(5f, X(a), 3);
        Assert.Equal(10f, X(b), 3);
    }

    [Fact]
    public void Kill_all_with_complete_ends_everything_once()
    {
        var a = Obj("a");
        int completes = 0, made = 0;
        // The callback adds a tween while KillAll is still at work, so the kill must cope with new
        // tweens appearing meanwhile.
        a.TweenMoveX(10f, 1f).OnComplete(() => { completes++; a.TweenMoveY(5f, 1f); made++; });
        Tweens.DelayedCall(5f, () => completes++);
        D.Frames(1);
        // Two were killed, the move and the delayed call, which fires now instead of after 5 s.
        // The tween made on the way is not counted.
        Assert.Equal(2, Tweens.KillAll(complete: true));
        Assert.Equal(2, completes);
        // A tween made by a completion callback during the kill is new work and keeps running.
        Assert.Equal(1, made);
        Assert.Equal(1, Tweens.TotalActive);
    }
}
