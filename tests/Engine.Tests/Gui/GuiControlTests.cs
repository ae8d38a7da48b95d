/*
 * Drives the immediate-mode GUI controls with simulated pointer, wheel and keyboard input and
 * checks what they return. Each test sets Panel.Draw to a lambda that calls the controls and
 * stores their results in captured locals; the driver's Gui methods then step frames, during which
 * GuiSystem calls the panel. Since the controls take the current value and return the new one, the
 * lambda must assign the result back for a change to last. Positions are in GUI coordinates, with
 * y growing downwards from the top.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Testing;

namespace Engine.Tests.Gui;

using Gui = Engine.Gui.Gui;

/// <summary>A handler whose OnGui is whatever the test sets.</summary>
sealed class Panel : IGuiHandler
{
    /// <summary>
    /// May stay null: the handler then draws nothing but its calls are still counted.
    /// </summary>
    public Action? Draw;
    public int Calls;
    public void OnGui() { Calls++; Draw?.Invoke(); }
}

public sealed class GuiControlTests : IDisposable
{
    readonly ContentFixture content = new("InitScene");
    readonly TestDriver t;
    readonly Panel panel = new();

    public GuiControlTests()
    {
        t = content.Driver().Boot();
        GuiSystem.Register(panel);
    }

    public void Dispose()
    {
        // The driver goes first because it runs on the folder that the fixture deletes.
        t.Dispose();
        content.Dispose();
    }

    static readonly Rect ButtonRect = new(100, 100, 200, 50);
    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 150, so AlsoInside is near its far corner and
    /// Outside is clear of it both ways.
    /// </summary>
    static readonly Vector2 Inside = new(150, 120), Outside = new(500, 500), AlsoInside = new(290, 140);

    public static TheoryData<string, Vector2[], int> ClickCases => new()
    {
        // Steps: press at [0], moves through the middle ones, release at the last.
        { "press and release inside", new[] { Inside, Inside }, 1 },
        { "moved inside the button", new[] { Inside, AlsoInside }, 1 },
        { "press inside, release outside", new[] { Inside, Outside }, 0 },
        { "press outside, release inside", new[] { Outside, Inside }, 0 },
        { "out and back in before the release", new[] { Inside, Outside, Inside }, 1 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void ButtonClicksOnReleaseOverItAfterAPressOnIt(string what, Vector2[] steps, int expected)
    {
        // One entry per OnGui call, so the list shows in which frame the button returned true as
        // well as how often.
        var frames = new List<bool>();
        panel.Draw = () => frames.Add(Gui.Button(ButtonRect, "Go"));
        t.GuiMove(steps[0]).GuiPress(steps[0]);
        // Empty for the two-step cases; only the out-and-back case has a middle step.
        foreach (var p in steps[1..^1]) t.GuiMove(p);
        t.GuiRelease(steps[^1]).Frames(3);
        Assert.True(frames.Count(c => c) == expected, what);
        // Three idle frames follow the release, which puts the release frame fourth from the end.
        if (expected == 1) Assert.True(frames[^4], "true on the frame of the release");
    }

    [Fact]
    public void ATapBetweenTwoFramesStillClicks()
    {
        int clicks = 0;
        panel.Draw = () => { if (Gui.Button(ButtonRect, "Go")) clicks++; };
        // Raw input uses screen coordinates with y growing upwards, so GUI y 120 on the 720 high
        // screen becomes 600.
        var screen = new Vector2(Inside.X, 720 - Inside.Y);
        // Press and release arrive in the same input update, so no frame ever sees the pointer
        // held down. The click must come from the recorded events.
        t.Host.Backend.PendingInput += s => { s.PointerPosition = screen; s.RecordPointerPress(); s.RecordPointerRelease(); };
        t.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DisabledControlsIgnoreThePointer()
    {
        int clicks = 0;
        bool on = false;
        float v = 0.25f;
        panel.Draw = () =>
        {
            Gui.Enabled = false;
            if (Gui.Button(ButtonRect, "Go")) clicks++;
            on = Gui.Toggle(new Rect(100, 200, 200, 50), on, "T");
            v = Gui.HorizontalSlider(new Rect(100, 300, 200, 20), v, 0, 1);
        };
        // The gestures hit the button, the toggle and the slider in turn. The last press is far
        // from the 0.25 position, so a live slider would have moved.
        t.GuiClick(Inside).GuiClick(new Vector2(150, 220)).GuiPress(new Vector2(290, 310)).GuiRelease();
        Assert.Equal((0, false, 0.25f), (clicks, on, v));
    }

    [Fact]
    public void OneButtonsPressDoesNotClickAnother()
    {
        int a = 0, b = 0;
        panel.Draw = () =>
        {
            if (Gui.Button(new Rect(0, 0, 100, 100), "A")) a++;
            if (Gui.Button(new Rect(200, 0, 100, 100), "B")) b++;
        };
        // Pressed on A and released over B: A misses the release and B never had the press, so
        // neither counts.
        t.GuiPress(new Vector2(50, 50)).GuiMove(new Vector2(250, 50)).GuiRelease();
        Assert.Equal((0, 0), (a, b));
        // A clean click on B shows that the crossed gesture left no press behind.
        t.GuiClick(new Vector2(250, 50));
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void ToggleFlipsOnEachClickOnly()
    {
        bool on = false;
        var seen = new List<bool>();
        panel.Draw = () => { on = Gui.Toggle(ButtonRect, on, "Music"); seen.Add(on); };
        t.Frames(2);
        Assert.False(on);
        t.GuiClick(Inside);
        Assert.True(on);
        // Letting go outside cancels the click, so the toggle keeps its value.
        t.Frames(5).GuiPress(Inside).GuiRelease(Outside);
        Assert.True(on);
        t.GuiClick(Inside);
        Assert.False(on);
        // Exactly two changes over all those frames.
        Assert.Equal(2, seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second));
    }

    [Fact]
    public void SliderFollowsTheDragAndClamps()
    {
        // 220 wide with a 20 px thumb: 200 px of travel from x = 110 to 310.
        var rect = new Rect(100, 100, 220, 20);
        float v = 1f;
        panel.Draw = () => v = Gui.HorizontalSlider(rect, v, 0, 6);
        // A frame without any press must hand the value back unchanged.
        t.Frames();
        Assert.Equal(1f, v);
        t.GuiPress(new Vector2(110, 110));
        Assert.Equal(0f, v, 3);
        t.GuiMove(new Vector2(210, 300)); // off the slider vertically: the drag goes on
        // (210 - 110) / 200 of the range 0 to 6 is 3.
        Assert.Equal(3f, v, 3);
        t.GuiMove(new Vector2(1000, 110));
        // Beyond either end of the travel the value stops at that end of the range.
        Assert.Equal(6f, v, 3);
        t.GuiMove(new Vector2(-50, 110));
        Assert.Equal(0f, v, 3);
        t.GuiRelease(new Vector2(260, 110));
        // The release position still counts: (260 - 110) / 200 * 6 = 4.5.
        Assert.Equal(4.5f, v, 3);
        t.GuiMove(new Vector2(310, 110)).Frames(2);
        Assert.Equal(4.5f, v, 3); // no longer held
    }

    /// <summary>
    /// The value is clamped even without input, and NaN becomes min. With min above max the limits
    /// are taken in order of size: 2 lies between 0 and 6 and stays, while 8 comes down to 6.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, 6f, 6f)]
    [InlineData(-2f, 0f, 6f, 0f)]
    [InlineData(float.NaN, 0f, 6f, 0f)]
    [InlineData(2f, 6f, 0f, 2f)]
    [InlineData(8f, 6f, 0f, 6f)]
    public void SliderClampsTheValueItIsGiven(float given, float min, float max, float expected)
    {
        // A start value that no case expects, so the test fails if the panel is never drawn.
        float v = float.MinValue;
        panel.Draw = () => v = Gui.HorizontalSlider(new Rect(0, 0, 100, 20), given, min, max);
        t.Frames();
        Assert.Equal(expected, v);
    }

    [Fact]
    public void ReversedSliderRunsFromMinOnTheLeft()
    {
        float v = 0;
        // Min is 10 and max is 0. The left end of the travel, x 110, gives min and the right end,
        // x 310, gives max.
        panel.Draw = () => v = Gui.HorizontalSlider(new Rect(100, 100, 220, 20), v, 10, 0);
        t.GuiPress(new Vector2(110, 110));
        Assert.Equal(10f, v, 3);
        t.GuiMove(new Vector2(310, 110)).GuiRelease();
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithinTheContent()
    {
        var view = new Rect(0, 0, 300, 200);
        var content = new Rect(0, 0, 280, 1000);
        var scroll = Vector2.Zero;
        panel.Draw = () =>
        {
            scroll = Gui.BeginScrollView(view, scroll, content);
            Gui.EndScrollView();
        };
        t.GuiScroll(new Vector2(100, 100), -3);
        // Three wheel steps down scroll 120, which is 40 per step.
        Assert.Equal(new Vector2(0, 120), scroll);
        t.GuiScroll(new Vector2(100, 100), 10);
        // Ten steps up would give 120 - 400 = -280, which is held at the top.
        Assert.Equal(Vector2.Zero, scroll);
        t.GuiScroll(new Vector2(400, 100), -3); // outside the view
        Assert.Equal(Vector2.Zero, scroll);

        // Dragging up shows what is below; the content follows the finger.
        t.GuiPress(new Vector2(100, 150)).GuiMove(new Vector2(100, 50));
        // The pointer went up from 150 to 50, so the offset grows by the same 100.
        Assert.Equal(new Vector2(0, 100), scroll);
        t.GuiMove(new Vector2(100, -5000));
        Assert.Equal(new Vector2(0, 800), scroll); // 1000 of content in a 200 view
        t.GuiRelease();
        t.GuiScroll(new Vector2(100, 100), -50);
        // Already at the lower limit, so more wheel steps change nothing.
        Assert.Equal(new Vector2(0, 800), scroll);
    }

    [Fact]
    public void ContentSmallerThanTheViewDoesNotScroll()
    {
        // An offset that content this small cannot have; the first frame must bring it back to
        // zero without any input.
        var scroll = new Vector2(30, 40);
        panel.Draw = () =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 100, 100));
            Gui.EndScrollView();
        };
        t.Frames();
        Assert.Equal(Vector2.Zero, scroll);
        t.GuiPress(new Vector2(100, 150)).GuiMove(new Vector2(0, 0)).GuiRelease();
        Assert.Equal(Vector2.Zero, scroll);
    }

    [Fact]
    public void ControlsInAScrollViewMoveWithItAndAreClipped()
    {
        var scroll = Vector2.Zero;
        int clicks = 0;
        panel.Draw = () =>
        {
            scroll = Gui.BeginScrollView(new Rect(50, 50, 300, 200), scroll, new Rect(0, 0, 300, 1000));
            // Content coordinates: 400 below the content's top, out of sight at first.
            if (Gui.Button(new Rect(10, 400, 100, 40), "deep")) clicks++;
            Gui.EndScrollView();
        };
        // Unscrolled, the button spans y 450 to 490, so this point is on its rectangle. The view
        // ends at y 250, though, and what is clipped must not react.
        t.GuiClick(new Vector2(70, 470));
        Assert.Equal(0, clicks); // outside the view, clipped away
        scroll = new Vector2(0, 300);
        t.Frames();
        // Now the button is at 50 + 400 - 300 = 150 from the top of the screen.
        t.GuiClick(new Vector2(70, 170));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingAListDoesNotClickTheButtonWhereTheDragStarted()
    {
        var scroll = Vector2.Zero;
        int clicks = 0;
        panel.Draw = () =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 300, 1000));
            if (Gui.Button(new Rect(0, 0, 300, 1000), "the whole log")) clicks++;
            Gui.EndScrollView();
        };
        // Moving 30 px turns the press into a drag: the view scrolls by 30 and the button, which
        // covers the whole content, loses the click.
        t.GuiPress(new Vector2(100, 150)).GuiMove(new Vector2(100, 120)).GuiRelease();
        Assert.Equal(0, clicks);
        Assert.Equal(30f, scroll.Y);
        // A press that hardly moves is still a click.
        t.GuiPress(new Vector2(100, 150)).GuiMove(new Vector2(102, 148)).GuiRelease();
        Assert.Equal(1, clicks);
        // The 2 px of movement counted as part of the click and did not scroll.
        Assert.Equal(30f, scroll.Y);
    }

    [Fact]
    public void AnUnendedScrollViewIsClosedAndReported()
    {
        // Leaves the view open on purpose. If its 100 by 100 clip leaked into the next handler,
        // the button at (500, 500) would be unreachable.
        panel.Draw = () => Gui.BeginScrollView(new Rect(0, 0, 100, 100), Vector2.Zero, new Rect(0, 0, 100, 500));
        var other = new Panel();
        int clicks = 0;
        other.Draw = () => { if (Gui.Button(new Rect(500, 500, 100, 100), "after")) clicks++; };
        GuiSystem.Register(other);
        t.GuiClick(new Vector2(550, 550));
        Assert.Equal(1, clicks); // not clipped by the first handler's view
        Assert.True(t.Logged("scroll view was begun and not ended"));
    }

    [Fact]
    public void TextFieldTakesTypedTextWhileFocused()
    {
        string text = "ab";
        panel.Draw = () => text = Gui.TextField(new Rect(0, 0, 200, 30), text, maxLength: 5);
        // Typed without focus, so the x must be dropped and not turn up later, once the field is
        // focused.
        t.Host.Backend.PendingInput += s => s.AddTypedCharacter('x');
        t.Frames();
        Assert.Equal("ab", text); // not focused yet
        t.GuiClick(new Vector2(10, 10));
        // Four characters for three free places: "ab" takes c, d and e up to maxLength 5, and f is
        // dropped.
        t.Host.Backend.PendingInput += s => { s.AddTypedCharacter('c'); s.AddTypedCharacter('d'); s.AddTypedCharacter('e'); s.AddTypedCharacter('f'); };
        t.Frames();
        Assert.Equal("abcde", text);
        t.Key(Key.Backspace);
        Assert.Equal("abcd", text);
        t.GuiClick(new Vector2(500, 500)); // a click elsewhere leaves the field
        t.Host.Backend.PendingInput += s => s.AddTypedCharacter('z');
        t.Frames();
        Assert.Equal("abcd", text);
    }

    [Fact]
    public void LayoutStacksControlsDownTheArea()
    {
        int second = 0;
        var rects = new List<Rect>();
        panel.Draw = () =>
        {
            GuiLayout.BeginVertical(new Rect(10, 10, 200, 400), spacing: 5);
            GuiLayout.Label("title");
            GuiLayout.Space(20);
            rects.Add(GuiLayout.Next(30));
            if (GuiLayout.Button("second", height: 40)) second++;
            GuiLayout.EndVertical();
        };
        t.Frames();
        // Expected label height: 1.4 times the font size for one line of text, plus padding above
        // and below.
        float line = Gui.Style.FontSize * 1.4f + 2 * Gui.Style.Padding;
        // Top margin 10, the label, one spacing of 5, then the explicit 20. Space adds its own
        // amount and no further spacing.
        Assert.Equal(new Rect(10, 10 + line + 5 + 20, 200, 30), rects[0]);
        float buttonTop = rects[0].YMax + 5;
        // 20 is the middle of the 40 high button; the later click at 45 is 5 px below its end.
        t.GuiClick(new Vector2(100, buttonTop + 20));
        Assert.Equal(1, second);
        t.GuiClick(new Vector2(100, buttonTop + 45));
        Assert.Equal(1, second);
    }
}
