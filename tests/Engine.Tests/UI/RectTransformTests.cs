/*
 * Checks how anchors, pivot, offsets, scale and parent turn into a rectangle on the screen, and
 * how the canvas scaler picks the factor between canvas units and pixels. The tests compare
 * ScreenRect with numbers worked out by hand through AssertRect, which LayoutTests uses too.
 * Coordinates start at the lower left, with y upwards. The one test that resizes the window sets
 * the backend's width and height and runs a frame before it looks again.
 */
using System.Numerics;

namespace Engine.Tests.UI;

using Engine.UI;

public class RectTransformTests
{
    // Reference 1280×720 with Expand: 640×360 halves everything; 1280×1024 keeps the scale 1 and grows the canvas upwards.
    [Theory]
    //          anchorMin   anchorMax   pivot     position    size          at 1280×720            at 640×360            at 1280×1024
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f, 5f, 10f, 50f, 25f, 10f, 20f, 100f, 50f)]       // lower left
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 20f, 100f, 50f, 1170f, 20f, 100f, 50f, 585f, 10f, 50f, 25f, 1170f, 20f, 100f, 50f)] // lower right
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 10f, 650f, 100f, 50f, 5f, 325f, 50f, 25f, 10f, 954f, 100f, 50f)]    // upper left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f, 585f, 325f, 50f, 25f, 1170f, 954f, 100f, 50f)] // upper right
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f, 270f, 155f, 100f, 50f, 540f, 462f, 200f, 100f)] // centre
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 30f, -40f, 200f, 100f, 670f, 220f, 200f, 100f, 335f, 110f, 100f, 50f, 670f, 372f, 200f, 100f)] // pivot at its upper left
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f, 10f, 5f, 620f, 350f, 20f, 10f, 1240f, 1004f)] // stretched both ways
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, -20f, 80f, 10f, 640f, 1260f, 80f, 5f, 320f, 630f, 40f, 10f, 944f, 1260f, 80f)]   // a bar along the top
    public void Anchors_and_pivot_place_the_rectangle_at_both_window_sizes(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sizeX, float sizeY,
        float x1, float y1, float w1, float h1, float x2, float y2, float w2, float h2, float x3, float y3, float w3, float h3)
    {
        using var ui = new UiScene();
        // The pivot goes to the anchor point plus the position, and the rectangle is laid round
        // it. Upper right: (1280, 720) + (-10, -20) = (1270, 700), less the size 100 by 50 gives
        // (1170, 650). Between spread anchors the size is added to the stretch, so -40 gives 1240
        // wide.
        var rt = UiScene.Rect(ui.Canvas.SceneObject, "R", new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sizeX, sizeY));
        AssertRect(new Rect(x1, y1, w1, h1), rt.ScreenRect);

        ui.Driver.Host.Backend.ScreenWidth = 640;
        ui.Driver.Host.Backend.ScreenHeight = 360;
        ui.Driver.Frames();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(x2, y2, w2, h2), rt.ScreenRect);

        // The smaller of 1280 / 1280 and 1024 / 720 wins, so the scale is 1 and the canvas is 1024
        // high: the upper corners move up by 304, the centre by 152.
        ui.Driver.Host.Backend.ScreenWidth = 1280;
        ui.Driver.Host.Backend.ScreenHeight = 1024;
        ui.Driver.Frames();
        AssertRect(new Rect(x3, y3, w3, h3), rt.ScreenRect);
    }

    /// <summary>
    /// Compares position and size one by one with an inclusive tolerance, so rounding in the float
    /// arithmetic passes. A NaN in either rectangle fails, since a comparison with it is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Against the 1280 by 720 reference, a 2560 by 720 screen has a width ratio of 2 and a height
    /// ratio of 1. Expand takes the smaller ratio, Shrink the larger, and Match blends their
    /// logarithms from width (0) to height (1): at 0.5, 2 to the power 0.5 = 1.41421.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 720, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 2560, 720, 1f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 720, 1.41421f)] // halfway in log space
    [InlineData(ScreenMatchMode.Expand, 0f, 2560, 720, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 2560, 720, 2f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 640, 720, 0.5f)]
    public void Scaler_modes_choose_the_scale_factor(ScreenMatchMode mode, float match, int w, int h, float expected)
    {
        using var ui = new UiScene(w, h, mode);
        ui.Scaler!.Match = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root rectangle is the screen in canvas units.
        Assert.Equal(w / expected, ui.Canvas.RectTransform.Rect.Width, 1);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor_whatever_the_screen()
    {
        using var ui = new UiScene(1000, 500);
        ui.Scaler!.UiScaleMode = ScaleMode.ConstantPixelSize;
        ui.Scaler.ScaleFactor = 2;
        var rt = ui.Box("B", 10, 10, 50, 50);
        RectTransformTests.AssertRect(new Rect(20, 20, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void Offsets_size_delta_and_sizing_with_anchors_agree()
    {
        using var ui = new UiScene();
        var rt = UiScene.Rect(ui.Canvas.SceneObject, "R", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(10, 20, 1280 - 40, 720 - 60), rt.ScreenRect);
        // The size delta is OffsetMax - OffsetMin. With a centred pivot the anchored position is
        // their midpoint: (10 - 30) / 2 and (20 - 40) / 2, both -10.
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);

        // With stretched anchors, a width of 100 means a size delta of 100 minus the parent's width.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, rt.Rect.Width, 3);
        Assert.Equal(100 - 1280, rt.SizeDelta.X, 3);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_its_scale()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 100, 100, 400, 200);
        var child = UiScene.Rect(panel.SceneObject, "Child", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(50, 50));
        // The panel's upper right corner is (500, 300), and the child's own upper right corner is
        // pinned there.
        AssertRect(new Rect(450, 250, 50, 50), child.ScreenRect);

        panel.AnchoredPosition = new Vector2(200, 100);
        AssertRect(new Rect(550, 250, 50, 50), child.ScreenRect);

        // Scale about the panel's pivot (its lower left corner here).
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The child sits (350, 150) from the panel's pivot; halved, that is (175, 75), and its
        // size halves to 25.
        AssertRect(new Rect(200 + 175, 100 + 75, 25, 25), child.ScreenRect);

        // Code that moves the transform directly moves the anchored position with it.
        panel.LocalScale = Vector3.One;
        var lp = panel.Transform.LocalPosition;
        panel.Transform.LocalPosition = lp + new Vector3(5, 6, 0);
        Assert.Equal(new Vector2(205, 106), panel.AnchoredPosition);
        AssertRect(new Rect(555, 256, 50, 50), child.ScreenRect);
    }

    [Fact]
    public void Reparenting_keeps_the_screen_place_or_the_local_values()
    {
        using var ui = new UiScene();
        var a = ui.Box("A", 100, 100, 400, 400);
        var b = ui.Box("B", 700, 200, 300, 300);
        var item = UiScene.Rect(a.SceneObject, "Item", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(60, 40));
        var before = item.ScreenRect;

        item.SetParent(b.Transform, worldPositionStays: true);
        Assert.Same(b.Transform, item.Transform.Parent);
        AssertRect(before, item.ScreenRect);

        // Under B the same screen place needs other local values.
        Assert.NotEqual(new Vector2(10, 20), item.AnchoredPosition);
        // B's centre is (850, 350) and the item's centre stays at (310, 320), so this is (-540,
        // -30).
        var local = item.AnchoredPosition;

        item.SetParent(a.Transform, worldPositionStays: false);
        Assert.Equal(local, item.AnchoredPosition, new Vec2Comparer());
        Assert.Equal(new Vector2(60, 40), item.SizeDelta, new Vec2Comparer());
        // A's centre is (300, 300); the same local values land relative to it.
        AssertRect(new Rect(300 + local.X - 30, 300 + local.Y - 20, 60, 40), item.ScreenRect);

        // Sibling order goes through the transform.
        var second = ui.Box("Second", 0, 0, 1, 1);
        second.SetAsFirstSibling();
        Assert.Equal(0, second.SiblingIndex);
        second.SetAsLastSibling();
        Assert.Equal(ui.Canvas.Transform.ChildCount - 1, second.SiblingIndex);
    }

    [Fact]
    public void Safe_area_anchors_a_rectangle_to_the_whole_screen_on_the_desktop()
    {
        using var ui = new UiScene(1000, 600, scaled: false);
        var rt = UiScene.Rect(ui.Canvas.SceneObject, "Safe", new(0.3f, 0.3f), new(0.4f, 0.4f), new(0.5f, 0.5f), new(5, 5), new(10, 10));
        // The component replaces the anchors and offsets set above, which would otherwise give a
        // small box inside the screen.
        rt.SceneObject.AddComponent<SafeArea>();
        ui.Driver.Frames();
        AssertRect(new Rect(0, 0, 1000, 600), rt.ScreenRect);
    }

    sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors that Equals accepts may differ in their bits, so one constant is the hash that
        /// keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
