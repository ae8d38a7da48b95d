/*
 * Checks how pointer input finds its target and which events it turns into: clicks, bubbling,
 * enter and exit, drags, and hit order across canvases. Each test builds a fresh UiScene, lays
 * boxes out at known places and moves the pointer through ui.Driver in screen coordinates, with
 * the origin at the lower left. Results are read from a list that click listeners fill or from a
 * PointerLog component. Both keep growing through a test, so later assertions include the events
 * of earlier steps.
 */
using System.Numerics;

namespace Engine.Tests.UI;

using Engine.UI;

public class EventSystemTests
{
    /// <summary>
    /// Clicks are recorded by name in the caller's list, so several buttons can share it and the
    /// list shows the order they fired in. The Image gives the button a graphic for the raycast to
    /// hit.
    /// </summary>
    static Button MakeButton(UiScene ui, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var rt = ui.Box(name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void A_click_goes_to_the_top_most_of_two_overlapping_buttons_only()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        MakeButton(ui, "Below", 100, 100, 200, 100, clicks);
        MakeButton(ui, "Above", 200, 100, 200, 100, clicks);

        // Below spans x 100 to 300 and Above 200 to 400, so x = 250 is in both and x = 150 only in
        // Below.
        ui.Driver.ClickScreen(new Vector2(250, 150)); // where they overlap
        Assert.Equal(new[] { "Above" }, clicks);

        ui.Driver.ClickScreen(new Vector2(150, 150)); // only the lower one is there
        Assert.Equal(new[] { "Above", "Below" }, clicks);

        // Sibling order decides: bring the lower one to the front.
        ui.Driver.Get("Canvas/Below").Transform.SetAsLastSibling();
        ui.Driver.ClickScreen(new Vector2(250, 150));
        Assert.Equal("Below", clicks[^1]);
    }

    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "Button" })]
    public void A_canvas_group_that_blocks_stops_the_click_and_one_that_does_not_lets_it_through(bool blocks, string[] expected)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        MakeButton(ui, "Button", 100, 100, 200, 100, clicks);
        // Added after the button, so it lies on top of it, and its 1280 by 720 covers the whole
        // screen.
        var cover = ui.Box("Cover", 0, 0, 1280, 720);
        cover.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        cover.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;

        ui.Driver.ClickScreen(new Vector2(200, 150));
        Assert.Equal(expected, clicks);
        // RaycastAll lists the top-most hit first. With blocking off, the cover must not come
        // first although its image is still drawn in front of the button.
        Assert.Equal(blocks, EventSystem.RaycastAll(new Vector2(200, 150)).FirstOrDefault()?.Name == "Cover");
    }

    [Fact]
    public void A_press_and_release_on_different_objects_is_no_click_and_a_disabled_event_system_sends_nothing()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        MakeButton(ui, "A", 100, 100, 100, 100, clicks);
        MakeButton(ui, "B", 400, 100, 100, 100, clicks);
        // The press lands on A and the release on B, so neither object gets both halves of a
        // click.
        ui.Driver.PointerDownAtScreen(new Vector2(150, 150));
        ui.Driver.PointerMoveToScreen(new Vector2(450, 150));
        ui.Driver.PointerUp();
        Assert.Empty(clicks);

        ui.EventSystem.Enabled = false;
        ui.Driver.ClickScreen(new Vector2(150, 150));
        Assert.Empty(clicks);
        Assert.Same(ui.EventSystem, EventSystem.Current); // still current, so it can be switched back on

        ui.EventSystem.Enabled = true;
        ui.Driver.ClickScreen(new Vector2(150, 150));
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them_and_non_interactable_buttons_do_not_click()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 100, 100, 300, 300);
        var log = panel.SceneObject.AddComponent<PointerLog>();
        // The icon covers 110 to 160 on the screen. The panel has no graphic of its own, so here
        // it gets its events by bubbling from the icon.
        var icon = UiScene.Box(panel.SceneObject, "Icon", 10, 10, 50, 50);
        icon.SceneObject.AddComponent<Image>();

        ui.Driver.ClickScreen(new Vector2(130, 130)); // on the icon, which handles nothing itself
        Assert.Equal(1, log.Count("press"));
        Assert.Equal(1, log.Count("release"));
        Assert.Equal(1, log.Count("click"));

        var clicks = new List<string>();
        var b = MakeButton(ui, "Off", 600, 100, 100, 100, clicks);
        b.Interactable = false;
        ui.Driver.ClickScreen(new Vector2(650, 150));
        Assert.Empty(clicks);
        Assert.False(b.IsInteractable());

        // A canvas group above switches the button off the same way.
        b.Interactable = true;
        // The group sits on the canvas, so it reaches the button as a descendant while the
        // button's own flag stays true.
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Driver.ClickScreen(new Vector2(650, 150));
        Assert.Empty(clicks);
        group.Interactable = true;
        ui.Driver.ClickScreen(new Vector2(650, 150));
        Assert.Equal(new[] { "Off" }, clicks);
    }

    [Fact]
    public void Enter_and_exit_come_once_each_as_the_pointer_crosses_the_edge()
    {
        using var ui = new UiScene();
        var rt = ui.Box("Target", 100, 100, 200, 200);
        rt.SceneObject.AddComponent<Image>();
        var log = rt.SceneObject.AddComponent<PointerLog>();

        // Target spans 100 to 300 on both axes: the path goes outside, in, in, then out, out.
        // Moves that stay on one side add no event.
        ui.Driver.PointerMoveToScreen(new Vector2(50, 50));
        ui.Driver.PointerMoveToScreen(new Vector2(150, 150));
        ui.Driver.PointerMoveToScreen(new Vector2(250, 250));
        Assert.Equal(new[] { "enter" }, log.Events);

        ui.Driver.PointerMoveToScreen(new Vector2(350, 250));
        ui.Driver.PointerMoveToScreen(new Vector2(400, 250));
        Assert.Equal(new[] { "enter", "exit" }, log.Events);

        // A child's graphic is part of the parent's area: moving onto it does not leave the parent.
        var child = UiScene.Box(rt.SceneObject, "Child", 0, 0, 50, 50);
        child.SceneObject.AddComponent<Image>();
        ui.Driver.PointerMoveToScreen(new Vector2(150, 150));
        // (120, 120) is on the child, which covers 100 to 150. The log gains one enter for both
        // moves, with no exit between them.
        ui.Driver.PointerMoveToScreen(new Vector2(120, 120));
        Assert.Equal(new[] { "enter", "exit", "enter" }, log.Events);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_take_the_press_away_from_a_button_below()
    {
        using var ui = new UiScene();
        var area = ui.Box("Area", 0, 0, 600, 600);
        area.SceneObject.AddComponent<Image>();
        var log = area.SceneObject.AddComponent<PointerLog>();
        var clicks = new List<string>();
        // The button takes clicks but the PointerLog sits on its parent, so a drag started on the
        // button is handled by the area.
        var button = UiScene.Box(area.SceneObject, "Button", 100, 100, 200, 200);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("button"));

        // Four steps of 25 pixels. Three drag events are enough, which leaves open whether the
        // step that starts the drag also sends one.
        ui.Driver.DragScreen(new Vector2(150, 150), new Vector2(250, 150), steps: 4);
        Assert.Empty(clicks);
        Assert.Equal(1, log.Count("begin-drag"));
        Assert.True(log.Count("drag") >= 3);
        Assert.Equal(1, log.Count("end-drag"));

        // A wobble under the threshold is still a click.
        ui.Driver.DragScreen(new Vector2(150, 150), new Vector2(154, 150), steps: 2);
        Assert.Equal(new[] { "button" }, clicks);
        Assert.Equal(1, log.Count("begin-drag"));
    }

    [Fact]
    public void Pointer_over_user_interface_is_true_over_a_button_and_false_elsewhere()
    {
        using var ui = new UiScene();
        MakeButton(ui, "Button", 100, 100, 200, 100, new List<string>());
        var label = ui.Box("Label", 600, 100, 200, 100);
        label.SceneObject.AddComponent<Image>().RaycastTarget = false;

        ui.Driver.PointerMoveToScreen(new Vector2(150, 150));
        Assert.True(Input.IsPointerOverUserInterface());
        ui.Driver.PointerMoveToScreen(new Vector2(900, 500));
        Assert.False(Input.IsPointerOverUserInterface());
        ui.Driver.PointerMoveToScreen(new Vector2(650, 150)); // a graphic that takes no pointer input
        Assert.False(Input.IsPointerOverUserInterface());

        // A canvas without a raycaster takes no pointer input either.
        ui.Canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        ui.Driver.PointerMoveToScreen(new Vector2(150, 150));
        Assert.False(Input.IsPointerOverUserInterface());
    }

    [Fact]
    public void Higher_sorting_order_canvases_are_hit_first_and_draw_later()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var low = MakeButton(ui, "Low", 100, 100, 200, 200, clicks);
        // The tint of a transition could change the drawn colour, and the assertions on
        // DrawnColours compare exact values.
        low.Transition = Transition.None;
        low.GetComponent<Image>()!.Color = Color.Red;
        var top = new SceneObject("Service");
        var c = top.AddComponent<Canvas>();
        c.SortingOrder = 32766;
        top.AddComponent<GraphicRaycaster>();
        var rt = UiScene.Box(top, "High", 100, 100, 200, 200);
        rt.SceneObject.AddComponent<Image>().Color = Color.Blue;
        var high = rt.SceneObject.AddComponent<Button>();
        high.Transition = Transition.None;
        high.OnClick.AddListener(() => clicks.Add("High"));
        // 10 against 32766 puts High in front; at -5 it falls behind Low.
        ui.Canvas.SortingOrder = 10;

        ui.Driver.ClickScreen(new Vector2(200, 200));
        Assert.Equal(new[] { "High" }, clicks);
        Assert.Equal(new[] { Color.Red, Color.Blue }, DrawnColours(ui));

        c.SortingOrder = -5;
        ui.Driver.ClickScreen(new Vector2(200, 200));
        Assert.Equal(new[] { "High", "Low" }, clicks);
        Assert.Equal(new[] { Color.Blue, Color.Red }, DrawnColours(ui));

        // A canvas for a camera draws before every overlay canvas, whatever its order.
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.SortingOrder = 30000;
        // 30000 is above the other canvas's 10, so sorting by order alone would give red first.
        Assert.Equal(new[] { Color.Blue, Color.Red }, DrawnColours(ui));
    }

    /// <summary>
    /// Draws the whole screen into a fresh recording context and returns the quad colours in
    /// drawing order, so where quads overlap the later colour is in front.
    /// </summary>
    static Color[] DrawnColours(UiScene ui)
    {
        var ctx = new RecordingContext();
        ui.Driver.Runtime.Rendering.DrawAll(_ => ctx);
        return ctx.Quads.Select(q => q.Color).ToArray();
    }
}
