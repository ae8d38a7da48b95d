/*
 * Tests how GuiSystem runs its handlers and what the overlay draws, below the level of single
 * controls. Handlers are registered either as GuiBehaviour components on scene objects or directly
 * as a Panel, and run once per stepped frame. Drawing is a separate step: a RecordingContext
 * collects the sprite, push and pop calls, which the tests compare in screen coordinates with y
 * growing upwards from the bottom of a 720 high screen. Gui.Style is shared static state, so a
 * test that changes it must put it back.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Testing;

namespace Engine.Tests.Gui;

using Gui = Engine.Gui.Gui;

public sealed class GuiOverlayTests : IDisposable
{
    readonly ContentFixture content = new("InitScene");
    readonly TestDriver t;

    /// <summary>
    /// The driver is only created here; each test boots it first.
    /// </summary>
    public GuiOverlayTests() => t = content.Driver();

    public void Dispose()
    {
        t.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Counts its draws. It overrides OnEnable without calling the base, so a count above zero also
    /// shows that drawing does not depend on that call.
    /// </summary>
    sealed class Counter : GuiBehaviour
    {
        public int Calls;
        public bool Enabled2;
        protected override void OnEnable() => Enabled2 = true; // no base call needed
        public override void OnGui() => Calls++;
    }

    sealed class Thrower : GuiBehaviour
    {
        public override void OnGui() => throw new InvalidOperationException("broken panel");
    }

    [Fact]
    public void BehavioursDrawWhileEnabledOnActiveObjects()
    {
        t.Boot();
        var o = new SceneObject("debug");
        var c = o.AddComponent<Counter>();
        t.Frames(3);
        Assert.Equal(3, c.Calls);
        Assert.True(c.Enabled2);

        c.Enabled = false;
        t.Frames(2);
        Assert.Equal(3, c.Calls);
        c.Enabled = true;
        // The component is enabled again but its object is not active, and both are needed for
        // drawing.
        o.SetActive(false);
        t.Frames(2);
        Assert.Equal(3, c.Calls);
        o.SetActive(true);
        t.Frames();
        Assert.Equal(4, c.Calls);

        // Destruction waits for the end of the next frame, which still draws it once.
        EngineObject.Destroy(o);
        t.Frames(3);
        Assert.Equal(5, c.Calls);
        // Destroying the object must also take its handler off the list, or the system would go on
        // calling a dead component.
        Assert.Equal(0, GuiSystem.Instance.HandlerCount);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        t.Boot();
        // Added before the counter: if its exception ended the handler loop, the counter could
        // miss its frames.
        new SceneObject("bad").AddComponent<Thrower>();
        var c = new SceneObject("good").AddComponent<Counter>();
        t.Frames(2);
        Assert.Equal(2, c.Calls);
        Assert.True(t.Logged("broken panel"));
    }

    /// <summary>
    /// Outside a handler each control hands back what it was given, and the button reports no
    /// click.
    /// </summary>
    [Fact]
    public void ControlsOutsideOnGuiDoNothing()
    {
        t.Boot();
        Assert.False(Gui.Button(new Rect(0, 0, 10, 10), "x"));
        Assert.True(Gui.Toggle(new Rect(0, 0, 10, 10), true, "x"));
        Assert.Equal(2f, Gui.HorizontalSlider(new Rect(0, 0, 10, 10), 2f, 0, 5));
        // Inside a handler this offset would be clamped to zero, as the content is smaller than
        // the view; here it comes back untouched.
        Assert.Equal(new Vector2(3, 4), Gui.BeginScrollView(new Rect(0, 0, 10, 10), new Vector2(3, 4), new Rect(0, 0, 1, 1)));
        Gui.EndScrollView();
    }

    [Fact]
    public void ControlsTellGameCodeThePointerIsOverThem()
    {
        t.Boot();
        // What the UI toolkit answers is kept, whether it was set before the overlay started or after.
        t.Runtime.Input.OverUserInterface = p => p.X < 10;
        GuiSystem.Register(new Panel());
        t.GuiMove(new Vector2(5, 400));
        Assert.True(Input.IsPointerOverUserInterface());
        // Replaces the earlier answer while the overlay is running; the overlay's own check has to
        // go on working beside the new one.
        t.Runtime.Input.OverUserInterface = p => p.Y > 700;
        var panel = new Panel
        {
            Draw = () =>
            {
                Gui.Label(new Rect(600, 0, 100, 100), "labels do not count");
                Gui.Button(new Rect(100, 100, 200, 50), "b");
                Gui.BeginScrollView(new Rect(800, 0, 100, 100), Vector2.Zero, new Rect(0, 0, 100, 400));
                Gui.Button(new Rect(0, 150, 100, 50), "hidden below the view");
                Gui.EndScrollView();
            },
        };
        GuiSystem.Register(panel);
        t.GuiMove(new Vector2(150, 120));
        Assert.True(Input.IsPointerOverUserInterface());
        // IsOver takes screen coordinates, so GUI y 120 has to be turned round first.
        Assert.True(GuiSystem.IsOver(new Vector2(150, 720 - 120)));
        // This point is on the label only, which does not block the pointer.
        t.GuiMove(new Vector2(650, 50));
        Assert.False(Input.IsPointerOverUserInterface());
        // The second button spans y 150 to 200 here, so the point is on its rectangle but below
        // the view, which ends at y 100.
        t.GuiMove(new Vector2(850, 170));
        Assert.False(Input.IsPointerOverUserInterface());
        t.GuiMove(new Vector2(5, 400));
        Assert.False(Input.IsPointerOverUserInterface()); // the toolkit replaced that answer itself
        t.GuiMove(new Vector2(650, 10)); // screen y 710
        Assert.True(Input.IsPointerOverUserInterface());
    }

    [Fact]
    public void TheOverlayDrawsAboveEverythingInScreenSpace()
    {
        t.Boot();
        Gui.Style = new GuiStyle { FontSize = 20 };
        try
        {
            GuiSystem.Register(new Panel { Draw = () => Gui.Box(new Rect(100, 50, 200, 80), "Hello") });
            t.Frames();
            var ctx = new RecordingContext();
            // The same context is returned for every request, so its call list keeps the order of
            // the whole picture.
            t.Runtime.Rendering.DrawAll(_ => ctx);
            Assert.Equal(int.MaxValue, GuiSystem.Instance.OverlayOrder);

            // The box is nine pieces of one rounded sprite covering y 720-50-80 .. 720-50 of the screen.
            var box = ctx.Sprites.Where(c => c.Sprite!.Name == "gui rounded box").ToList();
            Assert.Equal(9, box.Count);
            // Corner 0 is the lower left and corner 2 the upper right, so the smallest and largest
            // of them give the outline of the nine pieces.
            Assert.Equal(100, box.Min(c => c.Corners[0].X));
            Assert.Equal(590, box.Min(c => c.Corners[0].Y));
            Assert.Equal(300, box.Max(c => c.Corners[2].X));
            Assert.Equal(670, box.Max(c => c.Corners[2].Y));
            Assert.All(box, c => Assert.Equal(Gui.BoxColor, c.Color));

            // Then the five letters, white-ish, inside the box near its top, from a 20 px atlas.
            var letters = ctx.Sprites.Where(c => c.Sprite!.Name != "gui rounded box").ToList();
            Assert.Equal(5, letters.Count);
            Assert.True(ctx.Calls.IndexOf(letters[0]) > ctx.Calls.IndexOf(box[^1]), "text after its box");
            Assert.All(letters, c => Assert.InRange(c.Corners[0].Y, 590, 670));
            Assert.All(letters, c => Assert.InRange(c.Corners[0].X, 100, 300));
            Assert.All(letters, c => Assert.Contains("20px", c.Sprite!.Name));
            Assert.Equal(new[] { "Hello" }, t.GuiTexts);
        }
        finally { Gui.Style = new GuiStyle(); }
    }

    [Fact]
    public void ScrollViewsClipTheirContentOnScreen()
    {
        t.Boot();
        var panel = new Panel
        {
            Draw = () =>
            {
                // The offset of 10 lifts "row" 10 px over the top edge and puts "far" at 490, well
                // below the 200 high view.
                Gui.BeginScrollView(new Rect(10, 20, 300, 200), new Vector2(0, 10), new Rect(0, 0, 300, 600));
                Gui.Label(new Rect(0, 0, 300, 40), "row");
                Gui.Label(new Rect(0, 500, 300, 40), "far");
                Gui.EndScrollView();
            },
        };
        GuiSystem.Register(panel);
        t.Frames();
        var ctx = new RecordingContext();
        // Called directly, so only overlay calls are recorded and the single push must belong to
        // the scroll view.
        GuiSystem.Instance.DrawOverlay(ctx);
        var push = ctx.Calls.Single(c => c.Kind == "push");
        Assert.Equal(new Rect(10, 720 - 20 - 200, 300, 200), push.Clip);
        // The clip has to be closed at the end, or it would cut whatever is drawn next.
        Assert.Equal("pop", ctx.Calls[^1].Kind);
        // The driver lists the texts the handler asked for, including one that is skipped when
        // drawing.
        Assert.Equal(new[] { "row", "far" }, t.GuiTexts);
        // "row" is scrolled half out of the top and drawn under the clip; "far" is out of sight and skipped.
        var letters = ctx.Sprites.Where(c => c.Sprite!.Name != "gui rounded box").ToList();
        Assert.Equal(3, letters.Count);
        Assert.All(letters, c => Assert.Equal(push.Clip, c.Clip));
        // A letter reaching over the clip's top edge shows that partly visible text is still drawn
        // and left to the clip.
        Assert.Contains(letters, c => c.Corners[2].Y > push.Clip.YMax);
    }

    [Fact]
    public void ASteadyOverlayFrameAllocatesNothing()
    {
        t.Boot();
        bool on = false;
        float v = 1;
        var scroll = Vector2.Zero;
        // Created outside the lambda, because a new style in every frame would count as an
        // allocation.
        var style = new GuiStyle { FontSize = 18 };
        GuiSystem.Register(new Panel
        {
            Draw = () =>
            {
                Gui.Box(new Rect(0, 0, 400, 300), "Panel");
                Gui.Label(new Rect(10, 30, 380, 40), "<b>Scale x1</b> <color=orange>FPS: 42</color>", style);
                Gui.Button(new Rect(10, 80, 100, 40), "Go", style);
                on = Gui.Toggle(new Rect(120, 80, 100, 40), on, "On");
                v = Gui.HorizontalSlider(new Rect(10, 130, 380, 20), v, 0, 6);
                scroll = Gui.BeginScrollView(new Rect(10, 160, 380, 100), scroll, new Rect(0, 0, 360, 400));
                Gui.Label(new Rect(0, 0, 360, 400), "-- one\n-- two\n-- three");
                Gui.EndScrollView();
            },
        });
        var system = GuiSystem.Instance;
        var ctx = new RecordingContext();
        // Warm-up: things created on first use, such as compiled code and growing buffers, must
        // exist before the measurement.
        t.Frames(3);
        system.DrawOverlay(ctx);
        ctx.Calls.Clear();
        // Counts this thread only, so other threads cannot disturb the result. The measured part
        // is the LateUpdate run and the pointer query, not the drawing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        system.Run(FramePhase.LateUpdate);
        _ = Input.IsPointerOverUserInterface();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.NotEmpty(t.GuiTexts);
    }

    [Fact]
    public void ColourAndEnabledTintWhatFollows()
    {
        t.Boot();
        GuiSystem.Register(new Panel
        {
            Draw = () =>
            {
                Gui.Color = new Color(1, 0, 0, 1);
                Gui.Box(new Rect(0, 0, 10, 10));
                Gui.Enabled = false;
                Gui.Box(new Rect(0, 0, 10, 10));
            },
        });
        t.Frames();
        var ctx = new RecordingContext();
        GuiSystem.Instance.DrawOverlay(ctx);
        var colours = ctx.Sprites.Select(c => c.Color).Distinct().ToArray();
        var red = Gui.BoxColor * new Color(1, 0, 0, 1);
        // Color multiplies the box colour and stays set for the second box, whose alpha is halved
        // because Enabled is false. Each box is nine sprites of one colour, which Distinct reduces
        // to one entry.
        Assert.Equal(new[] { red, red with { A = red.A * 0.5f } }, colours);
    }
}
