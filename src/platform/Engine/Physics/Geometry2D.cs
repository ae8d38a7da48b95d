using System.Numerics;

namespace Engine;

/// <summary>
/// A shape in world space as the tests below see it: a circle, or one or more convex pieces
/// (a box is one piece; a concave polygon is cut into triangles) with the outline around them.
/// </summary>
internal readonly ref struct Shape2D
{
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    public readonly float Radius;
    /// <summary>The vertices of every convex piece, one piece after the other.</summary>
    public readonly ReadOnlySpan<Vector2> PieceVertices;
    /// <summary>How many vertices each piece has.</summary>
    public readonly ReadOnlySpan<int> PieceLengths;
    /// <summary>The boundary of the whole polygon, for ray casts.</summary>
    public readonly ReadOnlySpan<Vector2> Outline;
    public readonly Rect Bounds;

    public Shape2D(Vector2 center, float radius)
    {
        IsCircle = true;
        Center = center;
        Radius = radius;
        Bounds = Rect.MinMax(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
    }

    public Shape2D(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Vector2> pieceVertices, ReadOnlySpan<int> pieceLengths)
    {
        Outline = outline;
        PieceVertices = pieceVertices;
        PieceLengths = pieceLengths;
        Bounds = Geometry2D.BoundsOf(outline);
    }
}

/// <summary>Point, overlap and ray tests between circles and convex polygons (either winding).</summary>
internal static class Geometry2D
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Rect BoundsOf(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        float minX = points[0].X, maxX = minX, minY = points[0].Y, maxY = minY;
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            if (p.X < minX) minX = p.X; else if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y; else if (p.Y > maxY) maxY = p.Y;
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>Whether a convex polygon contains a point, its boundary included.</summary>
    public static bool ConvexContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool pos = false, neg = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var edge = poly[i] - poly[j];
            float c = Cross(edge, p - poly[j]);
            // A tolerance that scales with the edge, so points on an edge count as inside.
            float eps = 1e-5f * (MathF.Abs(edge.X) + MathF.Abs(edge.Y));
            if (c > eps) pos = true;
            else if (c < -eps) neg = true;
            if (pos && neg) return false;
        }
        return true;
    }

    public static bool Contains(in Shape2D s, Vector2 p)
    {
        if (!s.Bounds.Contains(p)) return false;
        if (s.IsCircle) return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
        int start = 0;
        foreach (var n in s.PieceLengths)
        {
            if (ConvexContains(s.PieceVertices.Slice(start, n), p)) return true;
            start += n;
        }
        return false;
    }

    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle) return CirclePieces(a.Center, a.Radius, b);
        if (b.IsCircle) return CirclePieces(b.Center, b.Radius, a);
        int sa = 0;
        foreach (var na in a.PieceLengths)
        {
            var pa = a.PieceVertices.Slice(sa, na);
            sa += na;
            int sb = 0;
            foreach (var nb in b.PieceLengths)
            {
                var pb = b.PieceVertices.Slice(sb, nb);
                sb += nb;
                if (ConvexOverlap(pa, pb)) return true;
            }
        }
        return false;
    }

    static bool CirclePieces(Vector2 c, float r, in Shape2D poly)
    {
        int start = 0;
        foreach (var n in poly.PieceLengths)
        {
            if (CircleConvexOverlap(c, r, poly.PieceVertices.Slice(start, n))) return true;
            start += n;
        }
        return false;
    }

    /// <summary>Separating-axis test of two convex polygons; touching counts as overlapping.</summary>
    public static bool ConvexOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

    static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            var e = a[i] - a[j];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-18f) continue;
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            float eps = 1e-6f * (MathF.Abs(axis.X) + MathF.Abs(axis.Y));
            if (maxA < minB - eps || maxB < minA - eps) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (int i = 1; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d; else if (d > max) max = d;
        }
    }

    public static bool CircleConvexOverlap(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        if (ConvexContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (DistanceSquaredToSegment(c, poly[j], poly[i]) <= r2) return true;
        return false;
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Where a ray (unit direction) first meets a shape within <paramref name="maxDistance"/>. A ray
    /// that starts inside the shape hits at once, at distance 0, with the normal facing back along it.
    /// </summary>
    public static bool Raycast(in Shape2D s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -dir;
        if (Contains(s, origin)) return true;
        if (s.IsCircle)
        {
            var m = origin - s.Center;
            float b = Vector2.Dot(m, dir);
            float c = m.LengthSquared() - s.Radius * s.Radius;
            float disc = b * b - c;
            if (disc < 0) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0 || t > maxDistance) return false;
            distance = t;
            var n = origin + dir * t - s.Center;
            normal = n.LengthSquared() > 0 ? Vector2.Normalize(n) : -dir;
            return true;
        }
        float best = float.PositiveInfinity;
        var outline = s.Outline;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[j];
            var e = outline[i] - a;
            float den = Cross(dir, e);
            if (MathF.Abs(den) < 1e-12f) continue;
            var ao = a - origin;
            float t = Cross(ao, e) / den;
            float u = Cross(ao, dir) / den;
            if (t < 0 || u < -1e-6f || u > 1 + 1e-6f || t >= best) continue;
            best = t;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            normal = Vector2.Dot(n, dir) > 0 ? -n : n;
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        return true;
    }

    // ---- building pieces ----

    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) a += Cross(poly[j], poly[i]);
        return a / 2;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 4) return true;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var c = poly[(i + 2) % n];
            float cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        // Consistent turns can still wind around twice (a star drawn in one stroke).
        float turn = 0;
        for (int i = 0; i < n; i++)
        {
            var e0 = poly[(i + 1) % n] - poly[i];
            var e1 = poly[(i + 2) % n] - poly[(i + 1) % n];
            turn += MathF.Atan2(Cross(e0, e1), Vector2.Dot(e0, e1));
        }
        return MathF.Abs(turn) < 2 * MathF.PI + 0.01f;
    }

    /// <summary>
    /// Cuts a simple polygon into triangles by clipping ears. Returns false when the outline is
    /// self-intersecting and no clean cut exists; the triangles found so far plus a fan of the rest
    /// are returned then, which covers the shape roughly.
    /// </summary>
    public static bool Triangulate(ReadOnlySpan<Vector2> poly, List<int> triangles)
    {
        triangles.Clear();
        int n = poly.Length;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        float orientation = SignedArea(poly) >= 0 ? 1 : -1;
        int guard = 0;
        while (idx.Count > 3 && guard < n * n)
        {
            guard++;
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                float turn = Cross(b - a, c - b) * orientation;
                if (turn < 0) continue; // a reflex corner is no ear
                if (turn == 0) { idx.RemoveAt(k); clipped = true; break; } // a straight corner adds nothing
                bool empty = true;
                Span<Vector2> tri = stackalloc Vector2[] { a, b, c };
                foreach (int other in idx)
                {
                    if (other == ia || other == ib || other == ic) continue;
                    if (ConvexContains(tri, poly[other]) && poly[other] != a && poly[other] != b && poly[other] != c) { empty = false; break; }
                }
                if (!empty) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        bool clean = idx.Count <= 3;
        for (int k = 1; k + 1 < idx.Count; k++) { triangles.Add(idx[0]); triangles.Add(idx[k]); triangles.Add(idx[k + 1]); }
        return clean;
    }
}
