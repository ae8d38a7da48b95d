/*
 * Drives toggles, sliders and input fields as a user would, through simulated clicks, drags and
 * keys, and compares their state with the events they raise. Every test creates its own UiScene,
 * and the helpers build a control by adding its graphics before the control component and
 * recording changes in a list. The lists matter as much as the final state, since they reveal
 * missing, extra or misordered notifications. Values set from code are checked against the same
 * rules as user input.
 */
using System.Numerics;

namespace Engine.Tests.UI;

using Engine.UI;

public class ControlTests
{
    static Toggle MakeToggle(UiScene ui, string name, float x, ToggleGroup group, List<string> changes)
    {
        var rt = ui.Box(name, x, 100, 80, 80);
        rt.SceneObject.AddComponent<Image>();
        var t = rt.SceneObject.AddComponent<Toggle>();
        // A new toggle is on, so it is switched off before it joins the group. Doing so before the
        // listener is added keeps set-up out of the recorded changes.
        t.SetIsOnWithoutNotify(false);
        t.Group = group;
        t.OnValueChanged.AddListener(on => changes.Add($"{name}:{on}"));
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toggle_group_keeps_one_on(bool allowSwitchOff)
    {
        using var ui = new UiScene();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var a = MakeToggle(ui, "A", 100, group, changes);
        var b = MakeToggle(ui, "B", 300, group, changes);
        var c = MakeToggle(ui, "C", 500, group, changes);
        a.IsOn = true;
        // Drops what switching A on recorded, so the list holds only what the click causes.
        changes.Clear();

        ui.Driver.ClickUi("Canvas/B");
        Assert.Equal(new[] { false, true, false }, new[] { a.IsOn, b.IsOn, c.IsOn });
        // The old toggle reports off before the new one reports on, so a listener sees none on for
        // a moment, not two.
        Assert.Equal(new[] { "A:False", "B:True" }, changes);

        ui.Driver.ClickUi("Canvas/C");
        Assert.Equal(new[] { false, false, true }, new[] { a.IsOn, b.IsOn, c.IsOn });

        // Clicking the one that is on switches it off only when the group allows none.
        ui.Driver.ClickUi("Canvas/C");
        Assert.Equal(!allowSwitchOff, c.IsOn);
        Assert.Equal(allowSwitchOff ? 0 : 1, group.ActiveToggles().Count());
    }

    [Fact]
    public void A_toggle_shows_its_check_mark_only_while_on()
    {
        using var ui = new UiScene();
        var rt = ui.Box("T", 100, 100, 80, 80);
        var box = rt.SceneObject.AddComponent<Image>();
        var mark = UiScene.Box(rt.SceneObject, "Mark", 10, 10, 60, 60).SceneObject.AddComponent<Image>();
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.Graphic = mark;
        // No state has been set yet, so this also fixes the default: a new toggle is on and shows
        // its mark.
        Assert.Equal(1f, mark.Tint.A);
        t.IsOn = false;
        // Half a second gives the alpha time to settle, so the test does not depend on the change
        // being instant.
        ui.Driver.Seconds(0.5f);
        Assert.Equal(0f, mark.Tint.A);
        ui.Driver.ClickUi("Canvas/T");
        ui.Driver.Seconds(0.5f);
        Assert.True(t.IsOn);
        Assert.Equal(1f, mark.Tint.A);
        // The toggle picked the Image on its own object as target graphic without being told. The
        // check mark is a separate graphic.
        Assert.Same(box, t.TargetGraphic);
    }

    [Fact]
    public void A_slider_with_whole_numbers_clamps_rounds_and_follows_the_pointer()
    {
        using var ui = new UiScene();
        // The track runs from x = 100 to 1100, so with a maximum of 10 each whole step is 100
        // wide.
        var rt = ui.Box("Slider", 100, 100, 1000, 40);
        var fill = UiScene.Rect(rt.SceneObject, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        var handle = UiScene.Rect(rt.SceneObject, "Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(20, 0));
        handle.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Image>().Color = Color.Gray;
        var s = rt.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        s.Value = 3.4f; Assert.Equal(3, s.Value);
        s.Value = 3.6f; Assert.Equal(4, s.Value);
        s.Value = 12f; Assert.Equal(10, s.Value);
        s.Value = -2f; Assert.Equal(0, s.Value);
        s.Value = 0.2f; // rounds to the same 0: no change, no call
        // Clamped values are reported as stored, 10 and 0 rather than 12 and -2, and the fifth
        // assignment adds nothing.
        Assert.Equal(new float[] { 3, 4, 10, 0 }, values);

        // A press at three quarters of the track: 7.5 rounds to 8; the fill ends there.
        ui.Driver.ClickScreen(new Vector2(100 + 750, 120));
        Assert.Equal(8, s.Value);
        // A frame is run before the rectangles are read. They follow the rounded value 8, not the
        // pressed point at 850.
        ui.Driver.Frames();
        Assert.Equal(100 + 800, fill.ScreenRect.XMax, 2);
        Assert.Equal(100 + 800, handle.ScreenRect.Center.X, 2);

        // Dragging to the left end and past it stops at the minimum.
        ui.Driver.DragScreen(new Vector2(900, 120), new Vector2(20, 120));
        Assert.Equal(0, s.Value);

        s.Direction = SliderDirection.RightToLeft;
        ui.Driver.ClickScreen(new Vector2(100 + 200, 120));
        // The point lies 0.2 along from the left, which is 0.8 from the right, and the right is
        // now the minimum end.
        Assert.Equal(8, s.Value);
    }

    /// <summary>
    /// Builds a field with a label stretched over it. A limit of 0 means no limit, as the rows with
    /// eight typed characters show.
    /// </summary>
    static (InputField field, Text text) MakeField(UiScene ui, ContentType type, int limit)
    {
        var rt = ui.Box("Field", 100, 100, 400, 60);
        rt.SceneObject.AddComponent<Image>();
        var label = UiScene.Rect(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = label.SceneObject.AddComponent<Text>();
        // The label covers the whole field, so it is kept out of hit tests and clicks land on the
        // field's own image.
        text.RaycastTarget = false;
        var f = rt.SceneObject.AddComponent<InputField>();
        f.TextComponent = text;
        f.ContentType = type;
        f.CharacterLimit = limit;
        return (f, text);
    }

    [Fact]
    public void A_pin_field_takes_digits_only_up_to_its_limit_and_shows_stars()
    {
        using var ui = new UiScene();
        var (f, text) = MakeField(ui, ContentType.Pin, 4);
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);

        ui.Driver.Type("12"); // not focused yet: nothing
        Assert.Equal("", f.Text);

        ui.Driver.ClickUi("Canvas/Field");
        Assert.True(f.IsFocused);
        ui.Driver.Type("1a2b");
        ui.Driver.Type("3x45");
        Assert.Equal("1234", f.Text);
        Assert.Equal("****", text.Value);
        // There is one event per accepted character. The letters and the 5 beyond the limit raise
        // none.
        Assert.Equal(new[] { "1", "12", "123", "1234" }, changes);

        ui.Driver.Key(Key.Backspace);
        Assert.Equal("123", f.Text);
        ui.Driver.Key(Key.Enter);
        Assert.False(f.IsFocused);
        // Enter ends the edit and reports the final text once. Losing focus also means that the 9
        // typed next is ignored.
        Assert.Equal(new[] { "123" }, ends);
        ui.Driver.Type("9");
        Assert.Equal("123", f.Text);

        // Code goes through the same rules.
        f.Text = "98x7654";
        // Characters are filtered before the length is cut. Cutting first would leave 98x7 and
        // then only 987.
        Assert.Equal("9876", f.Text);
    }

    /// <summary>
    /// A minus sign is kept only at the front and a decimal point only once. The alphanumeric row
    /// drops the Cyrillic letter along with the space and underscore, so being a letter in Unicode
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "ab-1.2.3", "ab-1.2.3")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.3", "-1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_7Ж", "ab7")]
    [InlineData(ContentType.Password, 3, "p@ss", "p@s")]
    public void Content_types_and_limits_filter_typed_text(ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiScene();
        var (f, text) = MakeField(ui, type, limit);
        ui.Driver.ClickUi("Canvas/Field");
        ui.Driver.Type(typed);
        Assert.Equal(expected, f.Text);
        // Masking affects only the displayed text, one star per character, while the field keeps
        // the real text.
        Assert.Equal(type == ContentType.Password ? new string('*', expected.Length) : expected, text.Value);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_the_caret_blinks_while_focused()
    {
        using var ui = new UiScene();
        var (f, _) = MakeField(ui, ContentType.Standard, 0);
        var ends = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        ui.Driver.ClickUi("Canvas/Field");
        ui.Driver.Type("hi");
        Assert.Equal(2, f.CaretPosition);
        ui.Driver.Key(Key.Left);
        // The caret now stands between the two letters, so typing inserts there instead of
        // appending.
        ui.Driver.Type("o");
        Assert.Equal("hoi", f.Text);

        bool lit = f.CaretVisible;
        // Half of one blink period is enough to flip the caret, whichever state it was in.
        ui.Driver.Seconds(1f / f.CaretBlinkRate / 2);
        Assert.NotEqual(lit, f.CaretVisible);

        ui.Driver.ClickScreen(new Vector2(1000, 600)); // on nothing
        // Losing focus by a click elsewhere ends the edit just as Enter does, with a single end
        // event, and hides the caret whatever its blink phase.
        Assert.False(f.IsFocused);
        Assert.False(f.CaretVisible);
        Assert.Equal(new[] { "hoi" }, ends);
    }
}
