using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Engine;

/// <summary>
/// A picture: an SVG (drawn sharp at any size) or a bitmap, with its size in pixels, the pixels
/// per world unit and a pivot (0..1 from the bottom left).
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(float pixelWidth, float pixelHeight, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public float PixelWidth { get; }
    public float PixelHeight { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Normalized pivot, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Borders in pixels for nine-slice drawing: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>SVG source text, when the sprite is vector art.</summary>
    public string? Svg { get; init; }
    /// <summary>Encoded bitmap (PNG), when the sprite is a picture.</summary>
    public byte[]? Bitmap { get; init; }
    /// <summary>Raw RGBA pixels, for sprites made in code; row 0 is the top row.</summary>
    public byte[]? Pixels { get; init; }
    /// <summary>Whether <see cref="Pixels"/> already carry premultiplied alpha; straight alpha when false.</summary>
    public bool PixelsPremultiplied { get; init; }
    /// <summary>Bumped by <see cref="MarkPixelsChanged"/>; backends re-upload when it moves.</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>Tells drawing backends that <see cref="Pixels"/> were edited in place (a growing glyph atlas).</summary>
    public void MarkPixelsChanged() => PixelsVersion++;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>A drawing backend's cache of textures for this sprite.</summary>
    public object? BackendCache { get; set; }

    /// <summary>A sprite of raw RGBA pixels.</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, float pixelsPerUnit = 100f, string name = "sprite")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        return new Sprite(width, height, pixelsPerUnit) { Pixels = rgba, Name = name };
    }

    /// <summary>Reads an SVG's size and the sprite attributes data-ppu, data-pivot and data-border.</summary>
    public static Sprite FromSvg(string svg, string name)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(svg), settings);
        if (!reader.ReadToFollowing("svg", "http://www.w3.org/2000/svg") && !FindSvg(reader))
            throw new ContentException($"{name}: no <svg> element");
        float w = ParseLength(reader.GetAttribute("width")), h = ParseLength(reader.GetAttribute("height"));
        var viewBox = reader.GetAttribute("viewBox");
        if ((w <= 0 || h <= 0) && viewBox is not null)
        {
            var parts = viewBox.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
            {
                w = float.Parse(parts[2], CultureInfo.InvariantCulture);
                h = float.Parse(parts[3], CultureInfo.InvariantCulture);
            }
        }
        if (w <= 0 || h <= 0) throw new ContentException($"{name}: the SVG has no width and height or viewBox");
        float ppu = ParseLength(reader.GetAttribute("data-ppu"));
        var pivot = ParseVector(reader.GetAttribute("data-pivot"), 2, name);
        var border = ParseVector(reader.GetAttribute("data-border"), 4, name);
        return new Sprite(w, h, ppu > 0 ? ppu : 100f, pivot is null ? null : new Vector2(pivot[0], pivot[1]))
        {
            Svg = svg,
            Name = name,
            Border = border is null ? default : new Vector4(border[0], border[1], border[2], border[3]),
        };
    }

    static bool FindSvg(XmlReader reader)
    {
        while (reader.Read())
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "svg") return true;
        return false;
    }

    /// <summary>A PNG's size from its header.</summary>
    public static Sprite FromPng(byte[] png, string name, float pixelsPerUnit = 100f)
    {
        if (png.Length < 24 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G')
            throw new ContentException($"{name}: not a PNG file");
        int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return new Sprite(w, h, pixelsPerUnit) { Bitmap = png, Name = name };
    }

    static float ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    static float[]? ParseVector(string? s, int count, string name)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) throw new ContentException($"{name}: expected {count} numbers in '{s}'");
        var r = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                throw new ContentException($"{name}: '{parts[i]}' is not a number");
        return r;
    }
}
