using System.Numerics;
using SkiaSharp;

namespace Engine;

/// <summary>Where a rasterized glyph sits in an atlas and how it is placed against the pen.</summary>
public readonly record struct AtlasGlyph(Sprite? Page, Vector2 UvMin, Vector2 UvMax, Vector2 Offset, Vector2 Size)
{
    /// <summary>Spaces and other blank glyphs have no picture.</summary>
    public bool IsEmpty => Page is null;
}

/// <summary>
/// Glyphs of one face at one whole pixel size, rasterized on first use into RGBA pages packed
/// in shelves. Pixels are straight (not premultiplied) alpha: white RGB with the coverage in A,
/// so tinting by multiplication gives the text colour. Pages are sprites whose pixel array is
/// filled in place; <see cref="Sprite.PixelsVersion"/> rises when a page gains glyphs. A glyph is
/// rasterized once, so drawing known text allocates nothing.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    const int Padding = 1;
    readonly FontAsset.Face face;
    readonly SKFont font;
    readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    readonly Dictionary<int, AtlasGlyph> glyphs = new();
    readonly List<Sprite> pages = new();
    readonly string name;
    readonly int pageSize;
    int shelfX, shelfY, shelfHeight;

    internal GlyphAtlas(FontAsset.Face face, int pixelSize, string name)
    {
        this.face = face;
        PixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        this.name = name;
        font = face.CreateFont(PixelSize, forRaster: true);
        // Small pages first: text that zooms makes an atlas per size it passes through, and most
        // of them hold a few dozen glyphs.
        pageSize = PixelSize <= 32 ? 256 : PixelSize <= 96 ? 512 : 1024;
    }

    public int PixelSize { get; }

    /// <summary>Glyphs are never rasterized larger than this; bigger text stretches these (and stays within memory).</summary>
    public const int MaxPixelSize = 256;
    public IReadOnlyList<Sprite> Pages => pages;
    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of a character, rasterized now if this atlas has not seen it.</summary>
    public AtlasGlyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Rasterize(codepoint);
        glyphs.Add(codepoint, g);
        return g;
    }

    AtlasGlyph Rasterize(int codepoint)
    {
        var text = char.ConvertFromUtf32(codepoint);
        font.MeasureText(text, out var bounds, paint);
        if (bounds.Width <= 0 || bounds.Height <= 0) return default;
        int left = (int)MathF.Floor(bounds.Left), top = (int)MathF.Floor(bounds.Top);
        int w = (int)MathF.Ceiling(bounds.Right) - left + 1, h = (int)MathF.Ceiling(bounds.Bottom) - top + 1;
        w = Math.Min(w, pageSize - 2 * Padding);
        h = Math.Min(h, pageSize - 2 * Padding);

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
            canvas.DrawText(text, -left, -top, SKTextAlign.Left, font, paint);

        var (page, x, y) = Place(w, h);
        var pixels = page.Pixels!;
        var src = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int row = 0; row < h; row++)
        {
            // Atlas rows run top to bottom like the bitmap; uv v = 0 is the bottom of the page.
            int dst = ((y + row) * pageSize + x) * 4;
            for (int col = 0; col < w; col++)
            {
                byte a = src[row * rowBytes + col];
                pixels[dst++] = 255; pixels[dst++] = 255; pixels[dst++] = 255; pixels[dst++] = a;
            }
        }
        page.MarkPixelsChanged();

        float s = pageSize;
        var uvMin = new Vector2(x / s, 1f - (y + h) / s);
        var uvMax = new Vector2((x + w) / s, 1f - y / s);
        // Offset of the quad's lower-left corner from the pen, y up.
        var offset = new Vector2(left, -(top + h));
        return new AtlasGlyph(page, uvMin, uvMax, offset, new Vector2(w, h));
    }

    (Sprite page, int x, int y) Place(int w, int h)
    {
        if (pages.Count == 0) NewPage();
        if (shelfX + w + Padding > pageSize)
        {
            shelfY += shelfHeight + Padding;
            shelfX = Padding;
            shelfHeight = 0;
        }
        if (shelfY + h + Padding > pageSize) NewPage();
        int x = shelfX, y = shelfY;
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return (pages[^1], x, y);
    }

    void NewPage()
    {
        pages.Add(Sprite.FromPixels(pageSize, pageSize, new byte[pageSize * pageSize * 4], 1f, $"{name} page {pages.Count}"));
        shelfX = shelfY = Padding;
        shelfHeight = 0;
    }

    public void Dispose()
    {
        font.Dispose();
        paint.Dispose();
    }
}
