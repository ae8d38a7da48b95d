using System.Numerics;
using Engine.Tweening;
using static Engine.Tests.Physics.PhysicsWorld;

namespace Engine.Tests.Physics;

/// <summary>Destroys at once whatever enters its trigger.</summary>
public sealed class Eater : Behaviour
{
    /// <summary>
    /// DestroyImmediate removes the object before this callback returns, so a contact loses its
    /// collider while the messages for that pass are still being sent.
    /// </summary>
    void OnTriggerEnter2D(Collider2D other) => EngineObject.DestroyImmediate(other.SceneObject);
}

public class TriggerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it with a world built from scene text; Dispose then
    /// releases whichever world is current.
    /// </summary>
    PhysicsWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up through the world on each use, so it follows the field when a test replaces the
    /// world.
    /// </summary>
    List<string> Journal => world.Journal;
    static int Frame => Time.FrameCount;

    /// <summary>
    /// The box is centred on x, so the default covers x 2..4 and y -1..1. It is a trigger, which is
    /// what makes a solid prop report contacts with it.
    /// </summary>
    static SceneObject Zone(float x = 3, float w = 2, float h = 2)
    {
        var z = Make("Zone", x, 0);
        Box(z, w, h, trigger: true);
        z.AddComponent<ColliderLog>();
        return z;
    }

    /// <summary>
    /// The circle is solid. A contact with a zone still reports to both objects, since one of the
    /// two colliders is a trigger.
    /// </summary>
    static SceneObject Prop(float x = 0, float y = 0, SceneObject? parent = null)
    {
        var p = Make("Prop", x, y, 0, parent);
        Circle(p, 0.5f);
        p.AddComponent<ColliderLog>();
        return p;
    }

    /// <summary>
    /// Mere touching counts as contact: at x = 1.5 the circle's edge is exactly on the zone's edge
    /// at x = 2. Steps of 0.25 add up without rounding in a float, so the boundary frames 6 and 18
    /// are exact; a step such as 0.1 could shift them by a frame.
    /// </summary>
    [Fact]
    public void A_collider_moved_each_update_enters_and_leaves_on_the_frames_it_starts_and_stops_touching()
    {
        Zone(x: 3);                    // covers x 2..4
        var prop = Prop(x: 0);         // radius 0.5
        prop.AddComponent<Stepper>().Step = new Vector3(0.25f, 0, 0);
        // Expected frames are counted from here, so the test does not depend on the frame number
        // the new world starts with.
        int start = Frame;
        world.Driver.Frames(30);
        // Touching from x = 1.5 (6 steps) to x = 4.5 (18 steps); apart at x = 4.75.
        // The zone was made first, so it hears each change first.
        Assert.Equal(new[]
        {
            $"Zone enter Prop @{start + 6}", $"Prop enter Zone @{start + 6}",
            $"Zone exit Prop @{start + 19}", $"Prop exit Zone @{start + 19}",
        }, Journal);
        // Stay runs on every pass after the enter while they touch: frames 7..18.
        Assert.Equal(12, prop.GetComponent<ColliderLog>()!.Stays);
    }

    /// <summary>
    /// Only the holder's transform is written, so the collider's place must be worked out from its
    /// parent chain and not from a change to its own transform.
    /// </summary>
    [Fact]
    public void Moving_a_parent_moves_its_child_into_and_out_of_a_trigger()
    {
        Zone(x: 3);
        var holder = Make("Holder", 0, 0);
        Prop(parent: holder);
        // The prop reaches only to x = 0.5 here, so these passes show that no message comes
        // without contact.
        world.Driver.Frames(2);
        Assert.Empty(Journal);

        holder.Transform.Position = new Vector3(2.6f, 0, 0);
        world.Driver.Frames(1);
        // Both sides are sorted: this test holds which messages arrive and on which frame, not
        // which object hears first.
        Assert.Equal(new[] { $"Zone enter Prop @{Frame}", $"Prop enter Zone @{Frame}" }.Order(), Journal.Order());

        Journal.Clear();
        holder.Transform.LocalRotation = Mathx.Euler(0, 0, 180); // the child is at the holder's origin: still inside
        world.Driver.Frames(1);
        Assert.Empty(Journal);
        holder.Transform.Position = new Vector3(-3, 0, 0);
        world.Driver.Frames(1);
        Assert.Equal(new[] { $"Zone exit Prop @{Frame}", $"Prop exit Zone @{Frame}" }.Order(), Journal.Order());
    }

    /// <summary>
    /// The tween covers 6 units in 1 second, so x = 1.5 comes at 0.25 s and x = 4.5 at 0.75 s. At
    /// 60 frames a second that is 30 frames apart, and the range allows one frame of rounding
    /// either way.
    /// </summary>
    [Fact]
    public void A_tween_carries_a_collider_through_a_trigger()
    {
        Zone(x: 3);                                   // x 2..4
        var prop = Prop(x: 0);
        Tweens.Move(prop.Transform, new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear);
        // Runs longer than the tween, so the prop comes to rest at x = 6, clear of the zone.
        world.Driver.Seconds(1.2f);
        // In at x = 1.5 (a quarter of the way), out past x = 4.5 (three quarters): both heard, in that order.
        Assert.Equal(new[] { "Zone enter Prop", "Prop enter Zone", "Zone exit Prop", "Prop exit Zone" }, Journal.Select(s => s.Split(" @")[0]));
        // The two enter lines take places 0 and 1, so place 2 is the first exit line.
        int enter = int.Parse(Journal[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        int exit = int.Parse(Journal[2].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(exit - enter, 29, 31); // half a second of frames between them
    }

    /// <summary>
    /// Frame numbers are left out of the comparison, because the frame of contact depends on how
    /// the driver spreads the pointer's path over its frames.
    /// </summary>
    [Fact]
    public void A_prop_dragged_into_a_zone_enters_it_and_leaves_when_dragged_out()
    {
        var zone = Zone(x: 3);
        var prop = Prop(x: -2);
        prop.AddComponent<FollowDrag>();
        world.Driver.Drag("Prop", new Vector2(3, 0), frames: 10);
        Assert.Equal(new[] { "Zone enter Prop", "Prop enter Zone" }, TriggerEntries());
        Assert.True(Physics2D.AreTouching(zone.GetComponent<Collider2D>()!, prop.GetComponent<Collider2D>()!));

        // Without this the second check would still see the enter lines of the first drag.
        Journal.Clear();
        world.Driver.Drag("Prop", new Vector2(-2, 0), frames: 10);
        Assert.Equal(new[] { "Zone exit Prop", "Prop exit Zone" }, TriggerEntries());
    }

    /// <summary>The journal's trigger lines without their frame numbers (the prop's pointer lines left out).</summary>
    IEnumerable<string> TriggerEntries() =>
        Journal.Where(s => s.Contains(" enter ", StringComparison.Ordinal) || s.Contains(" exit ", StringComparison.Ordinal)).Select(s => s.Split(" @")[0]);

    /// <summary>
    /// The chair and the stool overlap each other and the lamp lies wholly inside the table, so a
    /// missing check for solid pairs or for a disabled collider would add lines to the journal.
    /// </summary>
    [Fact]
    public void Colliders_that_overlap_when_the_scene_starts_enter_on_the_first_pass()
    {
        // The world made by the field initializer has to be released here, since Dispose will only
        // reach its replacement.
        world.Dispose();
        world = new PhysicsWorld("""
            [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Table", "position": [1, 0], "components": [
                  { "type": "BoxCollider2D", "Size": [2, 1], "Offset": [0, 0.5], "IsTrigger": true }, { "type": "ColliderLog" } ] },
              { "name": "Chair", "position": [1.5, 1.2], "components": [ { "type": "CircleCollider2D", "Radius": 0.25 }, { "type": "ColliderLog" } ] },
              { "name": "Stool", "position": [1.5, 1.3], "components": [ { "type": "CircleCollider2D", "Radius": 0.25 }, { "type": "ColliderLog" } ] },
              { "name": "Lamp", "position": [1, 0.5], "components": [ { "type": "BoxCollider2D", "enabled": false, "Size": [0.2, 0.2] }, { "type": "ColliderLog" } ] }
            ]
            """);
        // Read before any frame runs, so it names the frame of the very first pass.
        int first = Frame + 1;
        // The second frame would reveal an enter that is sent twice.
        world.Driver.Frames(2);
        // The table spans y 0..1 (its offset lifts it); the chair reaches down to 0.95, the stool only to 1.05.
        // The lamp's collider is off in the file, so it never enters. Two solid colliders never report to each other.
        Assert.Equal(new[] { $"Chair enter Table @{first}", $"Table enter Chair @{first}" }, Journal.Order(StringComparer.Ordinal));
        // Shows that the collider's fields came from the scene text; the offset is what lifts the
        // table's box from y -0.5..0.5 to 0..1.
        var table = world.Driver.Get("Table").GetComponent<BoxCollider2D>()!;
        Assert.True(table.IsTrigger);
        Assert.Equal(new Vector2(0, 0.5f), table.Offset);
    }

    /// <summary>
    /// The zone hears the exit in every case. The prop hears it only when its own log is still on a
    /// live, active object, which holds when just the collider is switched off or destroyed.
    /// </summary>
    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("deactivate object", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy collider", true)]
    public void A_collider_that_leaves_the_world_exits_its_contacts(string how, bool propHearsIt)
    {
        Zone(x: 0);
        var holder = Make("Holder");
        var prop = Prop(parent: holder);
        world.Driver.Frames(1);
        Journal.Clear();

        var col = prop.GetComponent<CircleCollider2D>()!;
        switch (how)
        {
            case "disable collider": col.Enabled = false; break;
            case "deactivate object": prop.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(prop); break;
            case "destroy collider": EngineObject.Destroy(col); break;
        }
        // One frame would do for the exit; the others would show a second exit for the same
        // contact.
        world.Driver.Frames(3);
        var expected = new List<string> { "Zone exit Prop" };
        if (propHearsIt) expected.Add("Prop exit Zone");
        Assert.Equal(expected.Order(), Journal.Select(s => s[..s.IndexOf(" @", StringComparison.Ordinal)]).Order());
        // The contact itself must be dropped too, not just reported as ended.
        Assert.Equal(0, world.Driver.Runtime.GetSystem<PhysicsSystem>().ContactCount);

        // Coming back (where that is possible) enters again.
        Journal.Clear();
        // The two destroy cases return here, as a destroyed object or collider cannot be brought
        // back.
        if (how == "disable collider") col.Enabled = true;
        else if (how == "deactivate object") prop.SetActive(true);
        else if (how == "deactivate parent") holder.SetActive(true);
        else return;
        world.Driver.Frames(1);
        Assert.Equal(new[] { "Prop enter Zone", "Zone enter Prop" }, Journal.Select(s => s[..s.IndexOf(" @", StringComparison.Ordinal)]).Order());
    }

    /// <summary>
    /// The prop sits in the middle of the zone, so only the switch keeps it out. No contact was
    /// recorded, so there is none to exit either.
    /// </summary>
    [Fact]
    public void A_collider_switched_off_before_its_first_pass_never_enters_or_exits()
    {
        Zone(x: 0);
        var prop = Prop();
        prop.GetComponent<CircleCollider2D>()!.Enabled = false;
        world.Driver.Frames(3);
        Assert.Empty(Journal);
    }

    /// <summary>
    /// The Eater is added before the log, so each crumb is already destroyed when the log writes
    /// its line. The exits follow in the later frames, and a destroyed crumb can still be named in
    /// them.
    /// </summary>
    [Fact]
    public void Destroying_colliders_from_inside_enter_callbacks_is_safe()
    {
        var zone = Make("Mouth", 0, 0);
        Box(zone, 4, 4, trigger: true);
        zone.AddComponent<Eater>();
        zone.AddComponent<ColliderLog>();
        var a = Prop(-0.5f);
        // The log uses the name at the time of the message, so renaming after Prop has built the
        // object is enough to tell the two apart.
        a.Name = "Crumb1";
        var b = Prop(0.5f);
        b.Name = "Crumb2";
        world.Driver.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Empty(world.Errors);
        // The eater's sibling heard both enters; the crumbs were gone before their own turn.
        Assert.Equal(new[] { "Mouth enter Crumb1", "Mouth enter Crumb2" }, Journal.Select(s => s[..s.IndexOf(" @", StringComparison.Ordinal)]));

        Journal.Clear();
        world.Driver.Frames(2);
        Assert.Equal(new[] { "Mouth exit Crumb1", "Mouth exit Crumb2" }, Journal.Select(s => s[..s.IndexOf(" @", StringComparison.Ordinal)]).Order());
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Three enters are expected: the zone's log before the thrower, its log after the thrower, and
    /// the prop's own log.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var zone = Zone(x: 0);
        zone.AddComponent<Thrower>();
        zone.AddComponent<ColliderLog>(); // a second log after the thrower
        Prop();
        world.Driver.Frames(1);
        Assert.Contains(world.Errors, e => e.Message.Contains("OnTriggerEnter2D", StringComparison.Ordinal) && e.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(3, Journal.Count(s => s.Contains(" enter ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The grid has 30 columns with 0.9 between centres, while each shape is 1 wide, so neighbours
    /// overlap by 0.1. Every third one is a trigger, which gives many reporting pairs.
    /// </summary>
    [Fact]
    public void A_steady_pass_over_hundreds_of_colliders_allocates_nothing()
    {
        var movers = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var o = Make("C" + i, (i % 30) * 0.9f, (i / 30) * 0.9f);
            if (i % 3 == 0) Box(o, 1, 1, trigger: true); else Circle(o, 0.5f);
            o.AddComponent<ColliderLog>();
            if (i % 7 == 0) movers.Add(o.Transform);
        }
        var physics = world.Driver.Runtime.GetSystem<PhysicsSystem>();
        // Even passes add 0.01 and odd passes take it away, so the movers never drift. The shift
        // is far below the 0.1 overlap between neighbours in a row, so those contacts last.
        void Pass(int k)
        {
            // Small back-and-forth moves keep contacts staying, with the world shapes rebuilt.
            float dx = (k % 2 == 0 ? 0.01f : -0.01f);
            foreach (var t in movers) t.LocalPosition += new Vector3(dx, 0, 0);
            // Stepped directly instead of through the driver, so that only the physics pass is
            // measured and not the rest of a frame.
            physics.Step();
        }
        // Warm-up: the enter messages are sent and internal storage can grow to its working size
        // before counting starts.
        for (int k = 0; k < 20; k++) Pass(k);
        // Guards against an empty result, since a pass with no contacts would prove little. Its
        // message string is built before the measurement begins, so it does not count.
        Assert.True(physics.ContactCount > 100, $"only {physics.ContactCount} contacts");
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++) Pass(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

/// <summary>Follows the pointer while it is dragged, as the 4+ props do.</summary>
public sealed class FollowDrag : Behaviour
{
    /// <summary>
    /// Setting z to 0 puts the prop in the z = 0 plane, whatever depth it had before.
    /// </summary>
    void OnDrag(Vector2 world) => Transform.Position = new Vector3(world, 0);
}

public sealed class Thrower : Behaviour
{
    void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
}
