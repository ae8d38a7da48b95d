/*
 * Pins down the order and timing of behaviour callbacks and the rules for activating, destroying
 * and finding scene objects. Recorder components append each callback to one static list, and the
 * tests compare that list with the exact expected sequence. A test boots a driver, builds objects
 * in code, then advances frames or seconds by hand, so what happens at once can be told apart from
 * what waits for the next frame. Because the list is shared by all recorders, it has to be emptied
 * before each test.
 */
namespace Engine.Tests;

/// <summary>
/// Logs callbacks as "label.name". The label is read at the moment of the callback, so changing it
/// affects later entries only.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Label = "r";

    void Rec(string what) => Calls.Add($"{Label}.{what}");
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void Update() => Rec("Update");
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
    protected override void OnApplicationQuit() => Rec("Quit");
    protected override void OnApplicationPause(bool p) => Rec(p ? "Pause" : "Resume");
}

public class LifecycleTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    /// <summary>
    /// xUnit constructs the class anew for each test, so this clears what the previous test
    /// recorded.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();
    public void Dispose() => content.Dispose();

    [Fact]
    public void Wake_is_synchronous_and_start_comes_before_the_first_update()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Both calls are recorded before AddComponent returns, with no frame run.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        d.Frames(1);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
        d.Frames(1);
        Assert.Equal("r.LateUpdate", Recorder.Calls[^1]);
        // Start runs once in the life of a behaviour: the second frame adds only updates.
        Assert.Single(Recorder.Calls, "r.Start");
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_only_once()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        // Must come before AddComponent, otherwise the component would wake immediately.
        o.SetActive(false);
        o.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        // Switching off and on again repeats OnEnable but not Awake.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Children_follow_the_parent_active_state()
    {
        using var d = content.Driver().Boot();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        parent.SetActive(false);
        // The child's own flag stays true while the inactive parent makes it inactive in effect.
        // Find goes by the effective state, so it misses the child until the parent is active
        // again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Null(SceneObject.Find("c"));
        parent.SetActive(true);
        Assert.NotNull(SceneObject.Find("c"));
        // The label is set after the synchronous wake.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "c.OnDisable", "c.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_reads_as_none_after()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        d.Frames(1);
        // Drops the wake and first-frame entries, so the final list holds only the frame of
        // destruction.
        Recorder.Calls.Clear();
        EngineObject.Destroy(o);
        // The == operator of engine objects also reports destroyed ones as null. Assert.Null would
        // look only at the reference, which never becomes null here, so the tests compare with ==
        // instead.
        Assert.False(o == null);
        Assert.NotNull(SceneObject.Find("a"));
        d.Frames(1);
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.Null(SceneObject.Find("a"));
        // It still got its update in the frame it was destroyed in.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_with_delay_uses_scaled_time()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        // The delay of 1 second is used up in scaled time: 0.9 passes, then 2 seconds at scale 0
        // add nothing, then 0.2 brings the total to 1.1 and the object goes.
        EngineObject.Destroy(o, 1f);
        d.Seconds(0.9f);
        Assert.False(o == null);
        Time.TimeScale = 0;
        d.Seconds(2f);
        Assert.False(o == null);
        Time.TimeScale = 1;
        d.Seconds(0.2f);
        Assert.True(o == null);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_starts_when_enabled()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        // The object is inactive while the component is added, which leaves time to disable it
        // before it wakes.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        o.SetActive(true);
        d.Frames(2);
        // Awake depends on the object alone and runs even for a disabled behaviour; OnEnable,
        // Start and the updates wait for Enabled.
        Assert.Equal(new[] { "r.Awake" }, Recorder.Calls);
        r.Enabled = true;
        d.Frames(1);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var d = content.Driver().Boot();
        new SceneObject("bad").AddComponent<Thrower>();
        var o = new SceneObject("good");
        o.AddComponent<Recorder>();
        // Two frames, so the exception is thrown repeatedly and still stops neither the loop nor
        // the other object.
        d.Frames(2);
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.Contains(d.Errors, e => e.Message.Contains("Thrower") && e.Message.Contains("boom"));
    }

    /// <summary>
    /// Fails on every update. The log entry must name this class as well as the exception's
    /// message, so that the culprit can be found.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Quit_and_pause_reach_every_live_behaviour()
    {
        using var d = content.Driver().Boot();
        new SceneObject("a").AddComponent<Recorder>();
        d.Runtime.SetPaused(true);
        d.Runtime.SetPaused(false);
        d.Runtime.Quit();
        // No Start appears because no frame was run: pause, resume and quit arrive directly, even
        // at behaviours that have not started.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Pause", "r.Resume", "r.Quit" }, Recorder.Calls);
    }

    [Fact]
    public void Persistent_objects_survive_a_single_scene_load()
    {
        using var d = content.Driver().Boot();
        var keep = new SceneObject("keep");
        // Takes the object out of the set that a scene load clears away; "lose" is the same kind
        // of object without this call.
        SceneObject.DontDestroyOnLoad(keep);
        var lose = new SceneObject("lose");
        d.Runtime.Scenes.LoadScene("Main");
        // Gives the requested load several frames to take effect before the result is checked.
        d.Frames(3);
        Assert.False(keep == null);
        Assert.True(lose == null);
        Assert.NotNull(SceneObject.Find("keep"));
    }

    [Fact]
    public void Component_lookup_in_children_and_parents()
    {
        using var d = content.Driver().Boot();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        // The search goes down through several levels, past "mid", which has no recorder;
        // GetComponent looks at the object itself only.
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        var top = root.AddComponent<Recorder>();
        // The upward search begins with the object itself, so the leaf finds its own recorder and
        // not the one on the root. "mid" has none and goes on to the root.
        Assert.Same(r, leaf.GetComponentInParent<Recorder>());
        Assert.Same(top, mid.GetComponentInParent<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);
        Assert.Same(leaf, SceneObject.Find("root/mid/leaf"));
        // Deactivating the middle object hides the leaf's recorder from the default search,
        // leaving the root's own.
        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
    }
}
