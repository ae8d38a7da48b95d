/*
 * Checks the geometry of the box, circle and polygon colliders: which points and other shapes they
 * hit, what their bounds are, and how the object's transform, its sprite or a scene file decides
 * their size and place. Most tests build objects with the static helpers of PhysicsWorld, change
 * the transform or shape, and question the collider at once without running a frame. The scene
 * file tests instead write content first, load it through the driver and run frames before
 * looking. Expected values are worked out by hand in world units, with test points placed close to
 * an edge so that a wrong turn, scale or offset changes the answer.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorld;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit creates a new instance for every test case, theory rows included, so each one gets its own
/// booted world and Dispose tears it down before objects can leak into the next.
/// </summary>
public class ColliderShapeTests : IDisposable
{
    /// <summary>
    /// Make, Box and Circle are static and are not handed this instance, so many tests never
    /// mention it. Its initializer still matters: it boots the engine before the test body runs.
    /// </summary>
    readonly PhysicsWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Columns are angle, scale x and y, offset x and y, point x and y, expected hit. At 45° the
    /// point (0.7, 0.7) lies 0.99 from the centre along the long axis, just inside the half length
    /// 1, while (0.8, -0.8) lies 1.13 out across it, where the half width is only 0.5.
    /// </summary>
    [Theory]
    // size 2 × 1, no turn: wide
    [InlineData(0f, 1f, 1f, 0f, 0f, 0.9f, 0f, true)]
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f, 0.9f, false)]
    // turned 90°: tall
    [InlineData(90f, 1f, 1f, 0f, 0f, 0f, 0.9f, true)]
    [InlineData(90f, 1f, 1f, 0f, 0f, 0.9f, 0f, false)]
    // turned 45°: along the diagonal, not across it
    [InlineData(45f, 1f, 1f, 0f, 0f, 0.7f, 0.7f, true)]
    [InlineData(45f, 1f, 1f, 0f, 0f, 0.8f, -0.8f, false)]
    // scaled: 2 × 1 grows to 4 × 3
    [InlineData(0f, 2f, 3f, 0f, 0f, 1.9f, 1.4f, true)]
    [InlineData(0f, 2f, 3f, 0f, 0f, 2.1f, 0f, false)]
    // offset is local: turned with the object, scaled with it, mirrored by a negative scale
    [InlineData(90f, 1f, 1f, 1f, 0f, 0f, 1f, true)]
    [InlineData(90f, 1f, 1f, 1f, 0f, 1f, 0f, false)]
    [InlineData(0f, 2f, 1f, 1f, 0f, 2f, 0f, true)]
    [InlineData(0f, -1f, 1f, 1f, 0f, -1f, 0f, true)]
    [InlineData(0f, -1f, 1f, 1f, 0f, 1f, 0f, false)]
    public void Box_hit_test_follows_rotation_scale_and_offset(float angle, float sx, float sy, float ox, float oy, float px, float py, bool hit)
    {
        var o = Make("Box");
        o.Transform.LocalRotation = Mathx.Euler(0, 0, angle);
        o.Transform.LocalScale = new Vector3(sx, sy, 1);
        var box = Box(o, 2, 1);
        box.Offset = new Vector2(ox, oy);
        Assert.Equal(hit, box.OverlapPoint(new Vector2(px, py)));
        // Asks the world query as well as the collider. The box is the only collider made here, so
        // a miss has to return something other than it, and the comparison then gives false as
        // expected.
        Assert.Equal(hit, Physics2D.OverlapPoint(new Vector2(px, py)) == box);
    }

    [Fact]
    public void A_box_under_a_turned_and_scaled_parent_is_placed_by_the_whole_chain()
    {
        var parent = Make("Parent", 3, 0);
        parent.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        var child = Make("Child", 1, 0, parent: parent); // local +x of the parent is world +y
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = Box(child, 1, 1);
        // The child's 2-unit long side lies along world y, centred at (3, 1).
        var b = box.Bounds;
        Assert.Equal(2.5f, b.XMin, 3);
        Assert.Equal(3.5f, b.XMax, 3);
        Assert.Equal(0f, b.YMin, 3);
        Assert.Equal(2f, b.YMax, 3);
        Assert.True(box.OverlapPoint(new Vector2(3, 1.9f)));
        // A box that ignored the parent's turn would span x 2..4 and contain this point, so the
        // miss proves the rotation reaches the child's shape and not just its position.
        Assert.False(box.OverlapPoint(new Vector2(3.9f, 1)));

        // Moving the parent moves the shape; nothing else has to be told.
        parent.Transform.Position = new Vector3(-3, 0, 0);
        // The child's local pose is untouched, so its centre goes from (3, 1) to (-3, 1). The next
        // line makes sure the old place no longer answers.
        Assert.True(box.OverlapPoint(new Vector2(-3, 1.9f)));
        Assert.False(box.OverlapPoint(new Vector2(3, 1.9f)));
    }

    [Fact]
    public void Bounds_of_a_turned_box_enclose_its_corners()
    {
        var o = Make("Box", 1, 1);
        o.Transform.LocalRotation = Mathx.Euler(0, 0, 45);
        var b = Box(o, 2, 1).Bounds;
        // The half extents 1 and 0.5 each project onto a world axis by cos 45° = sin 45°, giving
        // 1.5 × 0.707 = 1.061. The bounds therefore run from about -0.061 to 2.061 on both axes.
        float half = (1f + 0.5f) * MathF.Sqrt(0.5f);
        Assert.Equal(1 - half, b.XMin, 3);
        Assert.Equal(1 + half, b.XMax, 3);
        Assert.Equal(1 - half, b.YMin, 3);
        Assert.Equal(1 + half, b.YMax, 3);
    }

    [Fact]
    public void A_circle_keeps_round_under_uneven_scale_and_grows_with_the_larger()
    {
        var o = Make("Ball", 1, 0);
        o.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var c = Circle(o, 0.5f);
        c.Offset = new Vector2(0.5f, 0);
        // The offset is scaled per axis, 1 + 0.5 × 2 = 2, whereas the radius takes the larger
        // factor alone: 0.5 × 2 = 1.
        Assert.Equal(new Vector2(2, 0), c.WorldCenter);
        Assert.Equal(1f, c.WorldRadius, 5);
        Assert.True(c.OverlapPoint(new Vector2(2, 0.95f)));   // round, not squashed to 0.25
        // This point is 0.8 off on both axes, inside the circle's bounding square but 1.13 from
        // the centre, so a test against the bounds alone would wrongly hit.
        Assert.False(c.OverlapPoint(new Vector2(2.8f, 0.8f)));
    }

    [Fact]
    public void A_concave_polygon_is_hit_only_inside_its_outline()
    {
        var o = Make("L", 10, 0);
        // Points are local to the object at x = 10, so the inner corner (1, 1) that makes the
        // outline concave sits at world (11, 1).
        var poly = o.AddComponent<PolygonCollider2D>();
        // An L: the square (11..12, 1..2) is inside the bounds but not the shape.
        poly.Points = new[] { new Vector2(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
        Assert.True(poly.IsConcave);
        Assert.True(poly.OverlapPoint(new Vector2(10.5f, 1.5f)));
        Assert.True(poly.OverlapPoint(new Vector2(11.5f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(11.5f, 1.5f)));

        var probe = Make("Probe", 11.5f, 1.5f);
        // The probe spans 11.3..11.7 by 1.3..1.7, wholly in the notch. Lowered to y = 0.9 it
        // reaches from 0.7 to 1.1 and crosses the top edge of the foot at y = 1.
        var small = Box(probe, 0.4f, 0.4f);
        Assert.False(poly.Overlaps(small));
        probe.Transform.Position = new Vector3(11.5f, 0.9f, 0);
        Assert.True(poly.Overlaps(small));

        // The same points in the other winding give the same shape.
        poly.Points = new[] { new Vector2(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0), new(0, 0) };
        Assert.False(poly.OverlapPoint(new Vector2(11.5f, 1.5f)));
        Assert.True(poly.OverlapPoint(new Vector2(11.5f, 0.5f)));
        // The tap helper aims at a point that is really inside.
        Assert.True(poly.OverlapPoint(poly.InteriorPoint));
    }

    /// <summary>
    /// Each row is text, so the colliders are made inside the test, once the world has booted. The
    /// diamond obeys |x| + |y| ≤ 0.707: the box at 1.1 has its nearest corner at (0.6, 0.6), sum
    /// 1.2, a miss; at 0.8 the corner is (0.3, 0.3), sum 0.6, a hit. For circles at (1, 1) the box
    /// corner (0.5, 0.5) is 0.707 away, between the radii 0.6 and 0.75.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        // Two unit boxes whose bounds overlap but whose shapes do not: the 45° one is a diamond.
        { "box45 0,0 | box 1.1,1.1", false },
        { "box45 0,0 | box 0.8,0.8", true },
        { "box 0,0 | box 1,0", true },                // touching edges count
        { "box 0,0 | box 1.01,0", false },
        // Circle against a box corner: the bounds overlap in both cases.
        { "circle0.6 1,1 | box 0,0", false },
        { "circle0.75 1,1 | box 0,0", true },
        { "circle0.5 0,0 | circle0.5 1,0", true },
        { "circle0.5 0,0 | circle0.49 1,0", false },
        // A circle wholly inside a box, and a box wholly inside a circle.
        { "circle0.1 0,0 | box 0,0", true },
        { "box 0,0 | circle3 0,0", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_of_two_shapes_is_exact_and_symmetric(string pair, bool expected)
    {
        var parts = pair.Split(" | ");
        var a = Shape(parts[0], "A");
        var b = Shape(parts[1], "B");
        // Asking both ways round matters for mixed pairs, where the circle is asked about the box
        // and then the box about the circle.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    /// <summary>
    /// Turns a word such as "circle0.75 1,1" into a collider: the radius is glued to the shape name
    /// and the position follows the space. Any word not starting with "circle" ends as a unit box,
    /// and only the exact word "box45" is turned. Numbers are parsed with the invariant culture so
    /// that "1.1" reads the same on a machine that uses decimal commas.
    /// </summary>
    static Collider2D Shape(string description, string name)
    {
        var words = description.Split(' ');
        var xy = words[1].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var o = Make(name, xy[0], xy[1]);
        if (words[0].StartsWith("circle", StringComparison.Ordinal))
            return Circle(o, float.Parse(words[0]["circle".Length..], System.Globalization.CultureInfo.InvariantCulture));
        if (words[0] == "box45") o.Transform.LocalRotation = Mathx.Euler(0, 0, 45);
        return Box(o);
    }

    [Fact]
    public void A_box_on_a_sprite_takes_the_sprite_size_and_centres_on_the_picture_unless_told()
    {
        var o = Make("Rug");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(200, 100, 100, pivot: new Vector2(0.5f, 0)); // 2 × 1 units, standing on its pivot
        // Added directly and not through the Box helper, because that helper sets Size and the fit
        // to the sprite would no longer be what is tested.
        var fitted = o.AddComponent<BoxCollider2D>();
        Assert.Equal(new Vector2(2, 1), fitted.Size);
        // The pivot is at the bottom middle of a picture 1 unit high, so the picture's centre lies
        // 0.5 above the object's origin.
        Assert.Equal(new Vector2(0, 0.5f), fitted.Offset);
        Assert.True(fitted.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.False(fitted.OverlapPoint(new Vector2(0, -0.1f)));

        // Setting Size alone is enough to give up the fit: the offset is zero too, not the
        // sprite's 0.5.
        var told = o.AddComponent<BoxCollider2D>();
        told.Size = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector2(0.5f, 0.5f), told.Size);
        Assert.Equal(Vector2.Zero, told.Offset);

        // Without a sprite the default is a unit box.
        Assert.Equal(Vector2.One, Make("Bare").AddComponent<BoxCollider2D>().Size);
    }

    [Fact]
    public void A_box_in_a_scene_file_fits_its_sprite_whatever_the_order_of_components_and_clones_keep_the_shape()
    {
        world.Content.Resource("Art/Rug.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="300" height="100" data-ppu="100" data-pivot="0 0"><rect width="300" height="100"/></svg>""");
        // Rug lists its collider before the renderer and Mat after it, so a fit that only worked
        // once the sprite was already there would fail for Rug.
        world.Content.Scene("Other", """
            [
              { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Rug", "position": [1, 1], "components": [
                  { "type": "BoxCollider2D", "IsTrigger": true },
                  { "type": "SpriteRenderer", "Sprite": "Art/Rug" } ] },
              { "name": "Mat", "components": [
                  { "type": "SpriteRenderer", "Sprite": "Art/Rug" },
                  { "type": "BoxCollider2D", "Size": [1, 1] } ] },
              { "name": "Star", "position": [-4, 0], "components": [
                  { "type": "PolygonCollider2D", "Points": [[0, 1], [0.3, 0.3], [1, 0], [0.3, -0.3], [0, -1], [-0.3, -0.3], [-1, 0], [-0.3, 0.3]] } ] }
            ]
            """);
        var d = world.Driver;
        d.Runtime.Scenes.LoadScene("Other");
        d.Frames(2);
        var rug = d.Get("Rug").GetComponent<BoxCollider2D>()!;
        // 3 × 1 units with the pivot at the lower left: the box covers x 1..4, y 1..2.
        Assert.Equal(new Vector2(3, 1), rug.Size);
        Assert.Equal(new Vector2(1.5f, 0.5f), rug.Offset);
        Assert.Equal(new Rect(1, 1, 3, 1), rug.Bounds);
        // A given size is kept, and without an offset the box stays on the object's origin.
        var mat = d.Get("Mat").GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(1, 1), Vector2.Zero), (mat.Size, mat.Offset));

        // The clone is moved so that its bounds can only match if the fitted size and the offset
        // were both carried over and follow the new position.
        var copy = SceneObject.Instantiate(d.Get("Rug"));
        copy.Transform.Position = new Vector3(-2, -3, 0);
        var cb = copy.GetComponent<BoxCollider2D>()!;
        Assert.True(cb.IsTrigger);
        Assert.Equal(new Rect(-2, -3, 3, 1), cb.Bounds);
        // This clone stays where the original star is. That does no harm, as the collider itself
        // is asked and not the world.
        var star = SceneObject.Instantiate(d.Get("Star")).GetComponent<PolygonCollider2D>()!;
        Assert.True(star.IsConcave);
        Assert.True(star.OverlapPoint(new Vector2(-4, 0.9f)));
        Assert.False(star.OverlapPoint(new Vector2(-3.4f, 0.6f))); // between two points of the star
    }

    /// <summary>
    /// Each row pairs one component's JSON with the fragment its error must contain: object,
    /// component in brackets, field, reason. An unknown field is named in the reason instead of the
    /// path.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "BoxCollider2D", "Size": [-1, 1] }""", "Zone [BoxCollider2D].Size: a box size must not be negative")]
    [InlineData("""{ "type": "BoxCollider2D", "Size": "big" }""", "Zone [BoxCollider2D].Size: expected a vector")]
    [InlineData("""{ "type": "CircleCollider2D", "Radius": -0.5 }""", "Zone [CircleCollider2D].Radius: a circle radius must not be negative")]
    [InlineData("""{ "type": "PolygonCollider2D", "Points": [[0, 0], [1, 0]] }""", "Zone [PolygonCollider2D].Points: a polygon needs at least 3 points")]
    [InlineData("""{ "type": "BoxCollider2D", "IsTriger": true }""", "Zone [BoxCollider2D]: BoxCollider2D has no field \"IsTriger\"")]
    public void Collider_errors_in_a_scene_file_name_the_file_and_the_path(string component, string expected)
    {
        // With the $$ prefix only double braces insert a value, so the single braces stay plain
        // JSON.
        world.Content.Scene("Other", $$"""[ { "name": "Zone", "components": [ {{component}} ] } ]""");
        var d = world.Driver;
        var op = d.Runtime.Scenes.LoadSceneAsync("Other")!;
        d.Frames(3);
        // A failed load still counts as done; the failure shows in Error, which must also reach
        // the log with the same text, and the faulty object must not turn up in the scene.
        Assert.True(op.IsDone);
        Assert.Contains("content/Scenes/Other.json", op.Error);
        Assert.Contains(expected, op.Error);
        Assert.Contains(d.Errors, e => e.Message == op.Error);
        Assert.Null(d.Find("Zone"));
    }
}
