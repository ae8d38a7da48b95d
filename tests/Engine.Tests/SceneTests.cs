/*
 * Checks how scenes are read, loaded, swapped and unloaded, and how objects are copied. A test
 * writes scene text through the content fixture, boots a driver, which loads the first scene, and
 * then steps frames so that queued loads can finish. Linked has fields of many kinds for the
 * loader to fill and notes each waking in a static list, which shows both that an object woke and
 * whether its references were set by then. Content has to be written before the boot or load that
 * reads it.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class Linked : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public Color Tint;
    public Vector2 Offset;
    public Vector3 Target;
    public LoadMode Mode;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Linked? Peer;
    public SceneObject[] Many = Array.Empty<SceneObject>();
    public List<Linked> Peers = new();
    public Template? Prefab;
    public TextAsset? Notes;
    public Nested Inner = new();
    /// <summary>
    /// Private, yet the scene text can set it because of the attribute.
    /// </summary>
    [Serialized] int hidden;
    public int Hidden => hidden;
    /// <summary>
    /// Static, so it is shared by every test that wakes a Linked and has to be cleared before each
    /// one.
    /// </summary>
    public static readonly List<string> Woken = new();
    /// <summary>
    /// Written during Awake, so an entry such as "A:C" proves that Peer was set before the object
    /// woke.
    /// </summary>
    protected override void Awake() => Woken.Add($"{Name}:{(Peer is null ? "no peer" : Peer.Name)}");
}

public sealed class Nested
{
    public int A;
    public string B = "";
}

public class SceneTests : IDisposable
{
    readonly ContentFixture content = new("First", "Second", "Third");
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this clears the list before each
    /// one.
    /// </summary>
    public SceneTests() => Linked.Woken.Clear();
    public void Dispose() => content.Dispose();

    /// <summary>
    /// A refers to B and B/C, which come later in the text, so references can only be resolved once
    /// the objects exist.
    /// </summary>
    [Fact]
    public void Scene_file_sets_every_kind_of_field_before_objects_wake()
    {
        content.Resource("notes.txt", "hello").Resource("Props/Ball.json", """
            { "name": "Ball", "components": [ { "type": "Linked", "Label": "ball", "Peer": { "ref": "Ball" } } ],
              "children": [ { "name": "Shine", "position": [0, 1] } ] }
            """);
        content.Scene("First", """
            [
              { "name": "A", "position": [1, 2, 3], "rotation": 90, "scale": 2,
                "components": [ { "type": "Linked", "Count": 3, "Speed": 1.5, "Label": "a", "Flag": true,
                  "Tint": "#FF000080", "Offset": [1, 2], "Target": [1, 2, 3], "Mode": "Additive",
                  "Numbers": [1, 2, 3], "Words": ["x", "y"], "Other": { "ref": "B/C" },
                  "OtherTransform": { "ref": "B" }, "Peer": { "ref": "B/C" }, "Many": [{ "ref": "A" }, { "ref": "B" }],
                  "Peers": [{ "ref": "B/C" }], "Prefab": { "template": "Props/Ball" }, "Notes": "notes",
                  "Inner": { "A": 7, "B": "seven" }, "hidden": 42 } ] },
              { "name": "B", "active": false, "children": [
                  { "name": "C", "components": [ { "type": "Engine.Tests.Linked", "Peer": { "ref": "A" } } ] } ] }
            ]
            """);
        using var d = content.Driver().Boot();
        var a = d.Get("A").GetComponent<Linked>()!;
        Assert.Equal((3, 1.5f, "a", true), (a.Count, a.Speed, a.Label, a.Flag));
        // The last two hex digits are alpha: 80 is 128, so alpha is 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.Tint);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), LoadMode.Additive), (a.Offset, a.Target, a.Mode));
        Assert.Equal(new[] { 1, 2, 3 }, a.Numbers);
        Assert.Equal(new[] { "x", "y" }, a.Words);
        Assert.Equal("C", a.Other!.Name);
        Assert.Equal("B", a.OtherTransform!.Name);
        Assert.Equal("C", a.Peer!.Name);
        Assert.Equal(new[] { "A", "B" }, a.Many.Select(m => m.Name));
        Assert.Equal("C", Assert.Single(a.Peers).Name);
        Assert.Equal("hello", a.Notes!.Text);
        Assert.Equal((7, "seven", 42), (a.Inner.A, a.Inner.B, a.Hidden));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // A single number for rotation means degrees about z, and a single number for scale
        // applies to all three axes.
        Assert.Equal(90f, a.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        // A woke with its references set; C is inactive under B, so it has not woken.
        Assert.Equal(new[] { "A:C" }, Linked.Woken);
        // Find passes over C because its parent is inactive, although the references above did
        // reach it.
        Assert.Null(d.Find("C"));
        // The template's "Ball" reference must point into the new copy, so the copy ends up as its
        // own peer.
        var ball = SceneObject.Instantiate(a.Prefab!);
        var ballLink = ball.GetComponent<Linked>()!;
        Assert.Same(ballLink, ballLink.Peer);
        Assert.NotNull(ball.Transform.Find("Shine"));
    }

    /// <summary>
    /// Each row breaks one thing and expects the message to lead to it: object path, then component
    /// type in brackets, then field, then index, as in "A [Linked].Numbers[1]". Text that cannot be
    /// parsed at all has no such path, so the last row asks only for the JSON message.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ]""", "A [NoSuchThing]: unknown type 'NoSuchThing'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Cuont": 1 } ] } ]""", "A [Linked]: Linked has no field \"Cuont\"")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Linked", "Count": "three" } ] } ] } ]""", "A/B [Linked].Count: expected an integer")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Other": { "ref": "Nowhere/Else" } } ] } ]""", "A [Linked].Other: there is no object 'Nowhere/Else'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Peer": { "ref": "A" }, "Tint": "blue-ish" } ] } ]""", "A [Linked].Tint: 'blue-ish' is not a colour")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Notes": "missing/file" } ] } ]""", "A [Linked].Notes: TextAsset 'missing/file' not found")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Numbers": [1, "x"] } ] } ]""", "A [Linked].Numbers[1]: expected an integer")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", "Peer": { "ref": "B" } } ] }, { "name": "B" } ]""", "A [Linked].Peer: the object 'B' has no Linked")]
    [InlineData("""[ { "name": "A", "colour": "red" } ]""", "A: unknown object key \"colour\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linked", } ] ]""", "not valid JSON")]
    public void Scene_file_errors_name_the_file_and_the_path(string objects, string expected)
    {
        // The broken text goes into the second scene, so the boot succeeds and the failure belongs
        // to the later load.
        content.Scene("Second", objects);
        using var d = content.Driver().Boot();
        var op = d.Runtime.Scenes.LoadSceneAsync("Second")!;
        d.Frames(3);
        // A failed load still counts as done; only Error tells it from a success, so callers must
        // check both.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Contains("content/Scenes/Second.json", op.Error);
        Assert.Contains(expected, op.Error);
        Assert.Equal("First", d.ActiveSceneName); // the failed load changed nothing
        Assert.Contains(d.Errors, e => e.Message == op.Error);
    }

    /// <summary>
    /// With no earlier scene to stay in, a broken first scene throws out of Boot instead of leaving
    /// an error on an operation.
    /// </summary>
    [Fact]
    public void A_broken_first_scene_fails_the_boot_with_the_place()
    {
        content.Scene("First", """[ { "name": "A", "components": [ { "type": "Nope" } ] } ]""");
        using var d = content.Driver();
        var e = Assert.Throws<ContentException>(() => d.Boot());
        Assert.Contains("content/Scenes/First.json: A [Nope]", e.Message);
    }

    /// <summary>
    /// Progress goes from 0 to 0.9 and stops there while activation is held back, then reaches 1 in
    /// the frame after it is allowed.
    /// </summary>
    [Fact]
    public void Async_load_reports_progress_parks_until_activation_and_calls_back()
    {
        content.Scene("Second", """[ { "name": "InSecond", "components": [ { "type": "Linked" } ] } ]""");
        using var d = content.Driver().Boot();
        var changes = new List<string>();
        d.Runtime.Scenes.ActiveSceneChanged += (prev, next) => changes.Add($"{prev?.Name}->{next.Name}");
        var op = d.Runtime.Scenes.LoadSceneAsync("Second")!;
        op.AllowSceneActivation = false;
        int called = 0;
        op.Completed += _ => called++;
        Assert.Equal(0f, op.Progress);
        // Far more frames than the load needs, so only the activation flag can be holding it.
        d.Frames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("First", d.ActiveSceneName);
        // The objects of a parked scene have not woken, even though the loading itself is over.
        Assert.Empty(Linked.Woken);

        op.AllowSceneActivation = true;
        d.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, called);
        Assert.Equal("Second", d.ActiveSceneName);
        Assert.Equal(new[] { "First->Second" }, changes);
        Assert.Equal(new[] { "InSecond:no peer" }, Linked.Woken);

        int late = 0;
        op.Completed += _ => late++; // a listener added after completion is called at once
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Loads run one after another, so a load that is parked for good would block those behind it.
    /// Abandoning it ends it with an error and frees the queue.
    /// </summary>
    [Fact]
    public void An_abandoned_load_leaves_the_queue_so_the_next_load_goes_on()
    {
        content.Scene("Second", """[ { "name": "S", "components": [ { "type": "Linked" } ] } ]""");
        using var d = content.Driver().Boot();
        var parked = d.Runtime.Scenes.LoadSceneAsync("Second")!;
        parked.AllowSceneActivation = false;
        d.Frames(3);
        Assert.True(d.Runtime.Scenes.AbandonLoad(parked));
        Assert.True(parked.IsDone);
        Assert.NotNull(parked.Error);
        // The load has already left the queue, so there is nothing to abandon a second time.
        Assert.False(d.Runtime.Scenes.AbandonLoad(parked));
        var next = d.Runtime.Scenes.LoadSceneAsync("Third")!;
        d.Frames(3);
        Assert.True(next.IsDone);
        Assert.Equal("Third", d.ActiveSceneName);
        Assert.Empty(Linked.Woken); // the abandoned scene's objects never woke
    }

    /// <summary>
    /// An unknown name or index gives null from the async form and false from the plain one.
    /// Nothing is queued, so the frames that follow change nothing.
    /// </summary>
    [Fact]
    public void Missing_scene_reports_failure_and_changes_nothing()
    {
        using var d = content.Driver().Boot();
        Assert.Null(d.Runtime.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Null(d.Runtime.Scenes.LoadSceneAsync(99));
        Assert.False(d.Runtime.Scenes.LoadScene("Nowhere"));
        d.Frames(2);
        Assert.Equal("First", d.ActiveSceneName);
        Assert.Contains(d.Errors, e => e.Message.Contains("'Nowhere'") && e.Message.Contains("build"));
    }

    [Fact]
    public void Additive_load_unload_and_empty_scenes()
    {
        content.Scene("Second", """[ { "name": "S" } ]""");
        using var d = content.Driver().Boot();
        var sys = d.Runtime.Scenes;
        sys.LoadSceneAsync("Second", LoadMode.Additive);
        d.Frames(2);
        Assert.Equal("First", d.ActiveSceneName);
        Assert.NotNull(d.Find("S"));
        var extra = sys.CreateScene("Extra");
        Assert.True(sys.SetActiveScene(extra));
        // A new object goes into the active scene, which is now the extra one, so it shares that
        // scene's fate below.
        var made = new SceneObject("made");
        Assert.Same(extra, made.Scene);
        var unload = sys.UnloadSceneAsync("Second")!;
        d.Frames(1);
        Assert.True(unload.IsDone);
        Assert.Null(d.Find("S"));
        // The first scene and the extra one remain.
        Assert.Equal(2, sys.SceneCount);
        // Unloading the active scene makes a remaining one active, here the first.
        sys.UnloadSceneAsync(extra);
        d.Frames(1);
        Assert.Equal("First", d.ActiveSceneName);
        // The variable still holds a reference. The engine's own == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(made == null);
    }

    [Fact]
    public void Single_load_destroys_the_old_scene_before_the_new_one_wakes()
    {
        content.Scene("First", """[ { "name": "Old", "components": [ { "type": "Engine.Tests.Recorder", "Label": "old" } ] } ]""");
        content.Scene("Second", """[ { "name": "New", "components": [ { "type": "Engine.Tests.Recorder", "Label": "new" } ] } ]""");
        Recorder.Calls.Clear();
        using var d = content.Driver().Boot();
        d.Frames(1);
        // Drops what the boot and the first frame recorded, so that only the change of scene is
        // compared.
        Recorder.Calls.Clear();
        d.Runtime.Scenes.LoadScene("Second");
        d.Frames(3);
        // Update lines are left out, since their number depends on how many frames pass before and
        // after the switch.
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable", "new.Start" }, Recorder.Calls.Where(c => !c.Contains("Update")));
        // Three frames of 1/60 s are the most that can have passed since the load; the small extra
        // allows for float rounding.
        Assert.InRange(Time.TimeSinceSceneLoad, 0f, 3 / 60f + 1e-4f);
    }

    public static class Hooks
    {
        public static readonly List<string> Ran = new();
        /// <summary>Hooks run at every boot of this test assembly; they act only for the test that arms them.</summary>
        public static bool Armed;
        /// <summary>
        /// Notes the state it finds: the active scene is already set, but none of its Linked
        /// objects has woken.
        /// </summary>
        [StartupHook] static void First() { if (Armed) Ran.Add($"first, woken={Linked.Woken.Count}, scene={Runtime.Current.Scenes.ActiveScene?.Name}"); }
        /// <summary>
        /// Fails on purpose, to show that the other hooks and the boot itself carry on.
        /// </summary>
        [StartupHook] static void Throws() { if (Armed) throw new InvalidOperationException("hook failed"); }
        [StartupHook] static void Last() { if (Armed) Ran.Add("last"); }
        [StartupHook] static void Makes() { if (Armed) new SceneObject("made by a hook").AddComponent<Recorder>().Label = "hook"; }
    }

    /// <summary>
    /// The hooks report through static fields, so the list is emptied and the hooks are armed
    /// before Boot, which runs them.
    /// </summary>
    [Fact]
    public void Startup_hooks_run_once_before_the_first_scene_wakes_each_isolated()
    {
        Hooks.Ran.Clear();
        Hooks.Armed = true;
        content.Scene("First", """[ { "name": "A", "components": [ { "type": "Linked" } ] } ]""");
        using var d = content.Driver();
        // Disarmed even when Boot throws; otherwise the hooks would act in the boots of later
        // tests.
        try { d.Boot(); } finally { Hooks.Armed = false; }
        Assert.Contains("first, woken=0, scene=First", Hooks.Ran);
        Assert.Contains("last", Hooks.Ran);
        Assert.Contains(d.Errors, e => e.Message.Contains("hook failed"));
        // Only A carries a Linked; the object made by the hook has a Recorder and is checked
        // through its update.
        Assert.Single(Linked.Woken);
        // An object a hook made in the scene wakes with the scene and gets its updates.
        Recorder.Calls.Clear();
        d.Frames(1);
        Assert.NotNull(d.Find("made by a hook"));
        Assert.Contains("hook.Update", Recorder.Calls);
        d.Runtime.Scenes.LoadScene("Second");
        d.Frames(3);
        Assert.Equal(2, Hooks.Ran.Count);
    }

    /// <summary>
    /// A reference to an object inside the copied tree moves to its counterpart in the copy, while
    /// one that leads outside stays as it was. Src is the root of the copy, so Kid's reference to
    /// itself counts as inside.
    /// </summary>
    [Fact]
    public void Instantiating_a_live_object_copies_fields_and_remaps_inner_references()
    {
        content.Scene("First", """
            [ { "name": "Src", "children": [ { "name": "Kid", "components": [ { "type": "Linked", "Count": 5, "Peer": { "ref": "Src/Kid" }, "Other": { "ref": "Outside" } } ] } ] },
              { "name": "Outside" } ]
            """);
        using var d = content.Driver().Boot();
        var src = d.Get("Src");
        src.Transform.Position = new Vector3(3, 4, 0);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Keeps the local position (3, 4, 0) under a parent at x = 10, which puts the copy at (13,
        // 4, 0) in the world.
        var copy = SceneObject.Instantiate(src, parent.Transform, worldPositionStays: false);
        var kid = copy.Transform.Find("Kid")!.SceneObject.GetComponent<Linked>()!;
        Assert.Equal(5, kid.Count);
        Assert.Same(kid, kid.Peer);                   // inside the copy: points at the copy
        Assert.Same(d.Get("Outside"), kid.Other);     // outside: unchanged
        Assert.Equal(new Vector3(13, 4, 0), copy.Transform.Position);
        // Keeps the world position instead, so the local x has to become -7 to make up for the
        // parent.
        var kept = SceneObject.Instantiate(src, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(3, 4, 0), kept.Transform.Position);
    }
}
