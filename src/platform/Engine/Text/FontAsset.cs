using System.Text;
using SkiaSharp;

namespace Engine;

/// <summary>Bold and italic, combinable.</summary>
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = Bold | Italic }

/// <summary>Vertical metrics of a face at one size, in pixels: ascent above the baseline, descent below it (both positive).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float Leading)
{
    /// <summary>Baseline-to-baseline distance at a line spacing of 1.</summary>
    public float LineHeight => Ascent + Descent + Leading;
}

/// <summary>
/// A TrueType font family: the regular face and, where the folder of the file has them, its bold
/// and italic faces (found by family name). A missing bold face is emboldened, a missing italic
/// face slanted. Metrics come from unhinted, linearly scaled outlines so that every host measures
/// text alike; glyphs are rasterized per pixel size into atlases when drawn.
/// </summary>
public sealed class FontAsset : Asset, IDisposable
{
    /// <summary>Resource names that mean the engine's default font.</summary>
    static readonly string[] DefaultAliases = { "Arial.ttf", "Arial", "Fonts/Default" };
    const string DefaultResource = "Fonts/DejaVuSans";

    // Glyph measurements are taken at this size and scaled; large enough that rounding inside
    // the rasterizer does not show, small enough to stay fast.
    internal const float ReferenceSize = 256f;

    readonly Face[] faces = new Face[4];
    readonly Dictionary<(FontStyle, int), GlyphAtlas> atlases = new();
    static FontAsset? fallback;

    FontAsset(SKTypeface regular, string name, string? folder)
    {
        Name = name;
        Family = regular.FamilyName ?? name;
        faces[0] = new Face(regular, FontStyle.Normal, synthetic: FontStyle.Normal);
        Folder = folder;
    }

    /// <summary>The family name stored in the font file ("DejaVu Sans").</summary>
    public string Family { get; }

    /// <summary>The folder the font was loaded from, where its other faces are looked for.</summary>
    internal string? Folder { get; }

    /// <summary>
    /// The engine's default font: "Arial.ttf" of the running content, else the font shipped with
    /// the engine's own content folder. Never null; a system face is the last resort.
    /// </summary>
    public static FontAsset Default
    {
        get
        {
            if (Runtime.TryGetCurrent(out var rt))
            {
                var f = rt.Content.Load<FontAsset>("Arial.ttf");
                if (f is not null) return f;
            }
            return fallback ??= LoadFallback();
        }
    }

    static FontAsset LoadFallback()
    {
        // Test fixtures and tools run without the game's content: find the engine's font beside
        // the program or in the source tree above it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "Resources", DefaultResource + ".ttf");
            if (File.Exists(file)) return FromFile(file);
        }
        Log.Warning("The default font file is missing; text uses a system face");
        return new FontAsset(SKTypeface.Default, "Default", null);
    }

    /// <summary>Loads a font file; its bold and italic faces are looked for beside it.</summary>
    public static FontAsset FromFile(string file)
    {
        var typeface = SKTypeface.FromFile(file) ?? throw new ContentException($"{file}: not a font file");
        return new FontAsset(typeface, Path.GetFileNameWithoutExtension(file), Path.GetDirectoryName(file));
    }

    /// <summary>A font from the bytes of a TTF or OTF file (no sibling faces: bold and italic are synthesized).</summary>
    public static FontAsset FromData(byte[] data, string name = "font")
    {
        using var skData = SKData.CreateCopy(data);
        var typeface = SKTypeface.FromData(skData) ?? throw new ContentException($"{name}: not a font file");
        return new FontAsset(typeface, name, null);
    }

    /// <summary>Teaches a content store to load fonts and to serve the default font's names.</summary>
    internal static void Install(ContentStore content)
    {
        content.RegisterLoader(typeof(FontAsset), new[] { ".ttf", ".otf" }, (file, _, _) =>
        {
            try { return FromFile(file); }
            catch (ContentException e) { Log.Error(e.Message); return null; }
        });
        foreach (var alias in DefaultAliases) content.AddAlias(alias, DefaultResource);
    }

    // ---- faces ----

    internal Face GetFace(FontStyle style)
    {
        style &= FontStyle.BoldItalic;
        return faces[(int)style] ??= FindFace(style);
    }

    /// <summary>The real face of the style when one is installed beside the regular one; false when it is synthesized.</summary>
    public bool HasFace(FontStyle style) => GetFace(style).Synthetic == FontStyle.Normal;

    Face FindFace(FontStyle style)
    {
        SKTypeface? best = null;
        if (Folder is not null && Directory.Exists(Folder))
        {
            foreach (var file in Directory.EnumerateFiles(Folder).OrderBy(f => f, StringComparer.Ordinal))
            {
                var ext = Path.GetExtension(file);
                if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                var tf = SKTypeface.FromFile(file);
                if (tf is null) continue;
                bool bold = tf.FontWeight >= (int)SKFontStyleWeight.SemiBold;
                bool italic = tf.FontSlant != SKFontStyleSlant.Upright;
                if (tf.FamilyName == Family && bold == style.HasFlag(FontStyle.Bold) && italic == style.HasFlag(FontStyle.Italic))
                {
                    best = tf;
                    break;
                }
                tf.Dispose();
            }
        }
        if (best is not null) return new Face(best, style, FontStyle.Normal);
        // No such face: start from the closest real one and synthesize the rest.
        var baseFace = style.HasFlag(FontStyle.Bold) && style != FontStyle.Bold ? GetFace(FontStyle.Bold) : faces[0];
        var missing = style & ~baseFace.Style;
        return new Face(baseFace.Typeface, style, baseFace.Synthetic | missing);
    }

    // ---- measuring ----

    /// <summary>Ascent, descent and leading at a size in pixels.</summary>
    public FontMetrics GetMetrics(float size, FontStyle style = FontStyle.Normal)
    {
        var m = GetFace(style).Metrics;
        float k = size / ReferenceSize;
        return new FontMetrics(m.Ascent * k, m.Descent * k, m.Leading * k);
    }

    /// <summary>True when the font has a real glyph for the character (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint, FontStyle style = FontStyle.Normal) => GetFace(style).Glyph(codepoint).Id != 0;

    /// <summary>Horizontal advance of a character at a size in pixels.</summary>
    public float Advance(int codepoint, float size, FontStyle style = FontStyle.Normal) =>
        GetFace(style).Glyph(codepoint).Advance * size / ReferenceSize;

    /// <summary>The pair adjustment between two characters at a size (negative: closer), from the font's kerning table.</summary>
    public float Kerning(int left, int right, float size, FontStyle style = FontStyle.Normal) =>
        GetFace(style).Kerning(left, right) * size;

    /// <summary>The atlas of a style at a whole pixel size, made on first use.</summary>
    internal GlyphAtlas GetAtlas(FontStyle style, int pixelSize)
    {
        style &= FontStyle.BoldItalic;
        if (!atlases.TryGetValue((style, pixelSize), out var atlas))
        {
            atlas = new GlyphAtlas(GetFace(style), pixelSize, $"{Name} {style} {pixelSize}px");
            atlases.Add((style, pixelSize), atlas);
        }
        return atlas;
    }

    /// <summary>Atlases made so far, for tools and tests.</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>Glyphs rasterized so far over all atlases of this font.</summary>
    public int RasterizedGlyphCount
    {
        get
        {
            int n = 0;
            foreach (var a in atlases.Values) n += a.GlyphCount;
            return n;
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    /// <summary>One typeface with its synthesized styles, and the measurements of its glyphs at the reference size.</summary>
    internal sealed class Face
    {
        readonly Dictionary<int, GlyphInfo> glyphs = new();
        readonly SKFont measure;

        public Face(SKTypeface typeface, FontStyle style, FontStyle synthetic)
        {
            Typeface = typeface;
            Style = style;
            Synthetic = synthetic;
            measure = CreateFont(ReferenceSize, forRaster: false);
            var m = measure.Metrics;
            Metrics = new FontMetrics(-m.Ascent, m.Descent, m.Leading);
        }

        public SKTypeface Typeface { get; }
        public FontStyle Style { get; }
        /// <summary>Styles that are faked on this face (emboldened, slanted).</summary>
        public FontStyle Synthetic { get; }
        /// <summary>At the reference size.</summary>
        public FontMetrics Metrics { get; }

        /// <summary>An SkiaSharp font of this face at a size, with the synthetic styles applied.</summary>
        public SKFont CreateFont(float size, bool forRaster)
        {
            var f = new SKFont(Typeface, size)
            {
                Subpixel = !forRaster,
                LinearMetrics = true,
                Hinting = forRaster ? SKFontHinting.Slight : SKFontHinting.None,
                Edging = SKFontEdging.Antialias,
                Embolden = Synthetic.HasFlag(FontStyle.Bold),
                SkewX = Synthetic.HasFlag(FontStyle.Italic) ? -0.2f : 0f,
            };
            return f;
        }

        readonly Dictionary<(int, int), float> kerning = new();

        /// <summary>Pair adjustment per pixel of size (em units over units per em).</summary>
        public float Kerning(int left, int right)
        {
            if (!Typeface.HasGetKerningPairAdjustments) return 0;
            if (kerning.TryGetValue((left, right), out var k)) return k;
            Span<ushort> ids = stackalloc ushort[2] { Glyph(left).Id, Glyph(right).Id };
            Span<int> adjust = stackalloc int[1];
            k = ids[0] != 0 && ids[1] != 0 && Typeface.GetKerningPairAdjustments(ids, adjust) && Typeface.UnitsPerEm > 0
                ? adjust[0] / (float)Typeface.UnitsPerEm
                : 0;
            kerning.Add((left, right), k);
            return k;
        }

        public GlyphInfo Glyph(int codepoint)
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            ushort id = measure.GetGlyph(codepoint);
            Span<ushort> ids = stackalloc ushort[1] { id };
            Span<float> widths = stackalloc float[1];
            Span<SKRect> bounds = stackalloc SKRect[1];
            measure.GetGlyphWidths(ids, widths, bounds);
            g = new GlyphInfo(id, widths[0]);
            glyphs.Add(codepoint, g);
            return g;
        }
    }

    internal readonly record struct GlyphInfo(ushort Id, float Advance);
}
