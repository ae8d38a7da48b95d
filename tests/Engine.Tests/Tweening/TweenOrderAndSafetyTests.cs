/*
 * Pins down the order in which tweens run and what removes them early. Each test builds objects
 * through the shared base, creates tweens, steps the headless engine by frames of 1/60 s and then
 * reads positions, counters or the log. Creation order matters throughout: tweens run in the order
 * they were made, so a later one sees and overwrites what an earlier one wrote in the same frame.
 * Expected values are therefore worked out in whole frames, and adding a step before an assertion
 * shifts them.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenOrderAndSafetyTests : TweenTestBase
{
    [Fact]
    public void Of_two_tweens_on_one_target_the_newer_writes_last()
    {
        var t = Obj();
        t.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        D.Frames(30);
        Assert.Equal(5f, X(t), 4);
        // Made later on the same target, and shorter: it must still win every frame it runs.
        t.TweenMoveX(-10f, 1f).SetEase(Ease.Linear);
        D.Frames(1);
        // The older tween wrote 10·31/60 first; the newer took that as its start and moved 1/60 of the way.
        float older = 10f * 31 / 60;
        Assert.Equal(older + (-10f - older) / 60f, X(t), 4);
        // With these 59 frames the newer tween has run its full 60. The older one ended halfway
        // through them, so nothing competes with the final -10.
        D.Frames(59);
        Assert.Equal(-10f, X(t), 4);
    }

    [Fact]
    public void A_move_made_anew_every_frame_converges_and_stays()
    {
        var t = Obj(x: -5);
        var mover = t.SceneObject.AddComponent<EveryFrameMover>();
        mover.To = new Vector3(5, 2, 0);
        // Each 1.5 s tween lives for 90 frames and one is added per frame, so the count levels off
        // near 90. Four seconds is long enough both to level off and to arrive.
        D.Seconds(4f);
        Assert.True(Vector3.Distance(mover.To, t.Position) < 0.01f, $"at {t.Position}");
        // About 1.5 s of tweens are alive at any time, the older ones finish and are dropped.
        Assert.InRange(Tweens.TotalActive, 85, 95);
        // A new goal takes over at once: the newest tween writes last, so no older one pulls back.
        mover.To = new Vector3(-5, 0, 0);
        D.Frames(1);
        float x1 = X(t);
        Assert.True(x1 < 5f);
        // Older tweens still aim at x = 5 during these frames. If one of them wrote last, x would
        // rise and the comparison with the previous frame would fail.
        for (int i = 0; i < 30; i++)
        {
            D.Frames(1);
            Assert.True(X(t) <= x1, $"moved back on frame {i}");
            x1 = X(t);
        }
        // Disabling the component stops Update from making more tweens. The last one made has at
        // most 1.5 s to go, so two seconds empties the system.
        mover.Enabled = false;
        D.Seconds(2f);
        Assert.Equal(0, Tweens.TotalActive);
    }

    public sealed class EveryFrameMover : Behaviour
    {
        /// <summary>
        /// Read again on each Update, so changing it redirects only the tweens made from then on.
        /// Those already running keep their old goal.
        /// </summary>
        public Vector3 To;
        protected override void Update() => Transform.TweenMove(To, 1.5f);
    }

    /// <summary>
    /// Fixes the place of the tween pass within a frame: routines, then tweens, then LateUpdate.
    /// The probe samples the same position on both sides of the pass.
    /// </summary>
    [Fact]
    public void Tweens_run_after_the_routines_and_before_late_update()
    {
        var t = Obj();
        var probe = t.SceneObject.AddComponent<PhaseProbe>();
        t.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        D.Frames(30);
        // The routine of frame 30 still saw frame 29's value; late update saw frame 30's.
        Assert.Equal(10f * 29 / 60, probe.InRoutine, 4);
        Assert.Equal(10f * 30 / 60, probe.InLateUpdate, 4);
    }

    public sealed class PhaseProbe : Behaviour
    {
        public float InRoutine, InLateUpdate;
        protected override void Start() => StartRoutine(Watch());
        System.Collections.IEnumerator Watch()
        {
            // Yielding null resumes the loop once per frame, so InRoutine holds the value from
            // before that frame's tween pass.
            while (true) { InRoutine = Transform.Position.X; yield return null; }
        }
        protected override void LateUpdate() => InLateUpdate = Transform.Position.X;
    }

    /// <summary>
    /// Covers a running, a paused and a waiting tween bound to the destroyed object, plus one on
    /// another object that must finish. The delayed call is bound to the SceneObject rather than
    /// its Transform, and that binding also counts. Had it run, its exception would have shown up
    /// in Errors.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_was_destroyed_is_dropped_quietly()
    {
        var t = Obj();
        var other = Obj("other");
        int kills = 0;
        var tw = t.TweenMoveX(10f, 1f).OnKill(() => kills++);
        var paused = t.TweenScale(3f, 1f).Pause();
        var call = Tweens.DelayedCall(0.5f, () => throw new InvalidOperationException("must not run")).SetTarget(t.SceneObject);
        var survivor = other.TweenMoveX(10f, 1f);
        D.Frames(10);
        EngineObject.Destroy(t.SceneObject);
        D.Seconds(1f);
        Assert.False(tw.IsActive);
        Assert.False(paused.IsActive);
        Assert.False(call.IsActive);
        Assert.Equal(1, kills);
        Assert.Empty(Errors);
        Assert.Equal(10f, X(other), 4);
        Assert.False(survivor.IsActive);
    }

    /// <summary>
    /// Queries and removal happen at different moments. IsTweening and TotalPlaying leave out a
    /// dead target at once, while the log entry appears only after the next frame has run.
    /// </summary>
    [Fact]
    public void A_destroyed_target_reads_as_not_tweening_at_once_and_verbose_logging_names_the_drop()
    {
        Tweens.Settings.LogBehaviour = TweenLogBehaviour.Verbose;
        var t = Obj("leaving");
        t.TweenMoveX(1f, 1f);
        D.Frames(1);
        Assert.True(Tweens.IsTweening(t));
        EngineObject.DestroyImmediate(t.SceneObject);
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.TotalPlaying);
        Assert.DoesNotContain(LogSinceBoot, e => e.Message.Contains("leaving"));
        D.Frames(1);
        Assert.Contains(LogSinceBoot, e => e.Level == LogLevel.Info && e.Message.Contains("leaving"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The target decides survival: of two otherwise equal delayed calls, only the unbound one
    /// fires after the scene change. The 5 s move would still be active at 1.5 s if the load had
    /// not ended it.
    /// </summary>
    [Fact]
    public void Tweens_with_a_scene_target_die_with_the_scene_and_target_less_calls_survive()
    {
        var t = Obj();
        int fired = 0, boundFired = 0;
        t.TweenMoveX(10f, 5f);
        Tweens.DelayedCall(1f, () => fired++);
        Tweens.DelayedCall(1f, () => boundFired++).SetTarget(t);
        D.Runtime.Scenes.LoadSceneAsync("Other");
        D.Seconds(1.5f);
        Assert.Equal("Other", D.ActiveSceneName);
        Assert.Equal(1, fired);
        Assert.Equal(0, boundFired);
        Assert.Equal(0, Tweens.TotalActive);
    }

    public static TheoryData<string> FailurePoints() => new() { "getter", "setter", "OnStart", "OnUpdate", "OnStepComplete", "OnComplete" };

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void A_throwing_getter_setter_or_callback_drops_that_tween_only(string where)
    {
        float bad = 0;
        // Throws only at the place under test, so one tween definition serves all the rows.
        void Boom(string at) { if (at == where) throw new InvalidOperationException("boom at " + at); }
        var before = Obj("before");
        var after = Obj("after");
        var ok1 = before.TweenMoveX(10f, 0.5f);
        // Made between two healthy tweens, so a failure that cut the pass short would show in the
        // later one. Two loops of 0.25 s let OnStepComplete and OnComplete both be reached within
        // the second played.
        var failing = Tweens.To(() => { Boom("getter"); return bad; }, v => { Boom("setter"); bad = v; }, 1f, 0.25f)
            .SetLoops(2)
            .OnStart(() => Boom("OnStart")).OnUpdate(() => Boom("OnUpdate"))
            .OnStepComplete(() => Boom("OnStepComplete")).OnComplete(() => Boom("OnComplete"));
        var ok2 = after.TweenMoveX(10f, 0.5f);
        D.Seconds(1f);
        Assert.False(failing.IsActive);
        // Exactly one error shows that the tween is dropped at its first failure. A tween left
        // running would throw again, for instance on each getter or setter call.
        var error = Assert.Single(Errors);
        Assert.Contains("boom at " + where, error.Message);
        Assert.Equal(10f, X(before), 4);
        Assert.Equal(10f, X(after), 4);
        Assert.True(ok1.IsComplete && ok2.IsComplete);
    }

    /// <summary>
    /// Kill with complete first writes the end value and runs OnComplete, then removes the tween.
    /// The exception must reach the log, not the caller, and Kill still returns its count of 1.
    /// </summary>
    [Fact]
    public void A_throwing_on_complete_when_killed_with_complete_is_logged_not_thrown()
    {
        var t = Obj();
        var tw = t.TweenMoveX(10f, 1f).OnComplete(() => throw new InvalidOperationException("boom"));
        D.Frames(5);
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.Equal(10f, X(t), 4);
        Assert.False(tw.IsActive);
        Assert.Contains(Errors, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Without_safe_mode_the_exception_leaves_the_tween_pass()
    {
        Tweens.Settings.SafeMode = false;
        var t = Obj();
        // A zero delay makes this call due in the first pass, and it is made before the move, so
        // its exception ends the pass before the move gets its turn.
        Tweens.DelayedCall(0f, () => throw new InvalidOperationException("unsafe"));
        var later = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        D.Frames(1);
        // The frame loop caught it; the tween after the failing one missed this pass.
        Assert.Contains(Errors, e => e.Message.Contains("unsafe") && e.Message.Contains("TweenSystem"));
        Assert.Equal(0f, X(t));
        D.Frames(1);
        // Only one frame of movement: the missed pass is not made up, and the failed call does not
        // block the second one.
        Assert.Equal(10f / 60, X(t), 4);
        Assert.True(later.IsPlaying);
    }

    [Fact]
    public void A_steady_frame_of_running_tweens_allocates_nothing()
    {
        // Steps the tween system directly, so the rest of the frame loop does not add to the
        // measured allocations.
        var system = TweenSystem.Current;
        int callbacks = 0;
        for (int i = 0; i < 50; i++)
        {
            var t = Obj("o" + i);
            t.TweenMove(new Vector3(i, 1, 0), 100f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => callbacks++);
            t.TweenScale(2f, 0.1f).SetLoops(-1, LoopType.Restart).SetUpdate(true);
            t.TweenLocalRotate(new Vector3(0, 0, 90), 0.3f).SetLoops(-1, LoopType.Incremental);
        }
        float f = 0;
        Tweens.Sequence().Append(Tweens.To(() => f, v => f = v, 1f, 0.2f)).AppendCallback(() => callbacks++).AppendInterval(0.1f).SetLoops(-1);
        Tweens.DelayedCall(1000f, () => { });
        // A warm-up of 2 s lets the short tweens loop many times, so one-time allocations fall
        // outside the measurement. The closures are all created before it too.
        for (int i = 0; i < 120; i++) system.Step(1f / 60, 1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) system.Step(1f / 60, 1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow pass, since tweens that had stopped would also allocate nothing.
        // Fifty OnUpdate callbacks over 600 measured steps already make 30,000, and the warm-up
        // adds more.
        Assert.True(callbacks > 600 * 50);
    }
}
