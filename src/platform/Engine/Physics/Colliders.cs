using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>. Under a rotated or
/// scaled transform it becomes an oriented box (a parallelogram under skewing parents).
/// </summary>
/// <remarks>
/// A box on an object with a <see cref="SpriteRenderer"/> whose size was never given takes the
/// sprite's size (the renderer's size when sliced), and, unless an offset was given, the offset
/// that centres it on the picture whatever the pivot. This happens once, the first time the box
/// is needed (when it first becomes active, or its size is read): a box added before the sprite
/// was set keeps the default size of 1 × 1. Setting <see cref="Size"/> always wins, and undoes a
/// fitted offset too (an offset that was given stays).
/// </remarks>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;
    bool sizeGiven, fitTried, offsetFitted;

    [Serialized]
    public Vector2 Size
    {
        get { PrepareDefaults(); return size; }
        set
        {
            if (!(value.X >= 0 && value.Y >= 0)) throw new ArgumentException($"a box size must not be negative ({value.X}, {value.Y})");
            size = value;
            sizeGiven = true;
            // A size given after the box had fitted itself to the sprite undoes the fit, offset included.
            if (offsetFitted && !offsetGiven) { SetOffsetDefault(Vector2.Zero); offsetFitted = false; }
            ShapeChanged();
        }
    }

    private protected override void PrepareDefaults()
    {
        if (fitTried || sizeGiven || !IsAttached) return;
        fitTried = true;
        var sr = SceneObject.GetComponent<SpriteRenderer>();
        if (sr?.Sprite is not { } sprite) return;
        size = sr.DrawMode == SpriteDrawMode.Sliced ? sr.Size : sprite.Size;
        if (!offsetGiven)
        {
            SetOffsetDefault(new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y));
            offsetFitted = true;
        }
        ShapeChanged();
    }

    private protected override void BuildLocalShape()
    {
        var o = Offset;
        var h = size / 2;
        var corners = localOutline.Length == 4 ? localOutline : new Vector2[4];
        corners[0] = new Vector2(o.X - h.X, o.Y - h.Y);
        corners[1] = new Vector2(o.X + h.X, o.Y - h.Y);
        corners[2] = new Vector2(o.X + h.X, o.Y + h.Y);
        corners[3] = new Vector2(o.X - h.X, o.Y + h.Y);
        SetConvexOutline(corners);
    }
}

/// <summary>
/// A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>. A circle stays round
/// under non-uniform scale: its radius grows with the larger of the two scales.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    [Serialized]
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentException($"a circle radius must not be negative ({value})");
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The centre in world space.</summary>
    public Vector2 WorldCenter => Shape.Center;

    /// <summary>The radius in world units, after scale.</summary>
    public float WorldRadius => Shape.Radius;

    private protected override void BuildLocalShape()
    {
        localIsCircle = true;
        localCenter = Offset;
        localRadius = radius;
    }
}

/// <summary>
/// A polygon through <see cref="Points"/> (local, moved by <see cref="Collider2D.Offset"/>), in either
/// winding. Concave outlines are cut into triangles, so taps and overlaps follow the real outline.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    static readonly Vector2[] DefaultPoints = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    Vector2[] points = DefaultPoints;
    readonly List<int> triangles = new();

    /// <summary>The outline, at least three points. Setting it copies the array.</summary>
    [Serialized]
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException($"a polygon needs at least 3 points, got {value.Length}");
            foreach (var p in value)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("polygon points must be finite numbers");
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => points.Length;

    bool concave;

    /// <summary>True when the outline had to be cut into triangles.</summary>
    public bool IsConcave { get { Refresh(); return concave; } }

    private protected override void BuildLocalShape()
    {
        var o = Offset;
        var outline = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) outline[i] = points[i] + o;
        if (Geometry2D.IsConvex(outline))
        {
            concave = false;
            SetConvexOutline(outline);
            return;
        }
        concave = true;
        if (!Geometry2D.Triangulate(outline, triangles))
            Log.Warning($"{this}: the polygon's outline crosses itself; its shape is approximate");
        localIsCircle = false;
        localOutline = outline;
        localPieces = new Vector2[triangles.Count];
        for (int i = 0; i < triangles.Count; i++) localPieces[i] = outline[triangles[i]];
        pieceLengths = new int[triangles.Count / 3];
        Array.Fill(pieceLengths, 3);
    }
}
