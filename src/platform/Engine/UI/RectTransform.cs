using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a user-interface object inside its parent's rectangle.
/// </summary>
/// <remarks>
/// It sits next to the object's <see cref="Engine.Transform"/> and does not replace it: the
/// transform keeps the hierarchy, the sibling order (later siblings draw on top), rotation and
/// scale, while the rect transform decides where the pivot lands and how large the rectangle
/// is. Layout writes the pivot's place into <see cref="Transform.LocalPosition"/>, relative to
/// the parent's pivot, in canvas units; code that moves <c>LocalPosition</c> itself (a tween)
/// moves <see cref="AnchoredPosition"/> by the same amount. Canvas units are screen pixels
/// divided by the canvas's scale factor. A root canvas's rectangle is the whole screen.
/// Layout is lazy: it is recomputed on read when the rect, the parent, the screen size or the
/// scale factor changed.
/// </remarks>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // Layout cache: valid while none of its inputs moved.
    bool dirty = true;
    RectTransform? cachedParent;
    int parentStamp = -1;
    Vector2 screenSize;
    float scaleFactor;
    Vector3 writtenPosition;
    bool hasWritten;
    Rect rect;

    /// <summary>Bumped whenever this rectangle's size or place is recomputed, so children know to follow.</summary>
    internal int Stamp { get; private set; }

    [Serialized] public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; MarkDirty(); } }
    [Serialized] public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; MarkDirty(); } }
    /// <summary>The point (0..1 of the rectangle, from the lower left) that the position, rotation and scale are about.</summary>
    [Serialized] public Vector2 Pivot { get => pivot; set { pivot = value; MarkDirty(); } }
    /// <summary>The pivot's offset from the point between the anchors that the pivot would have there.</summary>
    [Serialized] public Vector2 AnchoredPosition { get { SyncFromTransform(); return anchoredPosition; } set { anchoredPosition = value; MarkDirty(); } }
    /// <summary>Size beyond the distance between the anchors (the plain size when the anchors meet).</summary>
    [Serialized] public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; MarkDirty(); } }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            MarkDirty();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin (canvas units).</summary>
    public Rect Rect { get { EnsureLayout(); return rect; } }

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>The parent's rect transform, or null at a canvas root (or outside any canvas).</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The canvas this rectangle belongs to (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    // ---- hierarchy, through the transform ----

    public int SiblingIndex { get => Transform.SiblingIndex; set => Transform.SetSiblingIndex(value); }
    public void SetAsFirstSibling() => Transform.SetAsFirstSibling();
    public void SetAsLastSibling() => Transform.SetAsLastSibling();
    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    /// <summary>
    /// Moves under a new parent. With <paramref name="worldPositionStays"/> the rectangle keeps its
    /// place and size on the screen (anchors are kept, offsets change); without it, the anchors,
    /// anchored position and size delta are kept and the rectangle lands relative to the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (!worldPositionStays)
        {
            var scale = Transform.LocalScale;
            var rot = Transform.LocalRotation;
            Transform.SetParent(parent, false);
            Transform.LocalScale = scale;
            Transform.LocalRotation = rot;
            MarkDirty();
            return;
        }
        GetWorldCorners(out var before);
        // The transform's own world-keeping works in world units; rectangles are kept here instead.
        Transform.SetParent(parent, false);
        MarkDirty();
        var newParent = ParentRect;
        if (newParent is null) return;
        // Put the lower left and upper right corners back where they were, in the new parent's space.
        var inv = newParent.ScreenToLocalMatrix();
        var ll = Vector2.Transform(before[0], inv);
        var ur = Vector2.Transform(before[2], inv);
        var pr = newParent.Rect;
        var aMin = pr.Min + anchorMin * pr.Size;
        var aMax = pr.Min + anchorMax * pr.Size;
        var s = Transform.LocalScale;
        var size = new Vector2(Div(ur.X - ll.X, s.X), Div(ur.Y - ll.Y, s.Y));
        var pivotAt = ll + (ur - ll) * pivot;
        sizeDelta = size - (aMax - aMin);
        anchoredPosition = pivotAt - (aMin + (aMax - aMin) * pivot);
        hasWritten = false;
        MarkDirty();
    }

    public void SetParent(RectTransform? parent, bool worldPositionStays = true) => SetParent(parent?.Transform, worldPositionStays);

    static float Div(float a, float b) => b == 0 ? a : a / b;

    // ---- sizing helpers ----

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the width or height the rectangle has, keeping its anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var d = sizeDelta;
        float span = (axis == Axis.Horizontal ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Anchors a rectangle to all four sides of its parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        MarkDirty();
    }

    Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p is not null) return p.Rect.Size;
        var c = SceneObject.GetComponent<Canvas>();
        if (c is not null) return RootSize(c);
        return Vector2.Zero;
    }

    // ---- corners ----

    /// <summary>
    /// The four corners on the screen, in pixels from the lower left (lower left, lower right,
    /// upper right, upper left), through every scale and rotation up to the canvas.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToScreenMatrix();
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
    }

    public void GetWorldCorners(out Vector2[] corners)
    {
        corners = new Vector2[4];
        GetWorldCorners(corners);
    }

    /// <summary>The screen rectangle that holds the four corners (pixels, origin lower left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a screen point (pixels, origin lower left) is inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        return local is { } p && Rect.Contains(p);
    }

    /// <summary>A screen point in this rectangle's own space (the pivot is the origin), or null when the rectangle is flat.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        if (!Matrix4x4.Invert(LocalToScreenMatrix(), out var inv)) return null;
        return Vector2.Transform(screen, inv);
    }

    Matrix4x4 ScreenToLocalMatrix() => Matrix4x4.Invert(LocalToScreenMatrix(), out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Maps this rectangle's own space to screen pixels (through every parent up to the canvas).</summary>
    public Matrix4x4 LocalToScreenMatrix()
    {
        EnsureLayout();
        var t = Transform;
        var parent = ParentRect;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        if (parent is not null) return local * Matrix4x4.CreateTranslation(t.LocalPosition) * parent.LocalToScreenMatrix();
        // A root: canvas units become screen pixels by the scale factor, the pivot at its screen place.
        var c = SceneObject.GetComponent<Canvas>();
        if (c is null) return local * Matrix4x4.CreateTranslation(t.LocalPosition);
        float k = c.ScaleFactor;
        var screen = RootSize(c) * k;
        return local * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(new Vector3(screen * pivot, 0));
    }

    /// <summary>This rectangle's map to the screen given its parent's (the drawing walk passes it down).</summary>
    internal Matrix4x4 LocalToScreenFrom(Matrix4x4 parentToScreen)
    {
        EnsureLayout();
        var t = Transform;
        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
               Matrix4x4.CreateTranslation(t.LocalPosition) * parentToScreen;
    }

    /// <summary>Size of a root canvas's rectangle in canvas units: the screen over the scale factor.</summary>
    internal static Vector2 RootSize(Canvas c)
    {
        var b = Runtime.Current.Backend;
        float k = c.ScaleFactor;
        if (k <= 0) k = 1;
        return new Vector2(b.ScreenWidth / k, b.ScreenHeight / k);
    }

    // ---- layout ----

    internal void MarkDirty() => dirty = true;

    /// <summary>Brings <see cref="AnchoredPosition"/> in line with a <c>LocalPosition</c> that code moved.</summary>
    void SyncFromTransform()
    {
        if (!hasWritten) return;
        var lp = Transform.LocalPosition;
        if (lp == writtenPosition) return;
        anchoredPosition += new Vector2(lp.X - writtenPosition.X, lp.Y - writtenPosition.Y);
        writtenPosition = lp;
        dirty = true;
    }

    /// <summary>Recomputes the rectangle when it, its parent, the screen or the scale changed.</summary>
    internal void EnsureLayout()
    {
        SyncFromTransform();
        var parent = ParentRect;
        if (parent is not null)
        {
            parent.EnsureLayout();
            if (!dirty && parent == cachedParent && parent.Stamp == parentStamp) return;
            var pr = parent.rect;
            Compute(pr.Min, pr.Size);
            cachedParent = parent;
            parentStamp = parent.Stamp;
        }
        else
        {
            var c = SceneObject.GetComponent<Canvas>();
            var b = Runtime.TryGetCurrent(out var rt) ? rt.Backend : null;
            var screen = b is null ? Vector2.Zero : new Vector2(b.ScreenWidth, b.ScreenHeight);
            float k = c?.ScaleFactor ?? 1f;
            if (!dirty && cachedParent is null && parentStamp == -2 && screen == screenSize && k == scaleFactor) return;
            screenSize = screen;
            scaleFactor = k;
            cachedParent = null;
            parentStamp = -2;
            if (c is not null)
            {
                // A root canvas covers the screen; its own anchors and offsets do not apply.
                var size = RootSize(c);
                var r = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                if (r != rect) Stamp++;
                rect = r;
                dirty = false;
                return;
            }
            Compute(Vector2.Zero, Vector2.Zero);
        }
    }

    void Compute(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + anchorMin * parentSize;
        var aMax = parentMin + anchorMax * parentSize;
        var size = (aMax - aMin) + sizeDelta;
        var pos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var lp = Transform.LocalPosition;
        var newPos = new Vector3(pos, lp.Z);
        if (lp != newPos) Transform.LocalPosition = newPos;
        writtenPosition = newPos;
        hasWritten = true;
        // Children depend only on this size (their places are relative to this pivot).
        if (newRect != rect) Stamp++;
        rect = newRect;
        dirty = false;
    }

    internal protected override void OnAttached()
    {
        // Objects made in code start at the parent's centre, 100 by 100, like a new one in a scene file.
        MarkDirty();
    }

    /// <summary>The rect transform of an object, added when it has none (everything under a canvas has one).</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public override string ToString() => $"{Name} (RectTransform)";
}
