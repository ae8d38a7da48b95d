using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing as a backend sees it. Points are in the current space: world units under a camera,
/// or screen pixels (origin lower left) for overlays. Corners run lower left, lower right,
/// upper right, upper left.
/// </summary>
public interface IRenderContext
{
    /// <summary>The camera being drawn, or null while drawing screen-space overlays.</summary>
    Camera? Camera { get; }

    /// <summary>Screen pixels per unit of the current space (for choosing raster sizes).</summary>
    float PixelsPerUnit { get; }

    /// <summary>Draws the part uvMin..uvMax (0..1, v up) of a sprite onto a quad.</summary>
    void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint);

    void FillQuad(ReadOnlySpan<Vector2> corners, Color color);
    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>
    /// Fills a convex polygon (a fan from the first point). Backends with triangles override
    /// this; the fallback draws each slice of the fan as a quad with its last corner doubled.
    /// </summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 1; i + 1 < points.Length; i++)
        {
            quad[0] = points[0]; quad[1] = points[i]; quad[2] = points[i + 1]; quad[3] = points[i + 1];
            FillQuad(quad, color);
        }
    }

    /// <summary>
    /// Draws a convex polygon of a sprite (a fan from the first point) where <paramref name="uvs"/>
    /// gives each point's place in the sprite (0..1, v up). The fallback draws the polygon's
    /// bounding uv rectangle over each slice, which is exact only for rectangles.
    /// </summary>
    void DrawSpritePolygon(Sprite sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length) return;
        var min = uvs[0]; var max = uvs[0];
        for (int i = 1; i < points.Length; i++) { min = Vector2.Min(min, uvs[i]); max = Vector2.Max(max, uvs[i]); }
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 1; i + 1 < points.Length; i++)
        {
            quad[0] = points[0]; quad[1] = points[i]; quad[2] = points[i + 1]; quad[3] = points[i + 1];
            DrawSprite(sprite, quad, min, max, tint);
        }
    }

    /// <summary>Limits drawing to a screen rectangle (pixels, origin lower left) until the matching pop.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>Something drawn after the cameras, in screen space (canvases, debug overlays), by ascending order.</summary>
public interface IOverlay
{
    int OverlayOrder { get; }
    void DrawOverlay(IRenderContext context);
}

/// <summary>The renderers of the live objects and the sorting layers; gives them to the host in draw order.</summary>
public sealed class RenderWorld
{
    readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    readonly List<Renderer> sorted = new();
    readonly List<IOverlay> overlays = new();
    readonly List<Camera> drawCameras = new();
    readonly List<IOverlay> drawOverlays = new();
    readonly HashSet<string> warnedLayers = new();
    IReadOnlyList<string> layers = new[] { "Default" };

    static readonly Comparison<Renderer> Order = static (a, b) =>
    {
        int c = a.layerIndex.CompareTo(b.layerIndex);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // Farther from the camera (larger z) first, so the nearer one ends on top.
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    internal void SetLayers(IReadOnlyList<string> names) => layers = names;

    public IReadOnlyList<string> SortingLayers => layers;

    public int LayerIndex(string name, Renderer? who = null)
    {
        for (int i = 0; i < layers.Count; i++) if (string.Equals(layers[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        if (warnedLayers.Add(name)) Log.Warning($"Unknown sorting layer '{name}'{(who is null ? "" : $" on {who}")}; drawn in Default");
        return LayerIndex("Default");
    }

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Remove(Renderer r) => renderers.Remove(r);

    public void AddOverlay(IOverlay o) { if (!overlays.Contains(o)) overlays.Add(o); }
    public void RemoveOverlay(IOverlay o) => overlays.Remove(o);

    public int Count => renderers.Count;

    /// <summary>Renderers in draw order (the list is reused between frames).</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        sorted.Clear();
        sorted.AddRange(renderers);
        sorted.Sort(Order);
        return sorted;
    }


    /// <summary>The top-most renderer under a world point, by the draw order.</summary>
    public Renderer? TopAt(Vector2 world)
    {
        var list = Sorted();
        for (int i = list.Count - 1; i >= 0; i--) if (list[i].Bounds.Contains(world)) return list[i];
        return null;
    }

    /// <summary>Draws every camera's view, then the overlays. Hosts call this once a frame.</summary>
    public void DrawAll(Func<Camera?, IRenderContext> begin)
    {
        var list = Sorted();
        // Snapshots in reused lists: drawing may enable or disable cameras and overlays, and a
        // frame must not allocate.
        drawCameras.Clear();
        drawCameras.AddRange(cameras);
        for (int c = 0; c < drawCameras.Count; c++)
        {
            var cam = drawCameras[c];
            var ctx = begin(cam);
            var view = cam.WorldView;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.Bounds.Overlaps(view)) continue;
                try { r.Draw(ctx); }
                catch (Exception e) { Log.Exception(e, $"drawing {r}"); r.Enabled = false; }
            }
        }
        drawCameras.Clear();
        if (overlays.Count == 0) return;
        var screen = begin(null);
        drawOverlays.Clear();
        drawOverlays.AddRange(overlays);
        // A stable sort, so overlays of equal order draw in the order they were added.
        for (int i = 1; i < drawOverlays.Count; i++)
        {
            var x = drawOverlays[i];
            int j = i - 1;
            while (j >= 0 && drawOverlays[j].OverlayOrder > x.OverlayOrder) { drawOverlays[j + 1] = drawOverlays[j]; j--; }
            drawOverlays[j + 1] = x;
        }
        for (int i = 0; i < drawOverlays.Count; i++)
        {
            var o = drawOverlays[i];
            try { o.DrawOverlay(screen); }
            catch (Exception e) { Log.Exception(e, $"drawing overlay {o}"); }
        }
        drawOverlays.Clear();
    }
}
