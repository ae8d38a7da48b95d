using System.Numerics;

namespace Engine;

/// <summary>
/// One laid-out character. Positions are in layout pixels relative to the lower-left corner of
/// the rectangle, y up. <see cref="Pen"/> is the point on the baseline where the glyph starts;
/// <see cref="Min"/>..<see cref="Max"/> is its cell (advance wide, ascent to descent high),
/// for carets and hit tests. The drawn pixels come from the glyph atlas around the pen.
/// </summary>
public readonly record struct GlyphQuad(int Codepoint, FontStyle Style, float Size, Vector2 Pen, Vector2 Min, Vector2 Max, Color Color, int Line, int SourceIndex);

/// <summary>
/// A line of a layout: its glyphs, where it starts (<see cref="Left"/>, after alignment), its
/// visible width, and its baseline and top (layout pixels from the rectangle's bottom).
/// </summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Left, float Width, float Baseline, float Top, float Height, int SourceStart);

/// <summary>
/// Text broken into lines and placed in a rectangle. Pure arithmetic over the font's unhinted
/// metrics, so the headless and desktop hosts agree on every size. <see cref="Build"/> caches
/// layouts by text, settings and size, so calling it every frame for unchanged text is cheap.
/// Main thread only, like the rest of drawing: fonts measure and rasterize lazily.
/// </summary>
public sealed class TextLayout
{
    readonly GlyphQuad[] glyphs;
    readonly TextLine[] lines;

    TextLayout(string text, TextSettings settings, Vector2 rectSize, FontAsset font, float size, GlyphQuad[] glyphs, TextLine[] lines,
        float preferredWidth, float preferredHeight, bool truncated)
    {
        Text = text;
        Settings = settings;
        RectSize = rectSize;
        Font = font;
        FontSize = size;
        this.glyphs = glyphs;
        this.lines = lines;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        Truncated = truncated;
    }

    public string Text { get; }
    public TextSettings Settings { get; }
    public Vector2 RectSize { get; }
    public FontAsset Font { get; }
    /// <summary>The size used: the settings' size, or the one best fit chose.</summary>
    public float FontSize { get; }
    /// <summary>Visible glyphs (spaces included), in reading order.</summary>
    public ReadOnlySpan<GlyphQuad> Glyphs => glyphs;
    public ReadOnlySpan<TextLine> Lines => lines;
    public int GlyphCount => glyphs.Length;
    public int LineCount => lines.Length;
    /// <summary>Width of the widest line if nothing were wrapped (trailing spaces not counted).</summary>
    public float PreferredWidth { get; }
    /// <summary>Height of all the lines as wrapped to the rectangle's width, truncated or not.</summary>
    public float PreferredHeight { get; }
    /// <summary>True when lines were dropped because they did not fit the height.</summary>
    public bool Truncated { get; }

    // ---- building ----

    readonly record struct CacheKey(string Text, TextSettings Settings, Vector2 Size, FontAsset Font);
    static readonly Dictionary<CacheKey, TextLayout> cache = new();
    const int CacheLimit = 2048;

    /// <summary>The layout of a text in a rectangle of the given size (layout pixels); cached.</summary>
    public static TextLayout Build(string? text, TextSettings settings, Vector2 rectSize)
    {
        text ??= "";
        var font = settings.ResolvedFont;
        var key = new CacheKey(text, settings, rectSize, font);
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
        }
        var layout = Create(text, settings, rectSize, font);
        lock (cache)
        {
            // Text that changes every frame (a timer) would grow the cache for ever; start over instead.
            if (cache.Count >= CacheLimit) cache.Clear();
            cache[key] = layout;
        }
        return layout;
    }

    /// <summary>The size the text wants with no width limit: widest line by total height.</summary>
    public static Vector2 Measure(string? text, TextSettings settings)
    {
        TextSettings? free;
        lock (cache)
        {
            // The unbounded variant of each settings value is made once, so measuring every frame allocates nothing.
            if (!unbounded.TryGetValue(settings, out free))
            {
                free = settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false };
                if (unbounded.Count >= CacheLimit) unbounded.Clear();
                unbounded[settings] = free;
            }
        }
        var layout = Build(text, free, Vector2.Zero);
        return new Vector2(layout.PreferredWidth, layout.PreferredHeight);
    }

    static readonly Dictionary<TextSettings, TextSettings> unbounded = new();

    /// <summary>Forgets every cached layout (fonts reloaded).</summary>
    public static void ClearCache()
    {
        lock (cache) { cache.Clear(); unbounded.Clear(); }
    }

    static TextLayout Create(string text, TextSettings settings, Vector2 rectSize, FontAsset font)
    {
        var chars = Styled(text, settings);
        if (!settings.BestFit) return Arrange(text, settings, rectSize, font, chars, settings.Size);

        int lo = (int)MathF.Ceiling(Math.Max(1f, settings.MinSize));
        int hi = (int)MathF.Floor(Math.Max(lo, settings.MaxSize));
        TextLayout? best = null;
        // Fit is monotonic in size for practical text, so a binary search finds the largest.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var attempt = Arrange(text, settings, rectSize, font, chars, mid);
            if (Fits(attempt, settings, rectSize)) { best = attempt; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? Arrange(text, settings, rectSize, font, chars, (int)MathF.Ceiling(Math.Max(1f, settings.MinSize)));
    }

    static bool Fits(TextLayout l, TextSettings s, Vector2 rect)
    {
        if (l.PreferredHeight > rect.Y + 0.01f) return false;
        float widest = 0;
        foreach (var line in l.lines) widest = MathF.Max(widest, line.Width);
        return widest <= rect.X + 0.01f;
    }

    /// <summary>A character with its look; size 0 means the layout's size.</summary>
    readonly record struct StyledChar(int Codepoint, FontStyle Style, float Size, Color Color, int SourceIndex);

    static List<StyledChar> Styled(string text, TextSettings s)
    {
        var list = new List<StyledChar>(text.Length);
        if (s.RichText && text.Contains('<'))
        {
            foreach (var run in RichText.Parse(text))
                Add(list, run.Text, run.SourceIndex, s.Style | run.Style, run.Size ?? 0, run.Color ?? s.Color);
        }
        else Add(list, text, 0, s.Style, 0, s.Color);
        return list;
    }

    static void Add(List<StyledChar> list, string text, int sourceStart, FontStyle style, float size, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int at = sourceStart + i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i])) cp = 0xFFFD;
            if (cp == '\r' || (cp < 32 && cp != '\n' && cp != '\t')) continue;
            list.Add(new StyledChar(cp, style, size, color, at));
        }
    }

    const float TabSpaces = 4;

    static float AdvanceOf(FontAsset font, in StyledChar c, float size) =>
        c.Codepoint == '\t' ? TabSpaces * font.Advance(' ', size, c.Style) : font.Advance(c.Codepoint, size, c.Style);

    /// <summary>
    /// Advances with kerning folded in: adv[i] moves the pen past char i and includes kern[i],
    /// the pair adjustment towards char i + 1 (zero across a change of face or size, or at a break).
    /// </summary>
    static (float[] adv, float[] kern) Advances(FontAsset font, List<StyledChar> chars, float baseSize, bool kerning)
    {
        var adv = new float[chars.Count];
        var kern = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            float size = Size(c, baseSize);
            adv[i] = AdvanceOf(font, c, size);
            if (kerning && i + 1 < chars.Count)
            {
                var d = chars[i + 1];
                if (d.Style == c.Style && Size(d, baseSize) == size && d.Codepoint != '\n' && c.Codepoint != '\n')
                {
                    kern[i] = font.Kerning(c.Codepoint, d.Codepoint, size, c.Style);
                    adv[i] += kern[i];
                }
            }
        }
        return (adv, kern);
    }

    static TextLayout Arrange(string text, TextSettings s, Vector2 rect, FontAsset font, List<StyledChar> chars, float baseSize)
    {
        baseSize = Math.Max(0.01f, baseSize);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && rect.X > 0;
        float maxWidth = rect.X;
        var (advances, kerns) = Advances(font, chars, baseSize, s.Kerning);

        // 1. Break into lines: [start, end) ranges of chars, with the visible width of each.
        var ranges = new List<(int Start, int End, float Width)>();
        float unwrappedWidest = 0;
        int hardStart = 0;        // first char after the last hard break
        int lineStart = 0;
        float width = 0;          // width of chars [lineStart, i)
        int breakAt = -1;         // index of the first char after the last space run in this line
        float widthAtBreak = 0;   // visible width of the line up to the space run before breakAt
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                ranges.Add((lineStart, i, VisibleWidth(chars, advances, kerns, lineStart, i)));
                unwrappedWidest = MathF.Max(unwrappedWidest, VisibleWidth(chars, advances, kerns, hardStart, i));
                hardStart = lineStart = i + 1; width = 0; breakAt = -1;
                continue;
            }
            float adv = advances[i];
            bool space = c.Codepoint is ' ' or '\t';
            if (space)
            {
                if (i == lineStart || !IsSpace(chars[i - 1])) widthAtBreak = width;
                width += adv;
                breakAt = i + 1;
                continue;
            }
            while (wrap && width + adv - kerns[i] > maxWidth + 0.001f && i > lineStart)
            {
                if (breakAt > lineStart && breakAt <= i)
                {
                    // Break after the last space run; the spaces hang past the edge unseen.
                    ranges.Add((lineStart, breakAt, widthAtBreak));
                    lineStart = breakAt;
                    width = Sum(advances, lineStart, i);
                }
                else
                {
                    // A word longer than the line: cut it here.
                    ranges.Add((lineStart, i, width - kerns[i - 1]));
                    lineStart = i;
                    width = 0;
                }
                // A word after the break may itself be too long: the loop cuts it next.
                breakAt = -1;
            }
            width += adv;
        }
        ranges.Add((lineStart, chars.Count, VisibleWidth(chars, advances, kerns, lineStart, chars.Count)));
        unwrappedWidest = MathF.Max(unwrappedWidest, VisibleWidth(chars, advances, kerns, hardStart, chars.Count));

        // 2. Vertical metrics of each line, the total height, and truncation.
        var baseMetrics = font.GetMetrics(baseSize, s.Style);
        float spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        int n = ranges.Count;
        var asc = new float[n];
        var natural = new float[n];
        for (int l = 0; l < n; l++)
        {
            float a = 0, d = 0, lead = 0;
            var (start, end, _) = ranges[l];
            for (int i = start; i < end; i++)
            {
                var m = font.GetMetrics(Size(chars[i], baseSize), chars[i].Style);
                a = MathF.Max(a, m.Ascent); d = MathF.Max(d, m.Descent); lead = MathF.Max(lead, m.Leading);
            }
            if (end == start) { a = baseMetrics.Ascent; d = baseMetrics.Descent; lead = baseMetrics.Leading; }
            asc[l] = a;
            natural[l] = a + d + lead;
        }
        float preferredHeight = 0;
        for (int l = 0; l < n; l++) preferredHeight += l < n - 1 ? natural[l] * spacing : natural[l];

        int visible = n;
        float visibleHeight = preferredHeight;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float h = 0;
            visible = 0;
            for (int l = 0; l < n; l++)
            {
                float bottom = h + natural[l];
                if (bottom > rect.Y + 0.01f) break;
                visible = l + 1;
                visibleHeight = bottom;
                h += natural[l] * spacing;
            }
            if (visible == 0) visibleHeight = 0;
        }

        // 3. Place the visible lines by the alignment.
        int v = (int)s.Alignment / 3, hAlign = (int)s.Alignment % 3;
        float top = v switch
        {
            0 => rect.Y,
            1 => (rect.Y + visibleHeight) / 2f,
            _ => visibleHeight,
        };
        var glyphList = new List<GlyphQuad>();
        var lineList = new TextLine[visible];
        float y = top;
        for (int l = 0; l < visible; l++)
        {
            var (start, end, lineWidth) = ranges[l];
            float x = hAlign switch
            {
                0 => 0,
                1 => (rect.X - lineWidth) / 2f,
                _ => rect.X - lineWidth,
            };
            float baseline = y - asc[l];
            int first = glyphList.Count;
            for (int i = start; i < end; i++)
            {
                var c = chars[i];
                float size = Size(c, baseSize);
                float adv = advances[i];
                var m = font.GetMetrics(size, c.Style);
                glyphList.Add(new GlyphQuad(c.Codepoint, c.Style, size, new Vector2(x, baseline),
                    new Vector2(x, baseline - m.Descent), new Vector2(x + adv, baseline + m.Ascent), c.Color, l, c.SourceIndex));
                x += adv;
            }
            int sourceStart = start < chars.Count ? chars[start].SourceIndex : text.Length;
            float left = hAlign switch { 0 => 0, 1 => (rect.X - lineWidth) / 2f, _ => rect.X - lineWidth };
            lineList[l] = new TextLine(first, glyphList.Count - first, left, lineWidth, baseline, y, natural[l], sourceStart);
            y -= natural[l] * spacing;
        }
        return new TextLayout(text, s, rect, font, baseSize, glyphList.ToArray(), lineList, unwrappedWidest, preferredHeight, visible < n);
    }

    static bool IsSpace(in StyledChar c) => c.Codepoint is ' ' or '\t';
    static float Size(in StyledChar c, float baseSize) => c.Size > 0 ? c.Size : baseSize;

    static float Sum(float[] advances, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += advances[i];
        return w;
    }

    /// <summary>Width without trailing spaces (they do not count for alignment).</summary>
    static float VisibleWidth(List<StyledChar> chars, float[] advances, float[] kerns, int start, int end)
    {
        while (end > start && IsSpace(chars[end - 1])) end--;
        // The last character's pair adjustment points past the line.
        return end > start ? Sum(advances, start, end) - kerns[end - 1] : 0;
    }

    // ---- carets ----

    /// <summary>
    /// The insertion point nearest to a point of the layout (layout pixels from the rectangle's
    /// lower left), as an index into <see cref="Text"/>: for putting a caret where the user taps.
    /// </summary>
    public int IndexAt(Vector2 point)
    {
        if (lines.Length == 0) return 0;
        int l = lines.Length - 1;
        for (int i = 0; i < lines.Length; i++)
            if (point.Y >= lines[i].Top - lines[i].Height) { l = i; break; }
        var line = lines[l];
        if (line.GlyphCount == 0) return line.SourceStart;
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            if (point.X < (glyphs[g].Min.X + glyphs[g].Max.X) / 2) return glyphs[g].SourceIndex;
        return EndOf(glyphs[line.FirstGlyph + line.GlyphCount - 1]);
    }

    /// <summary>Where a caret before the character at <paramref name="index"/> of <see cref="Text"/> stands: its x and its line.</summary>
    public (float X, int Line) CaretAt(int index)
    {
        if (lines.Length == 0) return (HorizontalStart(), 0);
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            bool last = l == lines.Length - 1;
            if (line.GlyphCount == 0)
            {
                if (last || index < lines[l + 1].SourceStart) return (line.Left, l);
                continue;
            }
            var end = glyphs[line.FirstGlyph + line.GlyphCount - 1];
            if (!last && index > EndOf(end)) continue;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
                if (glyphs[g].SourceIndex >= index) return (glyphs[g].Min.X, l);
            return (end.Max.X, l);
        }
        return (lines[^1].Left + lines[^1].Width, lines.Length - 1);
    }

    static int EndOf(in GlyphQuad g) => g.SourceIndex + (g.Codepoint > 0xFFFF ? 2 : 1);

    float HorizontalStart() => ((int)Settings.Alignment % 3) switch { 0 => 0, 1 => RectSize.X / 2, _ => RectSize.X };

    // ---- drawing ----

    /// <summary>
    /// Draws the glyphs with the rectangle's lower-left corner at <paramref name="origin"/>, in
    /// the context's space; <paramref name="scale"/> converts layout pixels to that space (a
    /// canvas's scale factor, or 1/pixels-per-unit in the world). Glyphs are rasterized at the
    /// screen size they end up, so text stays crisp at any scale.
    /// </summary>
    public void Draw(IRenderContext context, Vector2 origin, Color tint, float scale = 1f) =>
        DrawGlyphs(context, origin, tint, scale, overrideColor: false, null);

    /// <summary>
    /// Like <see cref="Draw(IRenderContext, Vector2, Color, float)"/>, skipping the lines that lie
    /// wholly outside <paramref name="visible"/> (the context's space): a long log in a small
    /// scrolled view costs only the lines in sight. Clipping itself is still the context's.
    /// </summary>
    public void Draw(IRenderContext context, Vector2 origin, Color tint, float scale, Rect visible) =>
        DrawGlyphs(context, origin, tint, scale, overrideColor: false, visible);

    /// <summary>A copy in one colour, offset by <paramref name="distance"/> layout pixels (x right, y up): draw it before the text.</summary>
    public void DrawShadow(IRenderContext context, Vector2 origin, Color color, Vector2 distance, float scale = 1f) =>
        DrawGlyphs(context, origin + distance * scale, color, scale, overrideColor: true, null);

    /// <summary>Four offset copies in one colour around the text (an outline): draw it before the text.</summary>
    public void DrawOutline(IRenderContext context, Vector2 origin, Color color, Vector2 distance, float scale = 1f)
    {
        var d = distance * scale;
        DrawGlyphs(context, origin + new Vector2(d.X, d.Y), color, scale, true, null);
        DrawGlyphs(context, origin + new Vector2(-d.X, d.Y), color, scale, true, null);
        DrawGlyphs(context, origin + new Vector2(d.X, -d.Y), color, scale, true, null);
        DrawGlyphs(context, origin + new Vector2(-d.X, -d.Y), color, scale, true, null);
    }

    void DrawGlyphs(IRenderContext context, Vector2 origin, Color tint, float scale, bool overrideColor, Rect? visible)
    {
        if (glyphs.Length == 0 || tint.A <= 0 || scale <= 0) return;
        float ppu = context.PixelsPerUnit > 0 ? context.PixelsPerUnit : 1f;
        Span<Vector2> corners = stackalloc Vector2[4];
        GlyphAtlas? atlas = null;
        FontStyle atlasStyle = default;
        int atlasSize = -1;
        foreach (ref readonly var line in lines.AsSpan())
        {
            if (visible is Rect v)
            {
                float top = origin.Y + line.Top * scale, bottom = origin.Y + (line.Top - line.Height) * scale;
                if (bottom > v.YMax || top < v.Y) continue;
            }
            DrawLine(context, line, origin, tint, scale, overrideColor, ppu, corners, ref atlas, ref atlasStyle, ref atlasSize);
        }
    }

    void DrawLine(IRenderContext context, in TextLine line, Vector2 origin, Color tint, float scale, bool overrideColor, float ppu,
        Span<Vector2> corners, ref GlyphAtlas? atlas, ref FontStyle atlasStyle, ref int atlasSize)
    {
        foreach (ref readonly var g in glyphs.AsSpan(line.FirstGlyph, line.GlyphCount))
        {
            if (g.Codepoint is ' ' or '\t' or '\n') continue;
            int raster = (int)MathF.Round(g.Size * scale * ppu);
            if (raster < 1) continue;
            if (raster > GlyphAtlas.MaxPixelSize) raster = GlyphAtlas.MaxPixelSize;
            if (atlas is null || raster != atlasSize || g.Style != atlasStyle)
            {
                atlas = Font.GetAtlas(g.Style, raster);
                atlasSize = raster;
                atlasStyle = g.Style;
            }
            var a = atlas.Get(g.Codepoint);
            if (a.IsEmpty) continue;
            // Space units per raster pixel; the pen snaps to whole screen pixels so glyph
            // pixels land on screen pixels.
            float k = g.Size * scale / raster;
            var pen = origin + g.Pen * scale;
            pen = new Vector2(MathF.Round(pen.X * ppu) / ppu, MathF.Round(pen.Y * ppu) / ppu);
            var ll = pen + a.Offset * k;
            var ur = ll + a.Size * k;
            corners[0] = ll;
            corners[1] = new Vector2(ur.X, ll.Y);
            corners[2] = ur;
            corners[3] = new Vector2(ll.X, ur.Y);
            var color = overrideColor ? tint : g.Color * tint;
            context.DrawSprite(a.Page!, corners, a.UvMin, a.UvMax, color);
        }
    }
}
