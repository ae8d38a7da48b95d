/*
 * Keeps drawable behaviours registered with the runtime's rendering service while they are active
 * and enabled, and draws sprites as four-cornered quads. Enabling resolves the layer name to an
 * index, stamps a rising sequence number and adds the renderer; disabling removes it.
 * SpriteRenderer works out its world corners from size, pivot and transform, and both Bounds and
 * Draw use those corners, so visibility tests match what is drawn.
 */
using System.Numerics;

namespace Engine;

/// <summary>Something drawn in world space, ordered by sorting layer, then order in layer, then distance.</summary>
public abstract class Renderer : Behaviour
{
    string sortingLayer = "Default";
    /// <summary>
    /// Cached index of sortingLayer. Setting the name refreshes it only while a runtime exists; a
    /// name set earlier is resolved on enable.
    /// </summary>
    internal int layerIndex;
    internal long sequence;
    static long nextSequence;

    [Serialized]
    public string SortingLayerName
    {
        get => sortingLayer;
        set
        {
            sortingLayer = value;
            if (Runtime.TryGetCurrent(out var rt)) layerIndex = rt.Rendering.LayerIndex(value, this);
        }
    }

    [Serialized] public int SortingOrder { get; set; }

    public int SortingLayerIndex => layerIndex;

    /// <summary>World bounds, for visibility and hit tests.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>Whether a camera sees it.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            foreach (var c in Camera.AllCameras) if (c.WorldView.Overlaps(Bounds)) return true;
            return false;
        }
    }

    public abstract void Draw(IRenderContext context);

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var rt = Runtime.Current;
        if (value)
        {
            // Index and sequence are set before Add, so the renderer is registered with its sort
            // values in place. Each enable takes a new, higher sequence.
            layerIndex = rt.Rendering.LayerIndex(sortingLayer, this);
            sequence = Interlocked.Increment(ref nextSequence);
            rt.Rendering.Add(this);
        }
        else rt.Rendering.Remove(this);
    }
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite at the object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized] public Sprite? Sprite { get; set; }
    [Serialized] public Color Color { get; set; } = Color.White;
    [Serialized] public bool FlipX { get; set; }
    [Serialized] public bool FlipY { get; set; }
    [Serialized] public SpriteDrawMode DrawMode { get; set; }
    /// <summary>Size in world units when sliced.</summary>
    [Serialized] public Vector2 Size { get; set; } = Vector2.One;

    Vector2 LocalSize => Sprite is null ? Vector2.Zero : DrawMode == SpriteDrawMode.Sliced ? Size : Sprite.Size;

    /// <summary>The four corners in world space: lower left, lower right, upper right, upper left.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var size = LocalSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
        // The pivot is a fraction of the size: size (2, 1) with pivot (0.5, 0.5) gives a local box
        // from (-1, -0.5) to (1, 0.5).
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        corners[1] = Vector2.Transform(new Vector2(x1, y0), m);
        corners[2] = Vector2.Transform(new Vector2(x1, y1), m);
        corners[3] = Vector2.Transform(new Vector2(x0, y1), m);
    }

    public override Rect Bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            WorldCorners(c);
            // Rotation can make any corner the outermost one, so all four are compared; a unit
            // square turned by 45 degrees gets bounds about 1.41 wide.
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    public override void Draw(IRenderContext context)
    {
        if (Sprite is null || Color.A <= 0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        WorldCorners(c);
        // Flipping swaps the texture ends on one axis and leaves the corners alone, so bounds stay
        // the same. With FlipX, u runs from 1 to 0.
        var uvMin = new Vector2(FlipX ? 1 : 0, FlipY ? 1 : 0);
        var uvMax = new Vector2(FlipX ? 0 : 1, FlipY ? 0 : 1);
        context.DrawSprite(Sprite, c, uvMin, uvMax, Color);
    }
}
