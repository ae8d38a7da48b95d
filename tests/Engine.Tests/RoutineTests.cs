/*
 * Checks how routines advance: what they may yield, when each wait ends, and what stops them. A
 * test boots a driver, starts a routine on a behaviour and then steps time by frames or seconds.
 * Results are read from the routine's IsDone or from a list of steps that its body fills. Time
 * moves only through the driver, so code between two driver calls runs within one frame number.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    sealed class Host : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Called;
        /// <summary>
        /// Private and called by name only, so renaming it breaks the delayed-call test without a
        /// compile error.
        /// </summary>
        void Ping() => Called++;
    }

    static Host MakeHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// The body runs up to its first yield inside StartRoutine, before any frame has passed, hence
    /// "a0".
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        IEnumerator Body()
        {
            h.Steps.Add($"a{Time.FrameCount}");
            yield return null;
            h.Steps.Add($"b{Time.FrameCount}");
        }
        h.StartRoutine(Body());
        Assert.Equal(new[] { "a0" }, h.Steps);
        d.Frames(1);
        Assert.Equal(new[] { "a0", "b1" }, h.Steps);
    }

    /// <summary>
    /// The wait needs 1 second of scaled time. At half speed 1.5 real seconds give 0.75, which is
    /// too little, while 2.1 give 1.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0f, true)]   // scaled wait at normal speed
    [InlineData(0f, 5.0f, false)]  // scaled wait never ends while time is stopped
    [InlineData(0.5f, 1.5f, false)]
    [InlineData(0.5f, 2.1f, true)]
    public void Scaled_seconds_follow_the_time_scale(float scale, float realSeconds, bool expectDone)
    {
        using var d = content.Driver().Boot();
        Time.TimeScale = scale;
        var h = MakeHost();
        var r = h.StartRoutine(Wait(new WaitSeconds(1f)));
        d.Seconds(realSeconds);
        Assert.Equal(expectDone, r.IsDone);
    }

    /// <summary>
    /// Checked on both sides of the limit: 0.45 s is too early, and 0.55 s in total is enough.
    /// </summary>
    [Fact]
    public void Real_seconds_ignore_a_stopped_clock()
    {
        using var d = content.Driver().Boot();
        Time.TimeScale = 0;
        var r = MakeHost().StartRoutine(Wait(new WaitRealSeconds(0.5f)));
        d.Seconds(0.45f);
        Assert.False(r.IsDone);
        d.Seconds(0.1f);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The wait must start counting afresh at each yield. If it kept its first end time, "second"
    /// would follow "first" without a pause.
    /// </summary>
    [Fact]
    public void The_same_wait_object_can_be_yielded_again()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        var wait = new WaitSeconds(0.5f);
        IEnumerator Body()
        {
            yield return wait;
            h.Steps.Add("first");
            yield return wait;
            h.Steps.Add("second");
        }
        h.StartRoutine(Body());
        d.Seconds(0.6f);
        Assert.Equal(new[] { "first" }, h.Steps);
        d.Seconds(0.5f);
        Assert.Equal(new[] { "first", "second" }, h.Steps);
    }

    /// <summary>
    /// Two ways of waiting are compared: yielding an enumerator, which runs as part of the parent,
    /// and yielding the handle of a routine that was started on its own. The first child ends near
    /// 0.5 s and the second near 1 s, so 1.15 s in total is enough for "done".
    /// </summary>
    [Fact]
    public void Nested_routines_run_inline_and_the_parent_waits_for_them()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        IEnumerator Child()
        {
            h.Steps.Add("child start");
            yield return new WaitSeconds(0.5f);
            h.Steps.Add("child end");
        }
        IEnumerator Parent()
        {
            h.Steps.Add("parent");
            yield return Child();
            h.Steps.Add("parent after");
            var other = h.StartRoutine(Child());
            yield return other;
            h.Steps.Add("done");
        }
        h.StartRoutine(Parent());
        // The child's first step ran inside the parent's StartRoutine call, without waiting for a
        // frame.
        Assert.Equal(new[] { "parent", "child start" }, h.Steps);
        d.Seconds(0.55f);
        Assert.Equal(new[] { "parent", "child start", "child end", "parent after", "child start" }, h.Steps);
        d.Seconds(0.6f);
        Assert.Equal("done", h.Steps[^1]);
    }

    [Fact]
    public void End_of_frame_runs_after_late_update_in_the_same_frame()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("o");
        var order = o.AddComponent<OrderProbe>();
        // Gets the first frame out of the way, so the lines compared below belong to frame 2
        // alone.
        d.Frames(1);
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            order.Log.Add($"eof{Time.FrameCount}");
        }
        // Drops the lines of frame 1.
        order.Log.Clear();
        order.StartRoutine(Body());
        d.Frames(1);
        Assert.Equal(new[] { "update2", "late2", "eof2" }, order.Log);
    }

    sealed class OrderProbe : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add($"update{Time.FrameCount}");
        protected override void LateUpdate() => Log.Add($"late{Time.FrameCount}");
    }

    [Fact]
    public void Custom_waits_and_async_operations()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        bool flag = false;
        var r1 = h.StartRoutine(Wait(new WaitUntil(() => flag)));
        // Additive, so that the scene holding the host stays loaded; replacing it would destroy
        // the host and its routines.
        var op = d.Runtime.Scenes.LoadSceneAsync("Main", LoadMode.Additive)!;
        // Holds the load back, so the second routine has something to wait for through the five
        // frames.
        op.AllowSceneActivation = false;
        var r2 = h.StartRoutine(Wait(op));
        d.Frames(5);
        Assert.False(r1.IsDone);
        Assert.False(r2.IsDone);
        flag = true;
        op.AllowSceneActivation = true;
        d.Frames(2);
        Assert.True(r1.IsDone);
        Assert.True(r2.IsDone);
    }

    /// <summary>
    /// The throw comes after a yield, so it happens while a frame is running and not inside
    /// StartRoutine, where the test itself would be the caller.
    /// </summary>
    [Fact]
    public void An_exception_ends_only_that_routine()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken step"); }
        var bad = h.StartRoutine(Bad());
        var good = h.StartRoutine(Wait(new WaitSeconds(0.2f)));
        d.Seconds(0.3f);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains(d.Errors, e => e.Message.Contains("broken step"));
    }

    /// <summary>
    /// Deactivating the object ends its routines at once, with no frame needed. Starting one on an
    /// inactive object logs an error and returns a routine that is already done, not null.
    /// </summary>
    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        var a = h.StartRoutine(Forever());
        var b = h.StartRoutine(Forever());
        h.StopRoutine(a);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        h.StopAllRoutines();
        Assert.True(b.IsDone);
        var c = h.StartRoutine(Forever());
        h.SceneObject.SetActive(false);
        Assert.True(c.IsDone);
        var refused = h.StartRoutine(Forever());
        Assert.True(refused.IsDone);
        Assert.Contains(d.Errors, e => e.Message.Contains("inactive"));
    }

    /// <summary>
    /// Unlike deactivating the object, switching off the behaviour alone lets a running wait
    /// finish.
    /// </summary>
    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        var r = h.StartRoutine(Wait(new WaitSeconds(0.2f)));
        h.Enabled = false;
        d.Seconds(0.3f);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Delayed_named_calls_fire_once_repeat_and_cancel()
    {
        using var d = content.Driver().Boot();
        var h = MakeHost();
        h.Invoke("Ping", 0.5f);
        Assert.True(h.IsInvoking("Ping"));
        d.Seconds(0.4f);
        Assert.Equal(0, h.Called);
        d.Seconds(0.2f);
        Assert.Equal(1, h.Called);
        Assert.False(h.IsInvoking("Ping"));

        h.InvokeRepeating("Ping", 0.1f, 0.25f);
        d.Seconds(0.65f); // fires at 0.1, 0.35, 0.6
        // One call from Invoke above plus three repeats.
        Assert.Equal(4, h.Called);
        h.CancelInvoke("Ping");
        d.Seconds(1f);
        Assert.Equal(4, h.Called);

        // The unknown name is reported by the Invoke call itself: no frame runs before the check.
        h.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(d.Errors, e => e.Message.Contains("NoSuchMethod"));
    }

    /// <summary>
    /// Yields once and ends, so IsDone turns true as soon as the given wait is over.
    /// </summary>
    static IEnumerator Wait(object instruction) { yield return instruction; }
    /// <summary>
    /// Never ends by itself, so IsDone can only come from being stopped.
    /// </summary>
    static IEnumerator Forever() { while (true) yield return null; }
}
