/*
 * Checks the ways to run work later or safely: next-frame calls, delayed and repeating calls,
 * value animations, coroutines without an owner, and SafeEvent. Each test boots its own driver on
 * a manual clock, queues work that changes captured counters or lists, steps frames or seconds,
 * and compares the results. The SafeEvent tests invoke their events directly and need no stepping,
 * but they boot a driver too, and one reads handler failures from its error list.
 */
using Engine;

namespace ZEF.Tests;

public class DeferredCallTests : IDisposable
{
    /// <summary>
    /// Two scenes, so that a test can leave the first one and see which pending calls survive.
    /// </summary>
    readonly FrameworkFixture content = new("Main", "Other");
    public void Dispose() => content.Dispose();

    [Fact]
    public void Next_frame_calls_run_once_in_order_and_one_time_calls_are_merged()
    {
        using var d = content.Driver().Boot();
        var calls = new List<string>();
        void A() => calls.Add("a");
        Action b = () => calls.Add("b");
        // Add keeps duplicates, so A runs twice, while AddOneTimeCall merges equal delegates and b
        // runs once.
        NextFrameCall.Add(A);
        NextFrameCall.Add(A);
        NextFrameCall.AddOneTimeCall(b);
        NextFrameCall.AddOneTimeCall(b);
        Assert.True(NextFrameCall.Contains(b));
        // A call that throws is reported as an error and must not keep the calls queued behind it
        // from running.
        NextFrameCall.Add(() => throw new InvalidOperationException("bad call"));
        NextFrameCall.Add(() => calls.Add("after bad"));
        d.Frames(1);
        Assert.Equal(new[] { "a", "a", "b", "after bad" }, calls);
        Assert.Contains(d.Errors, e => e.Message.StartsWith("NextFrameCall InvalidOperationException - bad call"));
        // A null call is reported at once, without waiting for a frame.
        NextFrameCall.Add(null);
        Assert.Contains(d.Errors, e => e.Message == "NextFrameCall Please remove call to empty Action");
    }

    [Fact]
    public void A_call_that_queues_itself_runs_once_per_pass()
    {
        using var d = content.Driver().Boot();
        int runs = 0;
        // A call added during a pass has to wait for the next one. If it joined the current pass,
        // this function would keep that pass running forever.
        void Again() { runs++; NextFrameCall.Add(Again); }
        NextFrameCall.Add(Again);
        d.Frames(5);
        Assert.Equal(5, runs);
    }

    [Fact]
    public void Calls_queued_from_worker_threads_run_on_the_main_thread()
    {
        using var d = content.Driver().Boot();
        int mainThread = Environment.CurrentManagedThreadId;
        // A concurrent collection, so that if calls ever did run on the workers, their ids would
        // still be collected and the check below would show it.
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Start-up may already have deferred work (the stored language); let it run, then take the
        // agent away so the workers meet the case without one.
        d.Frames(1);
        if (NextFrameCall.Instance is { } started) { NextFrameCall.Destroy(started); d.Frames(1); }
        // No agent exists now: the worker must not create engine objects itself.
        Assert.Null(NextFrameCall.Instance);
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) NextFrameCall.Add(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        // Still no agent after 400 calls were added: the workers only queued them, and the main
        // thread picks them up in the frames that follow.
        Assert.Null(NextFrameCall.Instance);
        d.Frames(2);
        // 8 threads × 50 calls each, so none was lost to a race.
        Assert.Equal(400, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Delayed_calls_in_scaled_and_real_time_under_pause()
    {
        using var d = content.Driver().Boot();
        int real = 0, scaled = 0, repeating = 0;
        DelayedCallHandler.DelayedCall(() => real++, 0.5f);
        DelayedCallHandler.DelayedCallScaled(() => scaled++, 0.5f);
        DelayedCallHandler.InvokeRepeating(null, () => repeating++, 0.25f, realtime: true);
        // Pausing stops scaled time only. In 1.05 s of real time the repeating call fires at 0.25,
        // 0.5, 0.75 and 1.0 s, four times, and the next would be due at 1.25 s.
        Time.TimeScale = 0;
        d.Seconds(1.05f);
        Assert.Equal((1, 0), (real, scaled));
        Assert.Equal(4, repeating);
        Time.TimeScale = 1;
        // The scaled call used up none of its 0.5 s during the pause, so it needs this further 0.6
        // s.
        d.Seconds(0.6f);
        Assert.Equal(1, scaled);
        // A zero interval and a missing action are rejected at the call itself and not when the
        // delay ends.
        Assert.Throws<ArgumentException>(() => DelayedCallHandler.InvokeRepeating(null, () => { }, 0f));
        Assert.Throws<ArgumentNullException>(() => DelayedCallHandler.Invoke(null, null!, 1f));
    }

    [Fact]
    public void Short_invoke_goes_to_the_next_pass_and_long_one_can_be_stopped()
    {
        using var d = content.Driver().Boot();
        d.Frames(1);
        int quick = 0, slow = 0;
        // A delay this short becomes a next-frame call, so there is no handle to stop it with.
        // Callers must expect null here.
        Assert.Null(DelayedCallHandler.Invoke(null, () => quick++, 0.001f));
        var handle = DelayedCallHandler.Invoke(null, () => slow++, 0.5f);
        Assert.NotNull(handle);
        d.Frames(1);
        Assert.Equal(1, quick);
        DelayedCallHandler.StopDelayedCall(handle);
        d.Seconds(1f);
        Assert.Equal(0, slow);
    }

    [Fact]
    public void Scene_bound_calls_die_with_the_scene_and_undestroyable_ones_survive()
    {
        using var d = content.Driver().Boot();
        int bound = 0, kept = 0;
        DelayedCallHandler.DelayedCallScaled(() => bound++, 0.5f);
        DelayedCallHandler.DelayedCallScaled(() => kept++, 0.5f, undestroyable: true);
        // Both calls are still pending when the scene changes. The one bound to the scene is
        // dropped, and the undestroyable one fires on time.
        d.Runtime.Scenes.LoadScene("Other");
        d.Seconds(1f);
        Assert.Equal((0, 1), (bound, kept));
    }

    [Fact]
    public void Safe_event_drops_a_failing_handler_and_keeps_one_copy_of_each()
    {
        using var d = content.Driver().Boot();
        var calls = new List<string>();
        Action<int> good = v => calls.Add($"good{v}");
        Action<int> bad = _ => throw new InvalidOperationException("handler failed");
        // Starts as null on purpose: += creates the event when there is none yet.
        SafeEvent<Action<int>>? ev = null;
        ev += good;
        ev += good;
        ev += bad;
        ev += v => calls.Add($"last{v}");
        // The second copy of good is ignored, which leaves good, bad and the lambda.
        Assert.Equal(3, ev.Count);
        ev.Invoke(1);
        // The first Invoke removed bad after it threw, so this one runs without it and just one
        // error is logged for the two rounds.
        ev.Invoke(2);
        Assert.Equal(new[] { "good1", "last1", "good2", "last2" }, calls);
        Assert.Single(d.Errors, e => e.Message.Contains("handler failed"));
        ev -= good;
        Assert.Equal(1, ev.Count);
        // The type argument has to be a delegate type, which is checked when the event is created.
        Assert.Throws<ArgumentException>(() => new SafeEvent<string>());
    }

    [Fact]
    public void Safe_event_invoke_and_clear_keeps_handlers_added_meanwhile()
    {
        using var d = content.Driver().Boot();
        int first = 0, added = 0;
        var ev = new SafeEvent<Action>();
        Action later = () => added++;
        // The handler subscribes another one while the event is being invoked and cleared. The
        // clearing must take away the handlers of this round but keep the newcomer, which first
        // runs in the next round.
        ev += () => { first++; ev += later; };
        ev.InvokeAndClear();
        Assert.Equal(1, first);
        Assert.Equal(1, ev.Count);
        ev.InvokeAndClear();
        Assert.Equal((1, 1), (first, added));
        // An event without handlers converts to false.
        Assert.False(ev);
    }

    [Theory]
    [InlineData(0, false, new[] { 10f })]
    [InlineData(2, true, new[] { 10f, 0f })]
    [InlineData(2, false, new[] { 10f, 10f })]
    public void Smooth_instruction_moves_at_constant_speed_and_loops(int loops, bool yoyo, float[] ends)
    {
        using var d = content.Driver().Boot();
        var values = new List<float>();
        bool done = false;
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var anim = new DoSmoothInstruction(0f, 10f, 2f, v => values.Add(v)).SetLoop(loops, yoyo).OnComplete(() => done = true);
        runner.StartRoutine(anim);
        d.Seconds(1f);
        Assert.InRange(values[^1], 4.8f, 5.2f); // 5 units per second
        // Leaves time for all passes of 2 s each: one pass gets 1 + 1.1 + 1 = 3.1 s in total, two
        // get 4.2 s.
        d.Seconds(1.1f * ends.Length + 1f);
        Assert.True(done);
        // An end counts when the value lands on it (within the arrival tolerance) from elsewhere.
        static bool At(float v, float end) => MathF.Abs(v - end) < 1e-3f;
        // Values such as 9.9, 10, 10 count as one arrival, because a repeat of the previous value
        // is skipped. Rounding removes the tolerance so that the ends compare exactly.
        var arrivals = values.Where((v, i) => i > 0 && (At(v, 10f) || At(v, 0f)) && !At(values[i - 1], v)).Select(v => MathF.Round(v)).ToArray();
        Assert.Equal(ends, arrivals);
    }

    [Fact]
    public void Smooth_instruction_with_no_duration_reports_the_target_once()
    {
        using var d = content.Driver().Boot();
        var values = new List<float>();
        bool done = false;
        new SceneObject("runner").AddComponent<Runner>().StartRoutine(new DoSmoothInstruction(0f, 10f, 0f, values.Add).OnComplete(() => done = true));
        d.Frames(3);
        // With no time to move in, the start value 0 is never reported, just the target.
        Assert.Equal(new[] { 10f }, values);
        Assert.True(done);
    }

    [Fact]
    public void Smooth_instruction_from_with_loops_plays_every_pass_from_the_target()
    {
        using var d = content.Driver().Boot();
        var values = new List<float>();
        bool done = false;
        // From reverses the movement, so each pass starts at 10 and ends at 0.
        var anim = new DoSmoothInstruction(0f, 10f, 1f, values.Add).From().SetLoop(2, false).OnComplete(() => done = true);
        new SceneObject("runner").AddComponent<Runner>().StartRoutine(anim);
        d.Seconds(2.2f);
        Assert.True(done);
        // Two passes from 10 down to 0: the second starts again at (about) 10.
        int arrivals = values.Where((v, i) => i > 0 && MathF.Abs(v) < 1e-3f && values[i - 1] >= 1e-3f).Count();
        Assert.Equal(2, arrivals);
        Assert.Contains(values.Skip(values.IndexOf(0f) + 1), v => v > 9f);
    }

    [Fact]
    public void Safe_event_handler_that_unsubscribes_the_next_one_does_not_cut_the_walk()
    {
        using var d = content.Driver().Boot();
        var calls = new List<string>();
        var ev = new SafeEvent<Action>();
        Action second = () => calls.Add("second");
        // Removes the next handler in the middle of the walk. The removed one must not run any
        // more, and third must not be skipped because the list became shorter.
        ev += () => { calls.Add("first"); ev -= second; };
        ev += second;
        ev += () => calls.Add("third");
        ev.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);
    }

    [Fact]
    public void A_routine_stops_by_its_handle_or_by_the_iterator_it_was_started_with()
    {
        using var d = content.Driver().Boot();
        int a = 0, b = 0;
        System.Collections.IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var byHandle = CoroutineHandler.Start(Count(() => a++));
        // Keeps the iterator object itself, because Stop finds the routine by it.
        var body = Count(() => b++);
        CoroutineHandler.Start(body, bindOnScene: true);
        d.Frames(3);
        CoroutineHandler.Stop(byHandle);
        CoroutineHandler.Stop(body);
        // The counters are noted right after stopping; three more frames must not change them. The
        // check for values above zero rules out routines that never ran.
        int aWas = a, bWas = b;
        d.Frames(3);
        Assert.Equal((aWas, bWas), (a, b));
        Assert.True(aWas > 0 && bWas > 0);
    }

    /// <summary>
    /// An empty component that gives the animations an object to run on.
    /// </summary>
    sealed class Runner : Behaviour { }
}
