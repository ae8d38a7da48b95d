using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape on a scene object, in the object's local space, placed in the world by its
/// transform (position, z-rotation, scale, parents). Colliders are hit by pointer presses and
/// queries, and triggers report what enters and leaves them. There are no rigid bodies: nothing
/// pushes anything, and a pair reports contacts when at least one of the two is a trigger.
/// </summary>
/// <remarks>
/// Only an enabled collider of a live object takes part. Shapes follow their transform lazily:
/// the world shape is rebuilt when the transform (or a parent) or the shape itself changed, so a
/// move made anywhere in the frame is seen by the next query or trigger pass.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    static int lastId;
    /// <summary>Creation order; the later-created wins ties of the draw order.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    Vector2 offset;
    internal bool offsetGiven;
    internal PhysicsSystem? world;
    internal int worldIndex = -1;

    // Local shape, rebuilt when the shape changes.
    int shapeVersion, builtShapeVersion = -1;
    internal bool localIsCircle;
    internal Vector2 localCenter;
    internal float localRadius;
    internal Vector2[] localOutline = Array.Empty<Vector2>();
    internal Vector2[] localPieces = Array.Empty<Vector2>();
    internal int[] pieceLengths = Array.Empty<int>();

    // World shape, rebuilt when the transform or the local shape changes.
    int builtTransformVersion = -1, builtWorldShapeVersion = -1;
    Vector2 worldCenter;
    float worldRadius;
    Vector2[] worldOutline = Array.Empty<Vector2>();
    Vector2[] worldPieces = Array.Empty<Vector2>();
    bool piecesAreOutline;
    internal Rect bounds; // valid after Refresh

    private protected Collider2D() { }

    /// <summary>A trigger reports enter / stay / exit of the colliders that overlap it.</summary>
    [Serialized] public bool IsTrigger { get; set; }

    /// <summary>Where the shape sits relative to the object's origin, in local units.</summary>
    [Serialized]
    public Vector2 Offset
    {
        get { PrepareDefaults(); return offset; }
        set { offset = value; offsetGiven = true; ShapeChanged(); }
    }

    internal void SetOffsetDefault(Vector2 value) { offset = value; ShapeChanged(); }

    /// <summary>The object this collider belongs to.</summary>
    public SceneObject AttachedObject => SceneObject;

    /// <summary>Enabled, on a live object, and so seen by queries, triggers and the pointer.</summary>
    public bool IsLive => worldIndex >= 0;

    /// <summary>The world-space rectangle around the shape.</summary>
    public Rect Bounds { get { Refresh(); return bounds; } }

    /// <summary>Whether the shape (in the world) contains the point, its edge included.</summary>
    public bool OverlapPoint(Vector2 point) => Geometry2D.Contains(Shape, point);

    /// <summary>Whether two shapes overlap (or touch), wherever they are and whether or not they are enabled.</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Geometry2D.Overlaps(Shape, other.Shape);
    }

    /// <summary>The corners of a box or polygon in world space, in order; empty for a circle.</summary>
    public ReadOnlySpan<Vector2> WorldOutline { get { Refresh(); return worldOutline; } }

    /// <summary>A world point inside the shape: the centre of its bounds when that is inside, else the middle of its first piece.</summary>
    public Vector2 InteriorPoint
    {
        get
        {
            var s = Shape;
            var c = s.Bounds.Center;
            if (s.IsCircle || s.PieceLengths.Length == 0 || Geometry2D.Contains(s, c)) return c;
            var piece = s.PieceVertices[..s.PieceLengths[0]];
            var sum = Vector2.Zero;
            foreach (var p in piece) sum += p;
            return sum / piece.Length;
        }
    }

    /// <summary>Subclasses call this whenever their shape data changes.</summary>
    private protected void ShapeChanged() => shapeVersion++;

    /// <summary>Fills the local shape (circle, or outline and convex pieces).</summary>
    private protected abstract void BuildLocalShape();

    /// <summary>Takes defaults that depend on other components (a box takes its sprite's size).</summary>
    private protected virtual void PrepareDefaults() { }

    internal Shape2D Shape
    {
        get
        {
            Refresh();
            return CurrentShape;
        }
    }

    /// <summary>The world shape as last refreshed (the trigger pass refreshes every collider first).</summary>
    internal Shape2D CurrentShape
    {
        get
        {
            return localIsCircle
                ? new Shape2D(worldCenter, worldRadius)
                : new Shape2D(worldOutline, piecesAreOutline ? worldOutline : worldPieces, pieceLengths);
        }
    }

    /// <summary>Brings the world shape up to date with the transform; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        var t = Transform;
        PrepareDefaults();
        if (builtShapeVersion != shapeVersion)
        {
            BuildLocalShape();
            builtShapeVersion = shapeVersion;
        }
        if (t.Version == builtTransformVersion && builtWorldShapeVersion == builtShapeVersion) return;
        builtTransformVersion = t.Version;
        builtWorldShapeVersion = builtShapeVersion;
        var m = t.LocalToWorld;
        if (localIsCircle)
        {
            worldCenter = Vector2.Transform(localCenter, m);
            // A circle stays a circle: it grows with the larger of the two scales.
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            worldRadius = localRadius * MathF.Max(sx, sy);
            bounds = Rect.MinMax(worldCenter.X - worldRadius, worldCenter.Y - worldRadius, worldCenter.X + worldRadius, worldCenter.Y + worldRadius);
            return;
        }
        if (worldOutline.Length != localOutline.Length) worldOutline = new Vector2[localOutline.Length];
        for (int i = 0; i < localOutline.Length; i++) worldOutline[i] = Vector2.Transform(localOutline[i], m);
        piecesAreOutline = ReferenceEquals(localPieces, localOutline);
        if (!piecesAreOutline)
        {
            if (worldPieces.Length != localPieces.Length) worldPieces = new Vector2[localPieces.Length];
            for (int i = 0; i < localPieces.Length; i++) worldPieces[i] = Vector2.Transform(localPieces[i], m);
        }
        bounds = Geometry2D.BoundsOf(worldOutline);
    }

    /// <summary>Sets a convex local outline that is its own single piece.</summary>
    private protected void SetConvexOutline(Vector2[] outline)
    {
        localIsCircle = false;
        localOutline = outline;
        localPieces = outline;
        if (pieceLengths.Length != 1 || pieceLengths[0] != outline.Length) pieceLengths = new[] { outline.Length };
    }

    // ---- draw order, for picking the top-most ----

    /// <summary>The key by which the top-most collider is chosen: the draw order of the object.</summary>
    internal DrawKey DrawOrder()
    {
        var o = SceneObject;
        Renderer? r = o.GetComponent<Renderer>();
        for (var p = o.Transform.Parent; r is null && p is not null; p = p.Parent) r = p.SceneObject.GetComponent<Renderer>();
        float z = o.Transform.Position.Z;
        if (r is not null) return new DrawKey(r.SortingLayerIndex, r.SortingOrder, z, id);
        // No renderer: under everything drawn in the Default layer.
        int def = Runtime.TryGetCurrent(out var rt) ? rt.Rendering.LayerIndex("Default") : 0;
        return new DrawKey(def, int.MinValue, z, id);
    }

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        if (value)
        {
            PrepareDefaults();
            Runtime.Current.GetSystem<PhysicsSystem>().Add(this);
        }
        else world?.Remove(this);
    }
}

/// <summary>Draw order of a collider's object: sorting layer, order in layer, nearer the camera (smaller z), later created.</summary>
internal readonly record struct DrawKey(int Layer, int Order, float Z, int Sequence)
{
    /// <summary>Positive when this is drawn above <paramref name="other"/>.</summary>
    public int CompareTo(DrawKey other)
    {
        int c = Layer.CompareTo(other.Layer);
        if (c != 0) return c;
        c = Order.CompareTo(other.Order);
        if (c != 0) return c;
        c = other.Z.CompareTo(Z);
        return c != 0 ? c : Sequence.CompareTo(other.Sequence);
    }
}
