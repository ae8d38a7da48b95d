/*
 * Checks the values tweens produce over time: clocks, easing, delays, loops, relative and reversed
 * moves, rotations, colours and plain variables. Each test sets up a tween, steps the engine and
 * compares the result with a value worked out from elapsed time, mostly under a linear ease so
 * that half the time means half the distance. Start values are read when a tween starts, not when
 * it is made, which several tests depend on. The last test runs tweens together with routines that
 * wait for them.
 */
using System.Collections;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests : TweenTestBase
{
    /// <summary>
    /// Only the pairing of a scaled tween with time scale 0 stands still. An unscaled tween ignores
    /// the time scale and reaches 10 in both of its rows.
    /// </summary>
    [Theory]
    // ignoreTimeScale, time scale, x after 0.5 s, x after 1 s
    [InlineData(false, 1f, 5f, 10f)]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 1f, 5f, 10f)]
    [InlineData(true, 0f, 5f, 10f)]
    public void Scaled_and_unscaled_tweens_follow_their_clock(bool unscaled, float timeScale, float mid, float end)
    {
        var t = Obj();
        Time.TimeScale = timeScale;
        var tw = t.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        D.Frames(30);
        Assert.Equal(mid, X(t), 4);
        D.Frames(30);
        Assert.Equal(end, X(t), 4);
        // The expected end value doubles as the completion flag: a row that reaches 10 must be
        // complete and inactive, and the frozen row must still be active.
        Assert.Equal(end == 10f, tw.IsComplete);
        Assert.Equal(end != 10f, tw.IsActive);
    }

    [Fact]
    public void A_tween_frozen_by_time_scale_0_leaves_the_value_to_other_code()
    {
        var t = Obj();
        t.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        D.Frames(30);
        Time.TimeScale = 0;
        // Written between frames. If the frozen tween kept writing its current value, this would
        // be back at 5 after the next frame.
        t.Position = new Vector3(-3, 0, 0);
        D.Frames(10);
        Assert.Equal(-3f, X(t));
        // A tween made while time stands still starts at once (takes its start value) but does not move.
        var late = t.TweenMoveY(5f, 1f);
        D.Frames(1);
        Assert.True(late.HasStarted);
        Assert.Equal(0f, t.Position.Y);
        Time.TimeScale = 1;
        D.Frames(1);
        // The tween continues from its own elapsed time, 31 frames of 60, so the -3 written
        // meanwhile is overwritten and does not become a new start.
        Assert.Equal(10f * 31 / 60, X(t), 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var t = Obj();
        var tw = Tweens.Move(t, new Vector3(10, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        D.Frames(30);
        // Out-quad at half time gives 1 - 0.5² = 0.75, hence 7.5 of 10. A linear ease would give
        // 5.
        Assert.Equal(7.5f, X(t), 4);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_tween_starts_after_its_delay()
    {
        var t = Obj();
        int started = 0;
        t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        D.Frames(15);
        t.Position = new Vector3(4, 0, 0); // moved by something else during the delay
        D.Frames(14);
        Assert.Equal(0, started);
        D.Frames(1); // the delay ends on frame 30
        Assert.Equal(1, started);
        Assert.Equal(4f, X(t), 4);
        D.Frames(30);
        Assert.Equal(1, started);
        // Half of the way from 4 to 10 is 7. Had the start been taken at creation, when x was 0,
        // this would read 5.
        Assert.Equal(7f, X(t), 4);
    }

    /// <summary>
    /// The parent sits at (2, 1) with scale 2, so world x = 2 + 2 · local x. This separates world
    /// tweens from local ones, which would give equal numbers under an unscaled parent at the
    /// origin.
    /// </summary>
    [Fact]
    public void World_moves_of_a_child_reach_the_world_point_and_local_moves_the_local_one()
    {
        var parent = Obj("parent", x: 2, y: 1);
        parent.LocalScale = new Vector3(2);
        // With worldPositionStays false the child keeps its local position of zero, so each child
        // starts at the parent's world point (2, 1).
        var a = Obj("a"); a.SetParent(parent, worldPositionStays: false);
        var b = Obj("b"); b.SetParent(parent, worldPositionStays: false);
        a.TweenMove(new Vector3(6, 1, 0), 1f).SetEase(Ease.Linear);
        b.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        var ay = Obj("c"); ay.SetParent(parent, worldPositionStays: false);
        ay.TweenMoveY(5f, 1f).SetEase(Ease.Linear);
        D.Seconds(0.5f);
        // Halfway from world x 2 to 6 is 4, which is local (4 - 2) / 2 = 1. The local tween is at
        // 0.5, which is world 2 + 2 · 0.5 = 3.
        Assert.Equal(4f, a.Position.X, 4);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(0.5f, b.LocalPosition.X, 4);
        Assert.Equal(3f, b.Position.X, 4);
        Assert.Equal(3f, ay.Position.Y, 4);
        Assert.Equal(2f, ay.Position.X, 4);
        D.Seconds(0.5f);
        Assert.Equal(new Vector3(6, 1, 0), a.Position);
        Assert.Equal(new Vector3(4, 1, 0), b.Position);
        Assert.Equal(5f, ay.Position.Y, 4);
    }

    [Fact]
    public void Relative_tweens_add_to_the_start_value()
    {
        var t = Obj(x: 1);
        t.TweenMove(new Vector3(2, 3, 0), 1f).SetRelative();
        D.Seconds(1f);
        // The given vector is an offset here: (1, 0, 0) plus (2, 3, 0). Without SetRelative the
        // tween would end on (2, 3, 0).
        Assert.Equal(new Vector3(3, 3, 0), t.Position);
    }

    /// <summary>
    /// Creating the tween writes nothing, even with no duration; the value changes in the first
    /// frame. The further frames show that completion is reported once.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_writes_its_end_value_on_its_first_update()
    {
        var t = Obj();
        int completes = 0;
        var tw = t.TweenScale(2f, 0f).OnComplete(() => completes++);
        Assert.Equal(Vector3.One, t.LocalScale);
        D.Frames(1);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
        D.Frames(3);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// At 1.25 s a yoyo is a quarter of the way back, so x is 7.5. Incremental loops start where
    /// the last one ended, so 1.5 s gives 10 + 5 = 15. A yoyo with an even number of loops ends on
    /// its start value.
    /// </summary>
    [Theory]
    // loop type, loops, seconds played, expected x, complete
    [InlineData(LoopType.Restart, 2, 0.5f, 5f, false)]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f, false)]
    [InlineData(LoopType.Restart, 2, 2f, 10f, true)]
    [InlineData(LoopType.Yoyo, 2, 0.25f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f, true)]
    [InlineData(LoopType.Incremental, 2, 1.5f, 15f, false)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f, true)]
    public void Loops_restart_yoyo_or_continue(LoopType type, int loops, float seconds, float expected, bool complete)
    {
        var t = Obj();
        int steps = 0, completes = 0;
        var tw = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        D.Seconds(seconds);
        Assert.Equal(expected, X(t), 3);
        Assert.Equal(complete, tw.IsComplete);
        // In the unfinished rows the whole seconds equal the finished loops, as each loop lasts 1
        // s: 1.5 s gives one step, 0.5 s gives none.
        Assert.Equal(complete ? loops : (int)seconds, steps);
        Assert.Equal(complete ? 1 : 0, completes);
        // Playing as many seconds again as there are loops finishes the unfinished rows. In the
        // finished ones it shows that no callback runs a second time.
        D.Seconds(loops);
        Assert.Equal(1, completes);
        Assert.Equal(loops, steps);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void An_endless_yoyo_pulse_runs_until_killed()
    {
        var t = Obj();
        t.LocalScale = new Vector3(0.3f);
        int completes = 0, kills = 0;
        var tw = t.TweenScale(0.36f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completes++).OnKill(() => kills++);
        D.Seconds(10.5f);
        // After 10.5 s ten loops are done and the eleventh, a forward one, is halfway: 0.3 + 0.06
        // · 0.5 = 0.33.
        Assert.Equal(0.33f, t.LocalScale.X, 4);
        Assert.True(tw.IsPlaying);
        Assert.Equal(10, tw.CompletedLoops);
        D.Seconds(0.25f); // loop 10 is a forward one: 0.3 + 0.06 * 0.75
        Assert.Equal(0.345f, t.LocalScale.X, 4);
        // A plain Kill leaves the value where it is and raises OnKill but not OnComplete.
        tw.Kill();
        D.Seconds(1f);
        Assert.Equal(0.345f, t.LocalScale.X, 4);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done. Restart goes from 10 down again and gives 7.5,
    /// while yoyo climbs back from 0 and gives 2.5.
    /// </summary>
    [Theory]
    // loop type, seconds, expected x: every loop runs from the given value (10) to the original (0)
    [InlineData(LoopType.Restart, 0f, 10f)]
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.25f, 7.5f)]
    [InlineData(LoopType.Restart, 2f, 0f)]
    [InlineData(LoopType.Yoyo, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 2f, 10f)]
    public void From_with_loops_goes_from_the_given_value_to_the_original_each_loop(LoopType type, float seconds, float expected)
    {
        var t = Obj();
        var tw = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).From();
        Assert.Equal(10f, X(t)); // jumps there at once
        D.Seconds(seconds);
        Assert.Equal(expected, X(t), 3);
        // From swaps the ends: the value passed in becomes the start, and the position the object
        // had becomes the end.
        Assert.Equal(10f, tw.StartValue);
        Assert.Equal(0f, tw.EndValue);
    }

    [Fact]
    public void Rotations_take_the_short_way_unless_relative()
    {
        var a = Obj("a");
        a.EulerAngles = new Vector3(0, 0, 350);
        a.TweenRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        var b = Obj("b");
        b.TweenLocalRotate(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear).SetRelative();
        D.Seconds(0.5f);
        // From 350 to 10 the short way is 20 degrees through 360, so the middle is at 0.
        // DeltaAngle is used because a reading just below 360 means the same angle.
        Assert.Equal(0f, Mathx.DeltaAngle(0, a.EulerAngles.Z), 2);
        // A relative turn keeps the full 360 degrees, so it is at 180 halfway. Taken the short
        // way, a turn of 360 would not move at all.
        Assert.Equal(180f, b.LocalEulerAngles.Z, 2);
        D.Seconds(0.5f);
        Assert.Equal(10f, a.EulerAngles.Z, 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0, b.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void Colour_and_fade_of_a_sprite_renderer_and_a_getter_setter_colour()
    {
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.TweenColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        D.Seconds(0.5f);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1f), r.Color);
        // A fade touches only alpha, so it runs beside the tint.
        r.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        D.Seconds(0.5f);
        // Both tweens end on this frame, and the result needs both: black from the tint and alpha
        // 0 from the fade.
        AssertColor(new Color(0, 0, 0, 0), r.Color);

        var c = Color.White;
        Tweens.ToAlpha(() => c, v => c = v, 0.5f, 1f).SetEase(Ease.Linear);
        // The delay lets the alpha tween finish first. This one then reads its start from the
        // getter, so it goes from half-transparent white to opaque red.
        Tweens.To(() => c, v => c = v, Color.Red, 1f).SetEase(Ease.Linear).SetDelay(1f);
        D.Seconds(1f);
        AssertColor(new Color(1, 1, 1, 0.5f), c);
        D.Seconds(1f);
        AssertColor(new Color(1, 0, 0, 1), c);
    }

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void Value_tweens_of_float_vector2_and_vector3()
    {
        float f = 0; Vector2 v2 = Vector2.Zero; Vector3 v3 = new(1, 1, 1);
        Tweens.To(() => f, v => f = v, 4f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, -2), 1f).SetEase(Ease.InQuad);
        Tweens.To(() => v3, v => v3 = v, new Vector3(3, 3, 3), 2f).SetEase(Ease.Linear);
        D.Seconds(0.5f);
        Assert.Equal(2f, f, 4);
        // In-quad at half time is 0.5² = 0.25, so the vector has covered a quarter of the way to
        // (2, -2).
        Assert.Equal(new Vector2(0.5f, -0.5f), v2);
        // This tween lasts 2 s, so at 0.5 s it is a quarter of the way from 1 to 3.
        Assert.Equal(1.5f, v3.X, 4);
        D.Seconds(1.5f);
        Assert.Equal(4f, f);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.Equal(new Vector3(3, 3, 3), v3);
    }

    [Fact]
    public void Custom_curve_and_elapsed_percentage()
    {
        float f = 0;
        var tw = Tweens.To(() => f, v => f = v, 1f, 1f).SetEase(p => p * p * p).SetLoops(2);
        D.Seconds(0.5f);
        Assert.Equal(0.125f, f, 4);
        // The percentage follows time, not the eased value: 0.5 s of two 1 s loops is 0.25, or 0.5
        // within the loop, while the curve gives 0.5³ = 0.125.
        Assert.Equal(0.25f, tw.ElapsedPercentage(), 3);
        Assert.Equal(0.5f, tw.ElapsedPercentage(includeLoops: false), 3);
        D.Seconds(1f);
        Assert.Equal(0.75f, tw.ElapsedPercentage(), 3);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_values_and_plays_the_delay_again()
    {
        var t = Obj();
        var tw = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        D.Seconds(1f);
        Assert.Equal(5f, X(t), 3);
        tw.Pause().Restart();
        // Restart writes the start value at once, without waiting for a frame, and also undoes the
        // pause.
        Assert.Equal(0f, X(t));
        Assert.True(tw.IsPlaying);
        D.Seconds(0.5f);
        Assert.Equal(0f, X(t), 3);
        D.Seconds(0.5f);
        Assert.Equal(5f, X(t), 3);
    }

    /// <summary>
    /// Covers both ways a wait can end. The move completes at 1 s, between the two checks at 0.9 s
    /// and 1.1 s, and the 5 s scale tween is killed long before its end.
    /// </summary>
    [Fact]
    public void A_routine_waits_for_a_tween_to_complete_or_be_killed()
    {
        var t = Obj();
        var w = t.SceneObject.AddComponent<Waiter>();
        var done = t.TweenMoveX(10f, 1f);
        var killed = t.TweenScale(2f, 5f);
        w.StartRoutine(w.WaitFor(done, "done"));
        w.StartRoutine(w.WaitFor(killed, "killed"));
        D.Seconds(0.9f);
        Assert.Empty(w.Seen);
        D.Seconds(0.2f);
        Assert.Equal(new[] { "done" }, w.Seen);
        // The waiting routine resumes only after the end value has been written. This must be read
        // before the second wait ends, because both routines store into the same field.
        Assert.Equal(10f, w.XWhenResumed, 4);
        killed.Kill();
        // Two frames leave room for the routine to notice the kill, since Kill does not have to
        // resume it on the spot.
        D.Frames(2);
        Assert.Equal(new[] { "done", "killed" }, w.Seen);
    }

    public sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();
        public float XWhenResumed;

        public IEnumerator WaitFor(Tween tween, string label)
        {
            yield return tween.WaitForCompletion();
            XWhenResumed = Transform.Position.X;
            Seen.Add(label);
        }
    }
}
