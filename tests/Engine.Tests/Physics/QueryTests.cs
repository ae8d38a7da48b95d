using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorld;

namespace Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    readonly PhysicsWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Two unit boxes over the same point, A made first. <paramref name="twistA"/> changes A:
    /// "disabled" (its collider off), "inactive" (its object off), "parent" (its renderer sits on a
    /// parent, the collider on a child without one), "bare" (no renderer anywhere).
    /// </summary>
    [Theory]
    [InlineData("char", 0, 0f, "Default", 5, 0f, "", "A")]       // sorting layer before order in layer
    [InlineData("Default", 5, 0f, "char", 0, 0f, "", "B")]
    [InlineData("char", 2, 0f, "char", 1, 0f, "", "A")]          // same layer: higher order
    [InlineData("char", 1, -1f, "char", 1, 0f, "", "A")]         // same order: nearer the camera
    [InlineData("char", 1, 2f, "char", 1, 0f, "", "B")]
    [InlineData("char", 1, 0f, "char", 1, 0f, "", "B")]          // a full tie: the later-created
    [InlineData("front", 0, 0f, "Default", 0, 0f, "disabled", "B")]
    [InlineData("front", 0, 0f, "Default", 0, 0f, "inactive", "B")]
    [InlineData("front", 0, 0f, "char", 9, 0f, "parent", "A")]   // the parent's renderer decides
    [InlineData("Default", 0, 0f, "Default", -1000, 0f, "bare", "B")] // no renderer: under all of Default
    public void Point_ray_picks_the_top_most_collider_by_draw_order(string layerA, int orderA, float zA, string layerB, int orderB, float zB, string twistA, string expected)
    {
        var point = new Vector2(3, 1);
        SceneObject a;
        if (twistA == "parent")
        {
            var holder = Make("Holder", 3, 1, zA);
            Sprite(holder, layerA, orderA);
            a = Make("A", 0, 0, 0, holder);
        }
        else
        {
            a = Make("A", 3, 1, zA);
            if (twistA != "bare") Sprite(a, layerA, orderA);
        }
        var colA = Box(a);
        var b = Make("B", 3, 1, zB);
        Sprite(b, layerB, orderB);
        Box(b);
        if (twistA == "disabled") colA.Enabled = false;
        if (twistA == "inactive") a.SetActive(false);

        var hit = Physics2D.Raycast(point, Vector2.Zero);
        Assert.True(hit);
        Assert.Equal(expected, hit.SceneObject!.Name);
        Assert.Equal(point, hit.Point);
        Assert.Equal(expected, Physics2D.OverlapPoint(point)!.Name);

        // The list form agrees, top-most first; switched-off colliders are not in it.
        var all = Physics2D.OverlapPointAll(point).Select(c => c.Name).ToArray();
        var other = expected == "A" ? "B" : "A";
        Assert.Equal(twistA is "disabled" or "inactive" ? new[] { "B" } : new[] { expected, other }, all);
    }

    [Fact]
    public void Point_ray_misses_outside_and_a_destroyed_collider_no_longer_counts()
    {
        var o = Make("Ball", 0, 0);
        Box(o);
        RaycastHit2D miss = Physics2D.Raycast(new Vector2(2, 2), Vector2.Zero);
        Assert.False(miss);
        Assert.Null(miss.Collider);
        Assert.Null(miss.SceneObject);

        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        EngineObject.Destroy(o);
        world.Driver.Frames(1);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero));
    }

    [Fact]
    public void A_directed_ray_hits_the_first_collider_along_it()
    {
        var near = Make("Near", 0, 0);
        Box(near);
        var far = Make("Far", 2, 0);
        Sprite(far, "front", 99); // drawn on top, but farther along the ray
        Box(far);
        var round = Make("Round", 0, 3.3f);
        Circle(round, 0.5f);

        var hit = Physics2D.Raycast(new Vector2(-5, 0), new Vector2(3, 0)); // the length of the direction does not matter
        Assert.Equal("Near", hit.SceneObject!.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(-0.5f, 0), hit.Point);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        // Too short, or pointing away: nothing.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 4f));
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), -Vector2.UnitX));

        // All along the ray, nearest first.
        Assert.Equal(new[] { "Near", "Far" }, Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.UnitX).Select(h => h.SceneObject!.Name));

        // A circle: the ray passes 0.3 below its centre, so it enters 0.4 before the centre line.
        var c = Physics2D.Raycast(new Vector2(-5, 3), Vector2.UnitX);
        Assert.Equal("Round", c.SceneObject!.Name);
        Assert.Equal(4.6f, c.Distance, 4);
        Assert.Equal(-0.8f, c.Normal.X, 4);
        Assert.Equal(-0.6f, c.Normal.Y, 4);

        // A ray that starts inside hits at once, facing back.
        var inside = Physics2D.Raycast(new Vector2(2, 0), Vector2.UnitY);
        Assert.Equal("Far", inside.SceneObject!.Name);
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(-Vector2.UnitY, inside.Normal);
    }

    [Fact]
    public void A_turned_box_is_hit_by_a_ray_on_its_slanted_edge()
    {
        var o = Make("Diamond", 0, 0);
        o.Transform.LocalRotation = Mathx.Euler(0, 0, 45);
        Box(o, 1, 1);
        var hit = Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX);
        Assert.Equal(3 - MathF.Sqrt(0.5f), hit.Distance, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 4);
        // Just above the corner the ray meets the upper-left edge, farther in.
        var high = Physics2D.Raycast(new Vector2(-3, 0.5f), Vector2.UnitX);
        Assert.Equal(3 - (MathF.Sqrt(0.5f) - 0.5f), high.Distance, 4);
        Assert.False(Physics2D.Raycast(new Vector2(-3, 0.72f), Vector2.UnitX));
    }

    [Fact]
    public void Overlap_queries_find_shapes_by_circle_and_turned_box()
    {
        var left = Make("Left", -2, 0);
        Box(left);
        var right = Make("Right", 2, 0);
        Sprite(right, "char");
        Circle(right, 0.5f);

        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 1.4f));
        Assert.Equal("Left", Physics2D.OverlapCircle(new Vector2(-0.5f, 0), 1.01f)!.Name);
        // Both in reach: the top-most answers, and the list has both, top-most first.
        Assert.Equal("Right", Physics2D.OverlapCircle(Vector2.Zero, 1.6f)!.Name);
        Assert.Equal(new[] { "Right", "Left" }, Physics2D.OverlapCircleAll(Vector2.Zero, 1.6f).Select(c => c.Name));

        // A thin box lying between them reaches neither; turned upright it still does not; long enough, both.
        Assert.Empty(Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(2.8f, 0.2f)));
        Assert.Empty(Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(8f, 0.2f), angle: 90));
        Assert.Equal(2, Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(3.2f, 0.2f)).Length);
        // A long box turned 45° passes by the left box's corner without touching it...
        Assert.Null(Physics2D.OverlapBox(new Vector2(-2, 1.3f), new Vector2(3f, 0.2f), angle: 45));
        // ...but flat at that height it touches its top edge.
        Assert.Equal("Left", Physics2D.OverlapBox(new Vector2(-2, 0.55f), new Vector2(3f, 0.2f))!.Name);

        var results = new List<Collider2D>();
        Assert.Equal(1, Physics2D.OverlapPointAll(new Vector2(2, 0.4f), results));
        Assert.Equal("Right", results[0].Name);
    }

    [Fact]
    public void Triggers_are_hit_by_default_and_masks_and_the_switch_filter_them()
    {
        var zone = Make("Zone", 0, 0);
        Box(zone, 2, 2, trigger: true);
        var solid = Make("Solid", 0, 0);
        solid.Layer = 3;
        Box(solid, 1, 1);
        Sprite(zone, "front");

        Assert.Equal("Zone", Physics2D.OverlapPoint(Vector2.Zero)!.Name);
        Assert.Equal("Solid", Physics2D.OverlapPoint(Vector2.Zero, layerMask: 1 << 3)!.Name);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, layerMask: 1 << 4));

        Physics2D.QueriesHitTriggers = false;
        Assert.Equal("Solid", Physics2D.Raycast(Vector2.Zero, Vector2.Zero).SceneObject!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.8f, 0.8f)));
    }
}
