using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's world and overlays with raylib. Engine space has y up (world units under a
/// camera, pixels from the lower left for overlays); raylib's screen has y down, so every point is
/// mapped here and nowhere else. Everything is blended as premultiplied alpha.
/// </summary>
internal sealed class RaylibRenderContext : IRenderContext
{
    readonly SpriteTextures textures;
    readonly List<Rect> clips = new();
    ScreenMapping mapping;
    float width, height;

    public RaylibRenderContext(SpriteTextures textures) => this.textures = textures;

    public Camera? Camera { get; private set; }
    public float PixelsPerUnit => mapping.PixelsPerUnit;

    /// <summary>Starts a frame at the current render size.</summary>
    public void BeginFrame(int renderWidth, int renderHeight)
    {
        width = renderWidth;
        height = renderHeight;
        mapping = ScreenMapping.Screen(width, height);
        clips.Clear();
        textures.BeginFrame();
        // Flipped sprites reverse the winding of their quads; nothing here is ever culled.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndFrame()
    {
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
    }

    /// <summary>Switches to a camera's world space (clearing with its background), or to screen space for null.</summary>
    public IRenderContext Begin(Camera? camera)
    {
        Camera = camera;
        if (camera is null)
        {
            mapping = ScreenMapping.Screen(width, height);
            return this;
        }
        var p = camera.Transform.Position;
        mapping = ScreenMapping.ForCamera(width, height, new Vector2(p.X, p.Y), camera.OrthographicSize);
        if (camera.Clear == CameraClear.SolidColor)
        {
            var bg = camera.Background;
            Raylib.ClearBackground(PixelFormats.PremultipliedTint(bg with { A = 1f }));
        }
        return this;
    }

    Vector2 ToScreen(Vector2 p) => mapping.ToScreen(p);

    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint)
    {
        if (corners.Length < 4 || tint.A <= 0) return;
        var c0 = ToScreen(corners[0]);
        var c1 = ToScreen(corners[1]);
        var c2 = ToScreen(corners[2]);
        var c3 = ToScreen(corners[3]);
        if (!textures.TryGet(sprite, WantedScale(sprite, c0, c1, c3, uvMin, uvMax), out var tex)) return;
        var color = PixelFormats.PremultipliedTint(tint);
        // Texture rows run top-down, while the engine's v runs up.
        float u0 = uvMin.X, u1 = uvMax.X, t0 = 1f - uvMin.Y, t1 = 1f - uvMax.Y;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex2f(c3.X, c3.Y);
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex2f(c0.X, c0.Y);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex2f(c1.X, c1.Y);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex2f(c2.X, c2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Screen pixels per sprite pixel at which this quad shows the sprite. A sliced sprite
    /// stretches its middle, so it takes the less stretched side, which is what its borders see.
    /// </summary>
    internal static float WantedScale(Sprite sprite, Vector2 c0, Vector2 c1, Vector2 c3, Vector2 uvMin, Vector2 uvMax)
    {
        float du = MathF.Abs(uvMax.X - uvMin.X), dv = MathF.Abs(uvMax.Y - uvMin.Y);
        float sx = Vector2.Distance(c0, c1) / (MathF.Max(du, 1e-4f) * sprite.PixelWidth);
        float sy = Vector2.Distance(c0, c3) / (MathF.Max(dv, 1e-4f) * sprite.PixelHeight);
        return sprite.Border != Vector4.Zero ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
    }

    public void FillQuad(ReadOnlySpan<Vector2> corners, Color color)
    {
        if (corners.Length < 4 || color.A <= 0) return;
        var c = PixelFormats.PremultipliedTint(color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < 4; i++)
        {
            var p = ToScreen(corners[i]);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A <= 0) return;
        var c = PixelFormats.PremultipliedTint(color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = ToScreen(points[0]);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var a = ToScreen(points[i]);
            var b = ToScreen(points[i + 1]);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawSpritePolygon(Sprite sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length || tint.A <= 0) return;
        // The raster size follows the polygon's extent against the part of the sprite it shows.
        float minX = float.MaxValue, maxX = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
        float minY = float.MaxValue, maxY = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            var p = ToScreen(points[i]);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minU = MathF.Min(minU, uvs[i].X); maxU = MathF.Max(maxU, uvs[i].X); minV = MathF.Min(minV, uvs[i].Y); maxV = MathF.Max(maxV, uvs[i].Y);
        }
        float sx = (maxX - minX) / (MathF.Max(maxU - minU, 1e-4f) * sprite.PixelWidth);
        float sy = (maxY - minY) / (MathF.Max(maxV - minV, 1e-4f) * sprite.PixelHeight);
        if (!textures.TryGet(sprite, MathF.Max(sx, sy), out var tex)) return;
        var color = PixelFormats.PremultipliedTint(tint);
        // A change of draw mode starts a batch on the blank texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var p0 = ToScreen(points[0]);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var a = ToScreen(points[i]);
            var b = ToScreen(points[i + 1]);
            // Texture rows run top-down, while the engine's v runs up.
            Rlgl.TexCoord2f(uvs[0].X, 1f - uvs[0].Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uvs[i].X, 1f - uvs[i].Y); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(uvs[i + 1].X, 1f - uvs[i + 1].Y); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        var c = PixelFormats.PremultipliedTint(color);
        var m = ToScreen(center);
        float r = radius * PixelsPerUnit;
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Tau * r / 6f), 12, 128);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each quad is one slice of the fan with its last corner doubled.
        float step = MathF.Tau / segments;
        var prev = new Vector2(m.X + r, m.Y);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * step;
            var next = new Vector2(m.X + r * MathF.Cos(a), m.Y + r * MathF.Sin(a));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(m.X, m.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(next.X, next.Y);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(next.X, next.Y);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void PushClip(Rect screenRect)
    {
        var r = clips.Count > 0 ? Intersect(clips[^1], screenRect) : screenRect;
        clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) ApplyClip(clips[^1]);
        else Raylib.EndScissorMode();
    }

    void ApplyClip(Rect r)
    {
        // Scissoring flushes the batch itself.
        var (x, y, w, h) = ScreenMapping.Scissor(r, height);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
