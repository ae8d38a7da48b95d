using System.Numerics;

namespace Engine;

/// <summary>
/// What a ray cast or point query hit. The default value means "nothing": its
/// <see cref="Collider"/> is null, and the hit reads as false in a condition.
/// </summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider2D? Collider { get; }
    /// <summary>Where the ray met the shape (the origin itself for a point query or a ray starting inside).</summary>
    public Vector2 Point { get; }
    /// <summary>The surface normal at the hit, facing the ray; the reverse of the direction when it started inside.</summary>
    public Vector2 Normal { get; }
    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance { get; }

    public SceneObject? SceneObject => Collider is null ? null : Collider.SceneObject;
    public Transform? Transform => Collider is null ? null : Collider.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider} at {Point} ({Distance})";
}

/// <summary>
/// Queries over the live colliders. "Top-most" is the draw order of the collider's object: its
/// own renderer, else the nearest renderer among its parents (sorting layer, then order in layer,
/// then nearer the camera, i.e. smaller z); an object with no renderer lies under everything of
/// the Default layer; ties go to the collider created later. Triggers are hit unless
/// <see cref="QueriesHitTriggers"/> is turned off. Layer masks test <see cref="SceneObject.Layer"/>.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    static PhysicsSystem World => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>Whether queries see trigger colliders (on by default). Belongs to the running engine.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// With a zero direction, a point query: the top-most collider under <paramref name="origin"/>.
    /// Otherwise the first collider along the ray within <paramref name="distance"/> (a ray that
    /// starts inside a collider hits it at distance 0; equal distances go to the top-most).
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() == 0)
        {
            var c = World.TopMost(new Shape2D(origin, 0), layerMask);
            return c is null ? default : new RaycastHit2D(c, origin, Vector2.Zero, 0);
        }
        if (!(distance >= 0)) return default;
        return World.Ray(origin, Vector2.Normalize(direction), distance, layerMask, null);
    }

    /// <summary>Every collider along the ray, nearest first (a zero direction gives those under the point, top-most first).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, list, distance, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector2,Vector2,float,int)"/>, adding to a list the caller keeps; returns how many were added.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (direction.LengthSquared() == 0)
        {
            var hits = new List<Collider2D>();
            World.All(new Shape2D(origin, 0), layerMask, hits);
            foreach (var c in hits) results.Add(new RaycastHit2D(c, origin, Vector2.Zero, 0));
            return hits.Count;
        }
        if (!(distance >= 0)) return 0;
        int before = results.Count;
        World.Ray(origin, Vector2.Normalize(direction), distance, layerMask, results);
        return results.Count - before;
    }

    /// <summary>The top-most collider that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) =>
        World.TopMost(new Shape2D(point, 0), layerMask);

    /// <summary>Every collider that contains the point, top-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        World.All(new Shape2D(point, 0), layerMask, list);
        return list.ToArray();
    }

    /// <summary>Adds the colliders containing the point to <paramref name="results"/>, top-most first; returns how many.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers) =>
        World.All(new Shape2D(point, 0), layerMask, results ?? throw new ArgumentNullException(nameof(results)));

    /// <summary>The top-most collider that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) =>
        World.TopMost(new Shape2D(center, MathF.Max(radius, 0)), layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        World.All(new Shape2D(center, MathF.Max(radius, 0)), layerMask, list);
        return list.ToArray();
    }

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers) =>
        World.All(new Shape2D(center, MathF.Max(radius, 0)), layerMask, results ?? throw new ArgumentNullException(nameof(results)));

    /// <summary>The top-most collider that overlaps a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0, int layerMask = AllLayers)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<int> lengths = stackalloc int[] { 4 };
        return World.TopMost(BoxShape(center, size, angle, corners, lengths), layerMask);
    }

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapBoxAll(center, size, list, angle, layerMask);
        return list.ToArray();
    }

    public static int OverlapBoxAll(Vector2 center, Vector2 size, List<Collider2D> results, float angle = 0, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<int> lengths = stackalloc int[] { 4 };
        return World.All(BoxShape(center, size, angle, corners, lengths), layerMask, results);
    }

    static Shape2D BoxShape(Vector2 center, Vector2 size, float angle, Span<Vector2> corners, Span<int> lengths)
    {
        var h = Vector2.Abs(size) / 2;
        var rot = Matrix3x2.CreateRotation(angle * Mathx.Deg2Rad);
        corners[0] = center + Vector2.TransformNormal(new Vector2(-h.X, -h.Y), rot);
        corners[1] = center + Vector2.TransformNormal(new Vector2(h.X, -h.Y), rot);
        corners[2] = center + Vector2.TransformNormal(new Vector2(h.X, h.Y), rot);
        corners[3] = center + Vector2.TransformNormal(new Vector2(-h.X, h.Y), rot);
        return new Shape2D(corners, corners, lengths);
    }

    /// <summary>Whether the last trigger pass saw the two colliders touching.</summary>
    public static bool AreTouching(Collider2D a, Collider2D b) => World.AreTouching(a, b);
}
