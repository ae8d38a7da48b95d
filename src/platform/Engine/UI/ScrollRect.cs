using System.Numerics;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves the viewport uncovered.</summary>
    Clamped,
}

public enum ScrollbarVisibility { Permanent, AutoHide }

/// <summary>
/// A viewport onto a larger content rectangle, moved by dragging and by the wheel. Positions are
/// normalized 0..1: x from the left edge, y from the bottom edge (1 shows the top). Content that
/// is smaller than the viewport rests by its pivot (a list pivoted at its top stays at the top).
/// Scroll bars follow the content; with <see cref="ScrollbarVisibility.AutoHide"/> they are
/// hidden while the content fits. Put a <see cref="Mask"/> or <see cref="RectMask2D"/> on the
/// viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    public RectTransform? Content;
    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>Seconds an elastic pull takes to settle.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per step of the wheel.</summary>
    public float ScrollSensitivity = 30f;
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;
    public ScrollbarVisibility HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public UiEvent<Vector2> OnValueChanged = new();

    bool dragging;
    Vector2 dragStartPointer, dragStartContent;
    Vector2 velocity;
    Vector2 lastPosition;

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(SceneObject);
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    // ---- geometry in the viewport's own space ----

    Rect ViewBounds => ViewRect.Rect;

    Rect ContentBounds()
    {
        if (Content is null) return default;
        var view = ViewRect;
        var toView = Content.LocalToScreenMatrix() * (Matrix4x4.Invert(view.LocalToScreenMatrix(), out var inv) ? inv : Matrix4x4.Identity);
        return UiSystem.ScreenBounds(Content.Rect, toView);
    }

    /// <summary>Content bounds grown to the viewport's size by the content's pivot, when smaller.</summary>
    Rect PaddedContentBounds()
    {
        var c = ContentBounds();
        var v = ViewBounds;
        var pivot = Content?.Pivot ?? new Vector2(0.5f);
        float x0 = c.XMin, x1 = c.XMax, y0 = c.YMin, y1 = c.YMax;
        if (c.Width < v.Width) { float e = v.Width - c.Width; x0 -= e * pivot.X; x1 += e * (1 - pivot.X); }
        if (c.Height < v.Height) { float e = v.Height - c.Height; y0 -= e * pivot.Y; y1 += e * (1 - pivot.Y); }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (in viewport units) to cover the viewport, 0 when it does.</summary>
    Vector2 Offset(Vector2 delta)
    {
        var c = PaddedContentBounds();
        var v = ViewBounds;
        float x0 = c.XMin + delta.X, x1 = c.XMax + delta.X, y0 = c.YMin + delta.Y, y1 = c.YMax + delta.Y;
        var o = Vector2.Zero;
        if (Horizontal)
        {
            if (x0 > v.XMin) o.X = v.XMin - x0;
            else if (x1 < v.XMax) o.X = v.XMax - x1;
        }
        if (Vertical)
        {
            if (y0 > v.YMin) o.Y = v.YMin - y0;
            else if (y1 < v.YMax) o.Y = v.YMax - y1;
        }
        return o;
    }

    // Content moves in its parent's units; the viewport is normally that parent.
    Vector2 ToContentUnits(Vector2 viewDelta)
    {
        if (Content?.ParentRect is not { } parent || parent == ViewRect) return viewDelta;
        var a = ViewRect.LocalToScreenMatrix();
        var b = Matrix4x4.Invert(parent.LocalToScreenMatrix(), out var inv) ? inv : Matrix4x4.Identity;
        var m = a * b;
        return Vector2.TransformNormal(viewDelta, m);
    }

    void MoveContent(Vector2 viewDelta)
    {
        if (Content is null) return;
        if (!Horizontal) viewDelta.X = 0;
        if (!Vertical) viewDelta.Y = 0;
        if (viewDelta == Vector2.Zero) return;
        Content.AnchoredPosition += ToContentUnits(viewDelta);
    }

    // ---- normalized position ----

    /// <summary>0..1 per axis: x 0 shows the left edge, y 0 the bottom edge. Setting clamps to 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        LayOutContent();
        var c = ContentBounds();
        var v = ViewBounds;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        LayOutContent();
        value = Mathx.Clamp01(value);
        var c = ContentBounds();
        var v = ViewBounds;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        float wanted = vMin - value * (cSize - vSize);
        float d = wanted - cMin;
        if (MathF.Abs(d) < 1e-4f) return;
        var delta = axis == 0 ? new Vector2(d, 0) : new Vector2(0, d);
        if (Content is not null) Content.AnchoredPosition += ToContentUnits(delta);
        velocity = Vector2.Zero;
        SyncScrollbars();
    }

    /// <summary>Sizes the content now, so positions set right after filling a list are right.</summary>
    void LayOutContent()
    {
        if (Content is not null && Runtime.TryGetCurrent(out var rt)) rt.GetSystem<UiSystem>().LayoutSubtree(Content.SceneObject);
    }

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer ----

    Vector2 PointerInView(Vector2 screen) => ViewRect.ScreenToLocal(screen) ?? Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartPointer = PointerInView(data.Position);
        dragStartContent = ContentBounds().Min;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || Content is null) return;
        var pointerDelta = PointerInView(data.Position) - dragStartPointer;
        var target = dragStartContent + pointerDelta;
        var current = ContentBounds().Min;
        var delta = target - current;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        // Past an edge: clamped stops there, elastic gives less the further it is pulled.
        var offset = Offset(delta);
        if (MovementType == MovementType.Clamped) delta += offset;
        else if (MovementType == MovementType.Elastic)
        {
            var v = ViewBounds;
            if (offset.X != 0) delta.X += offset.X - Rubber(offset.X, v.Width);
            if (offset.Y != 0) delta.Y += offset.Y - Rubber(offset.Y, v.Height);
        }
        MoveContent(delta);
    }

    static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData data) => dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = data.ScrollDelta;
        // The wheel turned away from the user shows what is above.
        var delta = new Vector2(0, -d.Y) * ScrollSensitivity;
        if (Vertical && !Horizontal) { }
        else if (Horizontal && !Vertical) delta = new Vector2(-delta.Y, 0);
        if (MovementType == MovementType.Clamped) delta += Offset(delta);
        MoveContent(delta);
        velocity = Vector2.Zero;
    }

    // ---- per frame ----

    Scrollbar? hookedH, hookedV;
    Action<float>? onH, onV;

    /// <summary>Listens to the scroll bars set now (they may be set or swapped at any time).</summary>
    void HookScrollbars()
    {
        onH ??= v => { if (!syncing) SetNormalized(0, v); };
        onV ??= v => { if (!syncing) SetNormalized(1, v); };
        if (hookedH != HorizontalScrollbar)
        {
            hookedH?.OnValueChanged.RemoveListener(onH);
            hookedH = HorizontalScrollbar;
            hookedH?.OnValueChanged.AddListener(onH);
        }
        if (hookedV != VerticalScrollbar)
        {
            hookedV?.OnValueChanged.RemoveListener(onV);
            hookedV = VerticalScrollbar;
            hookedV?.OnValueChanged.AddListener(onV);
        }
    }

    protected override void OnEnable() => HookScrollbars();

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        if (!dragging)
        {
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // Spring back: close most of the gap within the elasticity time.
                    float k = 1 - MathF.Exp(-dt * 4f / Math.Max(0.01f, Elasticity));
                    float step = o * k;
                    if (MathF.Abs(o - step) < 0.5f) step = o;
                    if (axis == 0) move.X = step; else move.Y = step;
                    vel = 0;
                }
                else if (Inertia && vel != 0)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    if (axis == 0) move.X = vel * dt; else move.Y = vel * dt;
                }
                else vel = 0;
                if (axis == 0) velocity.X = vel; else velocity.Y = vel;
            }
            if (MovementType == MovementType.Clamped) move += Offset(move);
            MoveContent(move);
        }
        else if (Inertia)
        {
            var pos = ContentBounds().Min;
            var newVelocity = (pos - lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }
        lastPosition = ContentBounds().Min;
    }

    int ILayoutController.LayoutOrder => 3;

    Vector2 lastNormalized = new(float.NaN);

    void ILayoutController.ApplyLayout()
    {
        HookScrollbars();
        if (Content is null) return;
        if (MovementType == MovementType.Clamped && !dragging)
        {
            var o = Offset(Vector2.Zero);
            if (o != Vector2.Zero) MoveContent(o);
        }
        SyncScrollbars();
        var n = new Vector2(GetNormalizedRaw(0), GetNormalizedRaw(1));
        if (!float.IsNaN(lastNormalized.X) && n != lastNormalized) OnValueChanged.Invoke(n);
        lastNormalized = n;
    }

    float GetNormalizedRaw(int axis)
    {
        var c = ContentBounds();
        var v = ViewBounds;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    bool syncing;

    void SyncScrollbars()
    {
        if (Content is null) return;
        var c = ContentBounds();
        var v = ViewBounds;
        syncing = true;
        try
        {
            Sync(HorizontalScrollbar, HorizontalScrollbarVisibility, c.Width, v.Width, 0);
            Sync(VerticalScrollbar, VerticalScrollbarVisibility, c.Height, v.Height, 1);
        }
        finally { syncing = false; }
    }

    void Sync(Scrollbar? bar, ScrollbarVisibility visibility, float contentSize, float viewSize, int axis)
    {
        if (bar is null) return;
        bool needed = contentSize > viewSize + 0.01f;
        if (visibility == ScrollbarVisibility.AutoHide && bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        bar.Size = contentSize <= 0 ? 1 : Mathx.Clamp01(viewSize / contentSize);
        bar.SetValueWithoutNotify(Mathx.Clamp01(GetNormalizedRaw(axis)));
    }
}
