using System.Numerics;

namespace Engine.UI;

/// <summary>Where a graphic draws: the context, its rectangle's map to screen pixels, and the alpha of the groups above it.</summary>
public readonly struct CanvasDrawState
{
    internal CanvasDrawState(IRenderContext context, RectTransform rect, Matrix4x4 toScreen, float alpha)
    {
        Context = context;
        RectTransform = rect;
        ToScreenMatrix = toScreen;
        Alpha = alpha;
    }

    public IRenderContext Context { get; }
    public RectTransform RectTransform { get; }
    public Matrix4x4 ToScreenMatrix { get; }
    /// <summary>The product of the canvas groups' alphas above (and on) the object.</summary>
    public float Alpha { get; }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, ToScreenMatrix);
    /// <summary>Screen pixels per canvas unit along x here (scale factor times every scale).</summary>
    public float Scale => new Vector2(ToScreenMatrix.M11, ToScreenMatrix.M12).Length();
}

/// <summary>Something that limits what its children draw and where they are hit (masks).</summary>
internal interface IClipper
{
    bool Clips { get; }
}

/// <summary>Draws on top of an object's children (an input field's caret over its text).</summary>
internal interface IDrawAfterChildren
{
    void DrawAfterChildren(in CanvasDrawState state);
}

/// <summary>Sets rectangles of its own object or its children before drawing (fitters, layout groups).</summary>
internal interface ILayoutController
{
    /// <summary>Fitters (0) run before the layout group (1) of the same object.</summary>
    int LayoutOrder { get; }
    void ApplyLayout();
}

/// <summary>
/// The user-interface frame system. In <see cref="FramePhase.Pointer"/> it runs the layout, then
/// casts the pointer and delivers events, before updates and before the collider presses of the
/// same phase: those ask <see cref="Input.IsPointerOverUserInterface"/>, which casts against the
/// canvases at that moment, so a press over a button never also reaches a collider behind it,
/// whichever system was registered first. In <see cref="FramePhase.EndOfFrame"/> it runs the
/// layout again so that the frame draws what updates changed.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.Pointer, FramePhase.EndOfFrame };
    internal readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly List<Graphic> hits = new();
    internal readonly PointerEventData pointer = new();
    readonly List<SceneObject> hovered = new();
    readonly List<SceneObject> nextHovered = new();
    SceneObject? lastClicked;
    double lastClickTime = double.NegativeInfinity;
    bool pressing;
    Vector2 lastPosition;
    bool hasLastPosition;

    /// <summary>Seconds between two clicks that still count as one double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public UiSystem()
    {
        var input = Runtime.Current.Input;
        // Other overlays (the immediate-mode one) chain their own answer onto this one.
        var previous = input.OverUserInterface;
        input.OverUserInterface = p => IsOverRaycastTarget(p) || (previous?.Invoke(p) ?? false);
    }

    public IEnumerable<FramePhase> Phases => phases;

    public void Run(FramePhase phase)
    {
        LayoutAll();
        if (phase == FramePhase.Pointer) ProcessPointer();
    }

    /// <summary>True when a screen point is over a raycast target of a canvas with a raycaster.</summary>
    public bool IsOverRaycastTarget(Vector2 screen)
    {
        hits.Clear();
        RaycastAll(screen, hits, firstOnly: true);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    // ---- canvases in order ----

    /// <summary>Root canvases from the one drawn first to the one drawn last.</summary>
    readonly List<Canvas> layoutRoots = new();

    sealed class LayoutOrderComparer : IComparer<ILayoutController>
    {
        public static readonly LayoutOrderComparer Instance = new();
        public int Compare(ILayoutController? a, ILayoutController? b) => a!.LayoutOrder.CompareTo(b!.LayoutOrder);
    }

    List<Canvas> OrderedRoots()
    {
        ordered.Clear();
        foreach (var c in canvases) if (c.IsActiveAndEnabled && c.IsRootCanvas) ordered.Add(c);
        // Insertion sort: stable, so equal orders keep the order of enabling, and it does not allocate.
        for (int i = 1; i < ordered.Count; i++)
        {
            var x = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].DrawKey.CompareTo(x.DrawKey) > 0) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = x;
        }
        return ordered;
    }

    // ---- layout ----

    readonly List<ILayoutController> controllers = new();

    /// <summary>
    /// Runs the layout from the canvases down: first every fitter, children before parents (a
    /// list's size follows its items), then layout groups and the controls that follow their
    /// rectangles (sliders, scroll views), parents before children.
    /// </summary>
    internal void LayoutAll()
    {
        // A copy, since a layout may enable or disable canvases; kept between frames so it costs nothing.
        layoutRoots.Clear();
        layoutRoots.AddRange(OrderedRoots());
        for (int i = 0; i < layoutRoots.Count; i++) LayoutSubtree(layoutRoots[i].SceneObject);
    }

    /// <summary>The layout of one branch (a scroll view's content before it is positioned).</summary>
    internal void LayoutSubtree(SceneObject root)
    {
        Layout(root, fitters: true);
        Layout(root, fitters: false);
    }

    void Layout(SceneObject o, bool fitters)
    {
        if (!o.ActiveInHierarchy) return;
        var children = o.Transform.Children;
        if (fitters)
            for (int i = 0; i < children.Count; i++) Layout(children[i].SceneObject, true);
        controllers.Clear();
        foreach (var comp in o.Components)
            if (comp is ILayoutController lc && comp is Behaviour b && b.IsActiveAndEnabled && (lc.LayoutOrder == 0) == fitters) controllers.Add(lc);
        if (controllers.Count > 0)
        {
            // A layout may lay out a branch of its own (a scroll view), which reuses the list: run a copy.
            int n = controllers.Count;
            var run = System.Buffers.ArrayPool<ILayoutController>.Shared.Rent(n);
            controllers.CopyTo(run);
            Array.Sort(run, 0, n, LayoutOrderComparer.Instance);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    try { run[i].ApplyLayout(); }
                    catch (Exception e) { Log.Exception(e, $"layout of {o.Name}"); }
                }
            }
            finally
            {
                Array.Clear(run, 0, n);
                System.Buffers.ArrayPool<ILayoutController>.Shared.Return(run);
            }
        }
        if (!fitters)
            for (int i = 0; i < children.Count; i++) Layout(children[i].SceneObject, false);
    }

    // ---- drawing ----

    internal static void Draw(Canvas canvas, IRenderContext ctx)
    {
        var root = canvas.SceneObject;
        var rt = RectTransform.Of(root);
        DrawNode(root, rt, rt.LocalToScreenMatrix(), 1f, ctx);
    }

    static void DrawNode(SceneObject o, RectTransform rt, Matrix4x4 toScreen, float alpha, IRenderContext ctx)
    {
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var state = new CanvasDrawState(ctx, rt, toScreen, alpha);
        var comps = o.Components;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.DrawnWithObject)
            {
                try { g.DrawGraphic(state); }
                catch (Exception e) { Log.Exception(e, $"drawing {g}"); g.Enabled = false; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipper clip && comps[i] is Behaviour b && b.IsActiveAndEnabled && clip.Clips && !clipped)
            {
                ctx.PushClip(ScreenBounds(rt.Rect, toScreen));
                clipped = true;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = RectTransform.Of(child);
            DrawNode(child, crt, crt.LocalToScreenFrom(toScreen), alpha, ctx);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawAfterChildren after && comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                try { after.DrawAfterChildren(state); }
                catch (Exception e) { Log.Exception(e, $"drawing {comps[i]}"); }
            }
        if (clipped) ctx.PopClip();
    }

    internal static Rect ScreenBounds(Rect local, Matrix4x4 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        var c = Vector2.Transform(local.Max, m);
        var d = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    // ---- raycasting ----

    /// <summary>Hits over every canvas that has an enabled raycaster, top-most first.</summary>
    internal void RaycastAll(Vector2 screen, List<Graphic> results, bool firstOnly)
    {
        var roots = OrderedRoots();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            var caster = c.SceneObject.GetComponent<GraphicRaycaster>();
            if (caster is null || !caster.IsActiveAndEnabled) continue;
            if (RaycastCanvas(c, screen, results, firstOnly) && firstOnly) return;
        }
    }

    /// <summary>Hits on one canvas, top-most first; true when something was hit.</summary>
    internal static bool RaycastCanvas(Canvas c, Vector2 screen, List<Graphic> results, bool firstOnly)
    {
        var root = c.SceneObject;
        var rt = RectTransform.Of(root);
        int before = results.Count;
        RaycastNode(root, rt, rt.LocalToScreenMatrix(), true, screen, results, firstOnly);
        return results.Count > before;
    }

    /// <summary>Children first (last sibling first), then the object's own graphics; stops at the first hit when asked.</summary>
    static bool RaycastNode(SceneObject o, RectTransform rt, Matrix4x4 toScreen, bool blocks, Vector2 screen, List<Graphic> results, bool firstOnly)
    {
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        var comps = o.Components;
        bool inside = Contains(rt.Rect, toScreen, screen);
        // A mask hides its children outside its rectangle, so the pointer cannot hit them there.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IClipper clip && comps[i] is Behaviour b && b.IsActiveAndEnabled && clip.Clips && !inside) return false;
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = RectTransform.Of(child);
            if (RaycastNode(child, crt, crt.LocalToScreenFrom(toScreen), blocks, screen, results, firstOnly) && firstOnly) return true;
        }
        if (!blocks || !inside) return false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget)
            {
                results.Add(g);
                if (firstOnly) return true;
                break;
            }
        }
        return false;
    }

    static bool Contains(Rect local, Matrix4x4 toScreen, Vector2 screen)
    {
        if (!Matrix4x4.Invert(toScreen, out var inv)) return false;
        return local.Contains(Vector2.Transform(screen, inv));
    }

    // ---- events ----

    /// <summary>Calls <paramref name="call"/> on every enabled handler of the type on an object; true when there was one.</summary>
    internal static bool Send<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o is null || o.IsDestroyed) return false;
        bool any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Exception(e, $"{c} ({typeof(T).Name})"); }
        }
        return any;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of the type.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not T || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                return t.SceneObject;
            }
        }
        return null;
    }

    void ProcessPointer()
    {
        var rt = Runtime.Current;
        var input = rt.Input;
        var es = EventSystem.Current;
        if (es is null || !es.IsActiveAndEnabled) { CancelPointer(); return; }

        var pos = input.PointerPosition;
        pointer.ResetUsed();
        pointer.Delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        pointer.Position = pos;
        lastPosition = pos;
        hasLastPosition = true;

        hits.Clear();
        if (input.PointerPresent) RaycastAll(pos, hits, firstOnly: true);
        var hit = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        pointer.Hit = hit;
        var over = hit?.SceneObject;

        UpdateHover(over);

        if (input.PointerDown)
        {
            if (pressing) Release(over, clickAllowed: false);
            Press(over, es);
        }

        if (pressing && input.PointerHeld) Drag(es);

        if (pressing && input.PointerUp) Release(over, clickAllowed: true);

        if (input.ScrollDelta != 0 && over is not null)
        {
            pointer.ScrollDelta = new Vector2(0, input.ScrollDelta);
            var target = FindHandler<IScrollHandler>(over);
            Send<IScrollHandler>(target, h => h.OnScroll(pointer));
        }
        else pointer.ScrollDelta = Vector2.Zero;
    }

    void UpdateHover(SceneObject? over)
    {
        nextHovered.Clear();
        for (var t = over?.Transform; t is not null; t = t.Parent) nextHovered.Add(t.SceneObject);
        for (int i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (!nextHovered.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(pointer));
        }
        pointer.PointerEnter = over;
        // Enter from the outermost new object inwards, as the pointer crosses into it.
        for (int i = nextHovered.Count - 1; i >= 0; i--)
        {
            var o = nextHovered[i];
            if (!hovered.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(pointer));
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    void Press(SceneObject? over, EventSystem es)
    {
        pressing = true;
        pointer.PressPosition = pointer.Position;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;

        // Selection follows the press: pressing elsewhere (or on nothing) deselects.
        var selectable = FindHandler<ISelectHandler>(over);
        if (selectable != es.SelectedObject && !es.AlreadySelecting) es.SetSelectedObject(selectable);

        var target = FindHandler<IPointerPressHandler>(over);
        if (target is not null) Send<IPointerPressHandler>(target, h => h.OnPointerPress(pointer));
        pointer.PointerPress = target ?? FindHandler<IPointerClickHandler>(over);
        pointer.PointerDrag = FindHandler<IDragHandler>(over) ?? FindHandler<IBeginDragHandler>(over);
    }

    void Drag(EventSystem es)
    {
        var drag = pointer.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!pointer.Dragging)
        {
            if ((pointer.Position - pointer.PressPosition).Length() < es.DragThreshold) return;
            pointer.Dragging = true;
            if (drag != pointer.PointerPress && pointer.PointerPress is { } pressed)
            {
                // The drag belongs to something else (a scroll view under a button): the button lets go.
                Send<IPointerReleaseHandler>(pressed, h => h.OnPointerRelease(pointer));
                pointer.EligibleForClick = false;
                pointer.PointerPress = null;
            }
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(pointer));
        }
        if (pointer.Delta != Vector2.Zero || pointer.Dragging) Send<IDragHandler>(drag, h => h.OnDrag(pointer));
    }

    void Release(SceneObject? over, bool clickAllowed)
    {
        pressing = false;
        var pressed = pointer.PointerPress;
        if (pressed is not null) Send<IPointerReleaseHandler>(pressed, h => h.OnPointerRelease(pointer));
        var clickTarget = FindHandler<IPointerClickHandler>(over);
        if (clickAllowed && pointer.EligibleForClick && pressed is not null && clickTarget == pressed)
        {
            double now = Runtime.Current.Clock.RealtimeSinceStartup;
            pointer.ClickCount = lastClicked == pressed && now - lastClickTime <= MultiClickTime ? pointer.ClickCount + 1 : 1;
            pointer.ClickTime = now;
            lastClicked = pressed;
            lastClickTime = now;
            Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(pointer));
        }
        if (pointer.Dragging && pointer.PointerDrag is { } drag) Send<IEndDragHandler>(drag, h => h.OnEndDrag(pointer));
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
    }

    /// <summary>Ends a press and the hover without a click (the event system was switched off).</summary>
    internal void CancelPointer()
    {
        if (pressing) Release(null, clickAllowed: false);
        if (hovered.Count > 0) UpdateHover(null);
        hasLastPosition = false;
    }
}
