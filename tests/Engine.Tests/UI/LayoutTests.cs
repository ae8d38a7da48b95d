/*
 * Checks where layout groups put their children and how a ScrollRect moves, clamps and masks its
 * content. Positions are compared as screen rectangles through RectTransformTests.AssertRect, with
 * y growing upwards, so a list that starts at the top has falling y values. The tests run a frame
 * after building a hierarchy and before measuring it, so that the layout has been applied.
 * MakeList builds the scroll view that the three scrolling tests share, 200 high and 100 from the
 * bottom of the screen.
 */
using System.Numerics;

namespace Engine.Tests.UI;

using Engine.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_layout_places_children_with_padding_and_spacing_from_the_top()
    {
        using var ui = new UiScene();
        var list = ui.Box("List", 100, 100, 300, 400);
        var g = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Left, right, top, bottom: the items start at 100 + 10 = 110, are 300 - 30 = 270 wide and
        // begin 30 below the top edge.
        g.Padding = new Padding(10, 20, 30, 5);
        g.Spacing = 8;
        g.ChildForceExpandHeight = false;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var item = UiScene.Box(list.SceneObject, "Item" + i, 0, 0, 10, 10);
            var le = item.SceneObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 50 + i * 10;
            items.Add(item);
        }
        ui.Driver.Frames();

        float top = 100 + 400 - 30;
        // Each pair is the lower edge and the height. With top = 470 the lower edges are 420, 352
        // and 274; from the second on, each lies a spacing of 8 plus its own height below the one
        // before.
        var expected = new[] { (top - 50, 50f), (top - 50 - 8 - 60, 60f), (top - 50 - 8 - 60 - 8 - 70, 70f) };
        for (int i = 0; i < 3; i++)
            RectTransformTests.AssertRect(new Rect(110, expected[i].Item1, 300 - 30, expected[i].Item2), items[i].ScreenRect);

        // The group's own preferred height is what it used; an inactive child leaves no gap.
        Assert.Equal(30 + 5 + 50 + 60 + 70 + 16, g.PreferredHeight, 3);
        items[0].SceneObject.SetActive(false);
        ui.Driver.Frames();
        RectTransformTests.AssertRect(new Rect(110, top - 60, 270, 60), items[1].ScreenRect);
    }

    [Fact]
    public void A_horizontal_layout_shares_spare_room_by_flexible_size_and_aligns_without_it()
    {
        using var ui = new UiScene();
        var row = ui.Box("Row", 0, 0, 500, 100);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.MiddleRight;
        var a = UiScene.Box(row.SceneObject, "A", 0, 0, 1, 1);
        var ae = a.SceneObject.AddComponent<LayoutElement>(); ae.PreferredWidth = 100; ae.PreferredHeight = 40;
        var b = UiScene.Box(row.SceneObject, "B", 0, 0, 1, 1);
        var be = b.SceneObject.AddComponent<LayoutElement>(); be.PreferredWidth = 50; be.PreferredHeight = 20;
        ui.Driver.Frames();
        // 160 used of 500, pushed to the right and centred vertically.
        RectTransformTests.AssertRect(new Rect(340, 30, 100, 40), a.ScreenRect);
        RectTransformTests.AssertRect(new Rect(450, 40, 50, 20), b.ScreenRect);

        // B alone is flexible and takes the 340 spare units: 50 + 340 = 390. No width is left to
        // align, so A moves to the left edge, while the vertical centring stays.
        be.FlexibleWidth = 1;
        ui.Driver.Frames();
        RectTransformTests.AssertRect(new Rect(0, 30, 100, 40), a.ScreenRect);
        RectTransformTests.AssertRect(new Rect(110, 40, 390, 20), b.ScreenRect);
    }

    /// <summary>
    /// Builds a vertical list in a masked view of 300 by 200. Items are 90 high with gaps of 10, so
    /// n items make 100n - 10. The caller must run a frame before it measures the content.
    /// </summary>
    static (ScrollRect scroll, RectTransform content) MakeList(UiScene ui, int items, MovementType movement)
    {
        var view = ui.Box("Scroll", 100, 100, 300, 200);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        // Stretched across the view's width and hung from its top edge by the pivot, so the height
        // the ContentSizeFitter sets grows downwards.
        var content = UiScene.Rect(view.SceneObject, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var g = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < items; i++)
        {
            var item = UiScene.Box(content.SceneObject, "Item" + i, 0, 0, 10, 10);
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        }
        var s = view.SceneObject.AddComponent<ScrollRect>();
        s.Content = content;
        s.Horizontal = false;
        s.MovementType = movement;
        return (s, content);
    }

    [Fact]
    public void A_scroll_view_clamps_its_normalized_position_and_its_content()
    {
        using var ui = new UiScene();
        var (s, content) = MakeList(ui, 10, MovementType.Clamped); // 10 × 90 + 9 × 10 = 990 tall
        ui.Driver.Frames();
        Assert.Equal(990, content.Rect.Height, 2);
        Assert.Equal(1, s.VerticalNormalizedPosition, 3); // starts at the top

        s.VerticalNormalizedPosition = -3;
        Assert.Equal(0, s.VerticalNormalizedPosition, 3);
        Assert.Equal(100, content.ScreenRect.YMin, 2); // the last item rests on the bottom edge
        s.NormalizedPosition = new Vector2(0, 7);
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
        Assert.Equal(300, content.ScreenRect.YMax, 2);

        // The wheel and a drag cannot carry it past an end.
        ui.Driver.ScrollScreen(new Vector2(250, 200), 5);
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
        // 1350 pixels upwards is more than the 990 - 200 = 790 that can scroll, so the content
        // stops at its end.
        ui.Driver.DragScreen(new Vector2(250, 150), new Vector2(250, 1500), steps: 6);
        ui.Driver.Seconds(1);
        Assert.Equal(0, s.VerticalNormalizedPosition, 3);
        ui.Driver.ScrollScreen(new Vector2(250, 200), 1); // one step back up
        // One wheel step moves 30 units of the 790 that can scroll.
        Assert.Equal(30f / 790f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_and_a_scroll_bar_hides_while_content_fits()
    {
        using var ui = new UiScene();
        var (s, content) = MakeList(ui, 10, MovementType.Elastic);
        var barRt = ui.Box("Bar", 400, 100, 20, 200);
        barRt.SceneObject.AddComponent<Image>();
        var handle = UiScene.Rect(barRt.SceneObject, "Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        var bar = barRt.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.BottomToTop;
        s.VerticalScrollbar = bar;
        s.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        ui.Driver.Frames(2);
        Assert.True(barRt.SceneObject.ActiveSelf);
        Assert.Equal(200f / 990f, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);

        // Pulled down past the top, it gives way and then settles back.
        ui.Driver.PointerDownAtScreen(new Vector2(250, 250));
        for (int i = 1; i <= 5; i++) ui.Driver.PointerMoveToScreen(new Vector2(250, 250 - 20 * i));
        // The pointer went 100 down in all; more than 10 of it must show, so a damped pull also
        // passes.
        Assert.True(content.ScreenRect.YMax < 300 - 10);
        ui.Driver.PointerUp();
        ui.Driver.Seconds(1);
        Assert.Equal(300, content.ScreenRect.YMax, 0);

        // The bar drives the view too.
        bar.Value = 0;
        ui.Driver.Frames();
        Assert.Equal(0, s.VerticalNormalizedPosition, 2);

        // Fewer items than fit: the bar goes away.
        for (int i = 2; i < 10; i++) ui.Driver.Get($"Canvas/Scroll/Content/Item{i}").SetActive(false);
        ui.Driver.Frames(2);
        Assert.False(barRt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_mask_clips_drawing_and_hits_of_its_children()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var (s, content) = MakeList(ui, 10, MovementType.Clamped);
        var last = ui.Driver.Get("Canvas/Scroll/Content/Item9");
        last.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("9"));
        ui.Driver.Frames();
        // The last item spans 900 to 990 below the content's top at 300, so its centre is at y =
        // -645.
        var below = RectTransform.Of(last).ScreenRect.Center;
        Assert.True(below.Y < 100); // scrolled out of the view at the bottom
        ui.Driver.ClickScreen(below);
        Assert.Empty(clicks);

        var ctx = new RecordingContext();
        ui.Driver.Runtime.Rendering.DrawAll(_ => ctx);
        var push = ctx.Calls.First(c => c.Kind == "push");
        RectTransformTests.AssertRect(new Rect(100, 100, 300, 200), push.Clip);
        Assert.All(ctx.Quads.Skip(1), q => Assert.Equal(push.Clip, q.Clip)); // every item inside the clip

        s.VerticalNormalizedPosition = 0;
        // The last item now spans y 100 to 190, inside the view. Its rectangle is read with no
        // frame in between, so it must follow the new position at once.
        ui.Driver.ClickScreen(RectTransform.Of(last).ScreenRect.Center);
        Assert.Equal(new[] { "9" }, clicks);
    }
}
