using System.Numerics;

namespace Engine.Gui;

/// <summary>Something that draws immediate-mode controls once a frame.</summary>
public interface IGuiHandler
{
    void OnGui();
}

/// <summary>
/// Runs the immediate-mode handlers once a frame, after the late updates, and draws what they
/// asked for above every canvas. Controls are identified by the order in which they are called
/// within the frame, so a control keeps its press across frames as long as the same controls
/// come before it. Rectangles are in screen pixels with the origin at the top left, y down; the
/// drawing converts them to the engine's screen space (origin lower left).
/// </summary>
public sealed class GuiSystem : IFrameSystem, IOverlay
{
    readonly List<IGuiHandler> handlers = new();
    readonly List<IGuiHandler> running = new();
    internal readonly List<GuiCommand> commands = new();
    List<Rect> hitRects = new(), nextHitRects = new();
    readonly Stack<Rect> clips = new();
    readonly Stack<Vector2> offsets = new();
    readonly Stack<int> scrollIds = new();
    readonly Dictionary<int, (Vector2 Pointer, Vector2 Scroll)> scrollPresses = new();
    static GuiSystem? drawing;
    readonly InputState input;
    int nextId;

    /// <summary>The control that owns the pointer since it was pressed on it (0: none).</summary>
    internal int activeId;
    /// <summary>The text field that takes typed characters (0: none).</summary>
    internal int keyboardId;

    public GuiSystem()
    {
        var rt = Runtime.Current;
        input = rt.Input;
        rt.Rendering.AddOverlay(this);
        ChainOverUserInterface();
    }

    Func<Vector2, bool>? overDelegate;

    /// <summary>
    /// Controls of the overlay count as user interface for game code, on top of whatever the UI
    /// toolkit answers. The toolkit may set its answer after us, so this is checked every frame.
    /// </summary>
    void ChainOverUserInterface()
    {
        if (overDelegate is not null && ReferenceEquals(input.OverUserInterface, overDelegate)) return;
        overDelegate = Chain(input.OverUserInterface);
        input.OverUserInterface = overDelegate;
    }

    // Its own method: a closure's captured variables are allocated on entry to the method that
    // declares them, which would cost every frame's check above.
    Func<Vector2, bool> Chain(Func<Vector2, bool>? previous) => p => IsOverControl(p) || (previous?.Invoke(p) ?? false);

    public IEnumerable<FramePhase> Phases => new[] { FramePhase.LateUpdate };
    public int OverlayOrder => int.MaxValue;

    /// <summary>The system of the running engine, made on first use.</summary>
    public static GuiSystem Instance => Runtime.Current.GetSystem<GuiSystem>();

    public static void Register(IGuiHandler handler)
    {
        var s = Instance;
        if (!s.handlers.Contains(handler)) s.handlers.Add(handler);
    }

    public static void Unregister(IGuiHandler handler)
    {
        if (Runtime.TryGetCurrent(out var rt) && rt.TryGetSystem<GuiSystem>(out var s)) s.handlers.Remove(handler);
    }

    public int HandlerCount => handlers.Count;

    /// <summary>
    /// True when a screen point (engine screen space, origin lower left) is over a control or box
    /// drawn in the last frame. <see cref="Input.IsPointerOverUserInterface"/> already asks this.
    /// </summary>
    public static bool IsOver(Vector2 screenPoint) =>
        Runtime.TryGetCurrent(out var rt) && rt.TryGetSystem<GuiSystem>(out var s) && s.IsOverControl(screenPoint);

    bool IsOverControl(Vector2 p)
    {
        foreach (var r in hitRects) if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>The system whose handlers are running now; null outside of their OnGui.</summary>
    internal static GuiSystem? Current => drawing;

    public void Run(FramePhase phase)
    {
        ChainOverUserInterface();
        commands.Clear();
        nextHitRects.Clear();
        clips.Clear();
        offsets.Clear();
        scrollIds.Clear();
        nextId = 0;
        ScreenHeight = Math.Max(1, Runtime.Current.Backend.ScreenHeight);
        ScreenWidth = Math.Max(1, Runtime.Current.Backend.ScreenWidth);
        var p = input.PointerPosition;
        Pointer = new Vector2(p.X, ScreenHeight - p.Y);
        Down = input.PointerDown;
        Held = input.PointerHeld;
        Up = input.PointerUp;
        Scroll = input.ScrollDelta;

        running.Clear();
        running.AddRange(handlers);
        drawing = this;
        try
        {
            foreach (var h in running)
            {
                if (h is EngineObject o && o.IsDestroyed) { handlers.Remove(h); continue; }
                Gui.ResetState();
                GuiLayout.Reset();
                int depth = clips.Count;
                try { h.OnGui(); }
                catch (Exception e) { Log.Exception(e, $"{h}.OnGui"); }
                if (clips.Count > depth)
                {
                    Log.Warning($"{h}.OnGui: a scroll view was begun and not ended");
                    while (clips.Count > depth) EndScrollView();
                }
            }
        }
        finally { drawing = null; }

        // A press ends with the release, whoever saw it.
        if (Up || !Held) { activeId = 0; scrollPresses.Clear(); }
        (hitRects, nextHitRects) = (nextHitRects, hitRects);
    }

    public void DrawOverlay(IRenderContext context)
    {
        foreach (var c in commands) c.Draw(context);
    }

    // ---- state the controls read ----

    internal int ScreenWidth { get; private set; } = 1;
    internal int ScreenHeight { get; private set; } = 1;
    /// <summary>Pointer in top-left pixels.</summary>
    internal Vector2 Pointer { get; private set; }
    internal bool Down { get; private set; }
    internal bool Held { get; private set; }
    internal bool Up { get; private set; }
    internal float Scroll { get; private set; }

    internal int NextId() => ++nextId;

    internal Vector2 Offset => offsets.Count > 0 ? offsets.Peek() : Vector2.Zero;

    /// <summary>A rectangle of the caller's coordinates moved into the screen's top-left space.</summary>
    internal Rect Place(Rect r) { var o = Offset; return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height); }

    /// <summary>The current scroll view's clip in the engine's screen space, or null outside of scroll views.</summary>
    internal Rect? ClipOnScreen => clips.Count > 0 ? ToScreen(clips.Peek()) : null;

    internal bool InClip(Vector2 p) => clips.Count == 0 || clips.Peek().Contains(p);

    /// <summary>The pointer is over a placed rectangle and inside the current clip.</summary>
    internal bool Hover(Rect placed) => placed.Contains(Pointer) && InClip(Pointer);

    /// <summary>Top-left pixels to the engine's screen space (origin lower left).</summary>
    internal Rect ToScreen(Rect topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y - topLeft.Height, topLeft.Width, topLeft.Height);

    /// <summary>Remembers a placed rectangle as something the pointer can be over.</summary>
    internal void AddHit(Rect placed)
    {
        var r = placed;
        if (clips.Count > 0)
        {
            var c = clips.Peek();
            float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y), x1 = MathF.Min(r.XMax, c.XMax), y1 = MathF.Min(r.YMax, c.YMax);
            if (x1 <= x0 || y1 <= y0) return;
            r = Rect.MinMax(x0, y0, x1, y1);
        }
        nextHitRects.Add(ToScreen(r));
    }

    internal void Add(in GuiCommand c) => commands.Add(c);

    // ---- scroll views ----

    internal Vector2 BeginScrollView(Rect view, Vector2 scroll, Rect content, bool enabled)
    {
        int id = NextId();
        var placed = Place(view);
        var max = new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
        bool over = Hover(placed);
        if (enabled)
        {
            // A wheel turned away from the user (positive) moves towards the top.
            if (over && Scroll != 0) scroll.Y -= Scroll * 40f;
            if (Down && over) scrollPresses[id] = (Pointer, scroll);
            if (Held && scrollPresses.TryGetValue(id, out var press))
            {
                var moved = Pointer - press.Pointer;
                // A drag beyond a few pixels takes the pointer from the control under it, so
                // dragging a list never clicks the button where it started.
                if (activeId == id || moved.LengthSquared() > 36f)
                {
                    activeId = id;
                    scroll = press.Scroll - moved;
                }
            }
        }
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        AddHit(placed);

        var clip = placed;
        if (clips.Count > 0)
        {
            var c = clips.Peek();
            clip = Rect.MinMax(MathF.Max(clip.X, c.X), MathF.Max(clip.Y, c.Y), MathF.Min(clip.XMax, c.XMax), MathF.Min(clip.YMax, c.YMax));
            if (clip.Width < 0 || clip.Height < 0) clip = new Rect(clip.X, clip.Y, 0, 0);
        }
        clips.Push(clip);
        offsets.Push(new Vector2(placed.X + content.X - scroll.X, placed.Y + content.Y - scroll.Y));
        scrollIds.Push(id);
        Add(GuiCommand.PushClip(ToScreen(clip)));
        ScrollBars(placed, scroll, max, content.Size);
        return scroll;
    }

    void ScrollBars(Rect placed, Vector2 scroll, Vector2 max, Vector2 content)
    {
        // Thin bars that show where the view is; they are not grabbed (drag the content instead).
        const float bar = 4f;
        if (max.Y > 0)
        {
            float h = MathF.Max(16f, placed.Height * placed.Height / content.Y);
            float y = placed.Y + (placed.Height - h) * (scroll.Y / max.Y);
            Add(GuiCommand.Box(ToScreen(new Rect(placed.XMax - bar - 2, y, bar, h)), new Color(1, 1, 1, 0.45f), radius: bar / 2));
        }
        if (max.X > 0)
        {
            float w = MathF.Max(16f, placed.Width * placed.Width / content.X);
            float x = placed.X + (placed.Width - w) * (scroll.X / max.X);
            Add(GuiCommand.Box(ToScreen(new Rect(x, placed.YMax - bar - 2, w, bar)), new Color(1, 1, 1, 0.45f), radius: bar / 2));
        }
    }

    internal void EndScrollView()
    {
        if (clips.Count == 0)
        {
            Log.Warning("Gui.EndScrollView without a matching BeginScrollView");
            return;
        }
        clips.Pop();
        offsets.Pop();
        scrollIds.Pop();
        Add(GuiCommand.PopClip());
    }
}
