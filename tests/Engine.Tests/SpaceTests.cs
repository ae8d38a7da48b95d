/*
 * Pins down the engine's spatial conventions: how world units map to pixels, how rotations survive
 * a trip through Euler angles, how parent and child transforms combine, and in what order sprites
 * are drawn. Expected numbers are worked out by hand from the camera size, the window size or the
 * parent's placement. Tests that need scene objects boot a driver first, while the Euler test is
 * plain arithmetic and needs none.
 */
using System.Numerics;

namespace Engine.Tests;

public class SpaceTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 640f, 360f)]      // centre of the screen is the camera position
    [InlineData(1280, 720, 0f, 5f, 640f, 720f)]      // size 5: the top edge is y = +5
    [InlineData(1280, 720, -8.8889f, -5f, 0f, 0f)]   // lower left corner at 16:9
    [InlineData(1024, 768, 6.6667f, 0f, 1024f, 384f)] // 4:3: the right edge is x = 5 * 4/3
    public void World_and_screen_convert_both_ways(int w, int h, float wx, float wy, float sx, float sy)
    {
        // OrthographicSize is half the visible height, so 5 shows 10 units: 720 pixels give 72 per
        // unit and 768 give 76.8. The MainCamera tag is what the scene gives Camera.Main to find.
        content.Scene("Main", """[ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "OrthographicSize": 5 } ] } ]""");
        // Built from options instead of content.Driver() because the window size differs from row
        // to row.
        using var d = new Testing.TestDriver(new RuntimeOptions { ContentRoot = content.Root, ScreenWidth = w, ScreenHeight = h }).Boot();
        var cam = Camera.Main!;
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        // The tolerance absorbs the rounded inputs: -8.8889 * 72 + 640 is about -0.001, not
        // exactly 0.
        Assert.Equal(sx, s.X, 0.05f);
        Assert.Equal(sy, s.Y, 0.05f);
        var back = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, back.X, 0.001f);
        Assert.Equal(wy, back.Y, 0.001f);
        Assert.Equal(h / 10f, cam.PixelsPerUnit, 0.001f);
    }

    [Fact]
    public void A_moved_camera_shifts_the_conversion()
    {
        using var d = content.Driver().Boot();
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.OrthographicSize = 2.5f;
        cam.Transform.Position = new Vector3(3, -1, -10);
        // A size of 2.5 shows 5 units. The point lies 144 pixels right of the centre, which is one
        // unit, so x is 3 + 1 = 4, and y stays at the camera's -1.
        var w = cam.ScreenToWorldPoint(new Vector3(640 + 144, 360, 0)); // 720 / 5 = 144 px per unit
        Assert.Equal(4f, w.X, 0.001f);
        Assert.Equal(-1f, w.Y, 0.001f);
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 180f, 270f)]
    [InlineData(10f, 350f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        var again = Mathx.Euler(e);
        var q = Mathx.Euler(x, y, z);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. The absolute value is needed since q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"{e} does not give back the rotation");
    }

    [Fact]
    public void Parenting_composes_and_world_placement_can_be_kept()
    {
        using var d = content.Driver().Boot();
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(2, 0, 0);
        p.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = new SceneObject("c");
        c.Transform.Position = new Vector3(1, 1, 0);
        // Keeping the world placement rewrites the local one: (1,1) less (2,0) is (-1,1), turned
        // back 90 degrees is (1,1), halved is (0.5,0.5), with a local turn of -90.
        c.Transform.SetParent(p.Transform, worldPositionStays: true);
        Assert.Equal(1f, c.Transform.Position.X, 4);
        Assert.Equal(1f, c.Transform.Position.Y, 4);
        // Without keeping the world placement the local values stay as they are, so the local -90
        // now becomes the world turn and reads as 270.
        c.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(270f, c.Transform.EulerAngles.Z, 3); // it kept the turn that undid the parent's
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.LocalRotation = Quaternion.Identity;
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        // (1,0) scaled by 2, turned 90 degrees, moved by (2,0): (2,2).
        Assert.Equal(2f, c.Transform.Position.X, 4);
        Assert.Equal(2f, c.Transform.Position.Y, 4);
        Assert.Equal(90f, c.Transform.EulerAngles.Z, 3);
        // Position is in world space even under a parent, so the setter has to go back through the
        // parent's move, turn and scale; here the local position becomes (0,1).
        c.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(0f, c.Transform.Position.X, 4);
        Assert.Equal("p/c", c.Transform.Path);
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_distance()
    {
        using var d = content.Driver().Boot();
        var sprite = new Sprite(100, 100);
        // The sprite and the x and y position are the same for each object, so only layer, order
        // and z can decide the sequence.
        SpriteRenderer Make(string name, string layer, int order, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layer;
            r.SortingOrder = order;
            return r;
        }
        // Objects are made in exactly the reverse of the expected order, so creation order cannot
        // pass by luck. The order values -5 and 100 work against their layers to show that the
        // layer is compared first.
        Make("front-layer", "front", -5, 5);
        Make("char-high", "char", 3, 0);
        Make("char-low-near", "char", 1, -1);
        Make("char-low-far", "char", 1, 2);
        Make("default", "Default", 100, -9);
        var names = d.Runtime.Rendering.Sorted().Select(r => r.Name).ToArray();
        Assert.Equal(new[] { "default", "char-low-far", "char-low-near", "char-high", "front-layer" }, names);
        // The renderers share one spot, so the hit goes to the one drawn last.
        Assert.Equal("front-layer", d.Runtime.Rendering.TopAt(Vector2.Zero)!.Name);
    }
}
