/*
 * Checks what a text layout sends to a render context and what that costs the font's glyph
 * atlases. Most tests build a layout over a fresh font, draw it into a RecordingContext, then
 * compare the recorded sprite corners, UVs and colours with the layout and the atlas pages. Glyphs
 * are rasterized on drawing, not on layout, so counts of atlases and glyphs are read after a draw.
 * The font is never shared between tests, because those counts would then depend on which test ran
 * first.
 */
using System.Numerics;

namespace Engine.Tests.Text;

public class TextDrawingTests
{
    /// <summary>A font of its own, so that atlas counts are not shared with other tests.</summary>
    static FontAsset FreshFont() => FontAsset.FromFile(Path.Combine(FontTests.RepoContent(), "Resources", "Fonts", "DejaVuSans.ttf"));

    /// <summary>
    /// Font and size given here replace those in the settings passed in, so callers use the
    /// settings only for the rest. The default size of 20 is the one the tests use when they look
    /// up an atlas.
    /// </summary>
    static TextLayout Lay(FontAsset font, string text, float size = 20, TextSettings? s = null) =>
        TextLayout.Build(text, (s ?? new TextSettings()) with { Font = font, Size = size }, new Vector2(400, 100));

    [Fact]
    public void EachVisibleGlyphIsOneSpriteFromTheAtlasInsideItsCell()
    {
        var font = FreshFont();
        var layout = Lay(font, "Hi yo", s: new TextSettings { Color = Color.Yellow });
        var ctx = new RecordingContext();
        var origin = new Vector2(10, 20);
        // The tint is multiplied with the text's own colour, so this draw should give half
        // transparent yellow.
        layout.Draw(ctx, origin, new Color(1, 1, 1, 0.5f));

        var calls = ctx.Sprites.ToList();
        Assert.Equal(4, calls.Count); // the space has no picture
        // Spaces stay in the layout's glyph list although they are not drawn. Taking them out
        // lines up the glyphs with the draw calls index by index.
        var visible = layout.Glyphs.ToArray().Where(g => g.Codepoint != ' ').ToArray();
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            var g = visible[i];
            // The sprite handed to the context is the whole atlas page; the UV range picks the
            // glyph out of it.
            Assert.Same(font.GetAtlas(FontStyle.Normal, 20).Pages[0], c.Sprite);
            Assert.Equal(Color.Yellow * new Color(1, 1, 1, 0.5f), c.Color);
            // Corners run lower left, lower right, upper right, upper left.
            Assert.True(c.Corners[0].X < c.Corners[1].X && c.Corners[1].Y < c.Corners[2].Y);
            Assert.Equal(c.Corners[0].X, c.Corners[3].X);
            // The picture sits about its cell (a pixel of slack for antialiasing and italics).
            Assert.InRange(c.Corners[0].X, origin.X + g.Min.X - 2, origin.X + g.Max.X);
            Assert.InRange(c.Corners[2].Y, origin.Y + g.Min.Y, origin.Y + g.Max.Y + 2);
            Assert.True(c.UvMin.X < c.UvMax.X && c.UvMin.Y < c.UvMax.Y);
        }
    }

    [Fact]
    public void GlyphPixelsAreWhiteWithCoverageInAlpha()
    {
        var font = FreshFont();
        var layout = Lay(font, "W", 32);
        var ctx = new RecordingContext();
        layout.Draw(ctx, Vector2.Zero, Color.White);
        var call = ctx.Sprites.Single();
        var page = call.Sprite!;
        // One side length serves for both axes, so the index arithmetic below relies on the page
        // being square.
        int size = (int)page.PixelWidth;
        var px = page.Pixels!;
        int x0 = (int)(call.UvMin.X * size), x1 = (int)(call.UvMax.X * size);
        // V counts from the bottom and pixel rows from the top, so the range is flipped and
        // UvMax.Y gives the first row. On a page of 512 pixels, a UvMax.Y of 0.75 is row 128.
        int y0 = (int)((1 - call.UvMax.Y) * size), y1 = (int)((1 - call.UvMin.Y) * size);
        int covered = 0, partial = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Four bytes per pixel, with alpha last.
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is 0 or partial, so the tint alone decides
                // the colour and edges do not darken.
                Assert.Equal(255, px[i]);
                Assert.Equal(255, px[i + 2]);
                if (px[i + 3] == 255) covered++;
                else if (px[i + 3] > 0) partial++;
            }
        Assert.True(covered > 20, "solid strokes");
        Assert.True(partial > 5, "antialiased edges");
        // Outside every glyph the page is transparent.
        Assert.Equal(0, px[((size - 1) * size + size - 1) * 4 + 3]);
    }

    [Fact]
    public void DrawingKnownTextAddsNoGlyphsAndAllocatesNothing()
    {
        var font = FreshFont();
        var layout = Lay(font, "Hello, Привет");
        // A RecordingContext keeps each call and would itself allocate, which would spoil the
        // measurement.
        var ctx = new NullContext();
        layout.Draw(ctx, Vector2.Zero, Color.White);
        // Both calls once before measuring, so first-call work (type set-up) is not counted.
        layout.DrawOutline(ctx, Vector2.Zero, Color.Black, Vector2.One);
        // Taken after the warm-up draws, so the glyphs of this text are already in the atlas.
        int glyphs = font.RasterizedGlyphCount;
        var page = font.GetAtlas(FontStyle.Normal, 20).Pages[0];
        int version = page.PixelsVersion;
        Assert.Equal(11, glyphs); // H e l o , П р и в е т: repeated letters once

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Both readings are taken before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        layout.Draw(ctx, new Vector2(5, 5), Color.White);
        layout.DrawOutline(ctx, new Vector2(5, 5), Color.Black, Vector2.One);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.Equal(glyphs, font.RasterizedGlyphCount);
        // An unchanged version means the page's pixels were not touched by the repeated draws.
        Assert.Equal(version, page.PixelsVersion);

        // New text adds only its new letters, and says so to the backend.
        Lay(font, "Hello world").Draw(ctx, Vector2.Zero, Color.White);
        Assert.Equal(glyphs + 3, font.RasterizedGlyphCount); // w r d
        Assert.True(page.PixelsVersion > version);
    }

    [Fact]
    public void GlyphsAreRasterizedAtTheSizeTheyAreDrawn()
    {
        var font = FreshFont();
        var layout = Lay(font, "A");
        var ctx = new RecordingContext { PixelsPerUnit = 1 };
        // The raster size is font size times scale times pixels per unit: 20 * 2 * 1 = 40, hence
        // the atlas looked up below.
        layout.Draw(ctx, Vector2.Zero, Color.White, scale: 2);
        var doubled = ctx.Sprites.Single();
        Assert.Equal(1, font.GetAtlas(FontStyle.Normal, 40).GlyphCount);

        // A world space of 100 px per unit with a scale of 1/100: 20 screen pixels, 0.2 units.
        var world = new RecordingContext { PixelsPerUnit = 100 };
        layout.Draw(world, Vector2.Zero, Color.White, scale: 0.01f);
        var small = world.Sprites.Single();
        Assert.Equal(1, font.GetAtlas(FontStyle.Normal, 20).GlyphCount);
        // Measured in world units. The letter is shorter than the full 0.2 units of the font size,
        // which is why the range starts lower. Times 100 pixels per unit and the doubled size, it
        // is compared with the first drawing.
        float height = small.Corners[2].Y - small.Corners[0].Y;
        Assert.InRange(height, 0.12f, 0.2f);
        // Hinting moves edges by a pixel, so the two rasters are about, not exactly, 2:1.
        Assert.InRange(doubled.Corners[2].Y - doubled.Corners[0].Y, height * 200 - 2, height * 200 + 2);
        // One atlas for 40 and one for 20: the scale of 0.01 must not lead to an atlas of its own
        // for a tiny size.
        Assert.Equal(2, font.AtlasCount);
    }

    [Fact]
    public void HugeTextStretchesTheLargestRaster()
    {
        var font = FreshFont();
        var ctx = new RecordingContext();
        Lay(font, "H").Draw(ctx, Vector2.Zero, Color.White, scale: 40); // 800 px tall letters
        var quad = ctx.Sprites.Single();
        // The wanted 800 pixels are above the limit, so the glyph is rasterized at MaxPixelSize
        // and its quad is enlarged.
        Assert.Equal(1, font.GetAtlas(FontStyle.Normal, GlyphAtlas.MaxPixelSize).GlyphCount);
        Assert.Equal(1, font.AtlasCount);
        // Still drawn at its full size: the cap height of an 800 px font.
        Assert.InRange(quad.Corners[2].Y - quad.Corners[0].Y, 560, 620);
    }

    [Fact]
    public void StylesUseAtlasesOfTheirOwn()
    {
        var font = FreshFont();
        // The same letter three times, so only the style can account for separate atlases.
        var layout = Lay(font, "a<b>a</b><i>a</i>");
        var ctx = new RecordingContext();
        layout.Draw(ctx, Vector2.Zero, Color.White);
        Assert.Equal(3, ctx.Sprites.Select(c => c.Sprite).Distinct().Count());
        Assert.Equal(3, font.AtlasCount);
    }

    [Fact]
    public void ShadowAndOutlineDrawOneColourCopiesAtTheirOffsets()
    {
        var font = FreshFont();
        var layout = Lay(font, "T", s: new TextSettings { Color = Color.Yellow });
        var plain = new RecordingContext();
        layout.Draw(plain, Vector2.Zero, Color.White);
        // The corner of the plain drawing is the reference from which shadow and outline offsets
        // are measured.
        var at = plain.Sprites.Single().Corners[0];

        var shadow = new RecordingContext();
        layout.DrawShadow(shadow, Vector2.Zero, Color.Black, new Vector2(2, -2));
        var s = shadow.Sprites.Single();
        // The shadow's colour replaces the yellow of the text instead of being multiplied with it.
        Assert.Equal(Color.Black, s.Color);
        Assert.Equal(at + new Vector2(2, -2), s.Corners[0]);

        var outline = new RecordingContext();
        layout.DrawOutline(outline, Vector2.Zero, Color.Blue, new Vector2(1, 1), scale: 1);
        // Sorted by x and then y, so the test does not depend on the order in which the four
        // copies are drawn.
        var offsets = outline.Sprites.Select(c => c.Corners[0] - at).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        Assert.Equal(new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) }, offsets);
        Assert.All(outline.Sprites, c => Assert.Equal(Color.Blue, c.Color));
    }

    [Fact]
    public void LinesOutsideTheVisibleRectAreSkipped()
    {
        var font = FreshFont();
        var layout = TextLayout.Build("a\nb\nc\nd", new TextSettings { Font = font, Size = 20 }, new Vector2(100, 200));
        // An origin away from zero makes the test fail if the visible rectangle is compared with
        // layout coordinates without adding the origin.
        var origin = new Vector2(0, 50);
        var ctx = new RecordingContext();
        // A thin strip just above the second line's baseline.
        layout.Draw(ctx, origin, Color.White, 1f, new Rect(0, origin.Y + layout.Lines[1].Baseline, 100, 1));
        Assert.Single(ctx.Sprites);
        Assert.Equal(1, font.RasterizedGlyphCount); // the others were not even rasterized

        var all = new RecordingContext();
        layout.Draw(all, origin, Color.White, 1f, new Rect(-1000, -1000, 3000, 3000));
        Assert.Equal(4, all.Sprites.Count());
        // Skipping lines must not move the ones that remain: the lone b has the same corners as
        // the second letter of the full drawing.
        Assert.Equal(ctx.Sprites.Single().Corners, all.Sprites.ElementAt(1).Corners);
    }

    [Fact]
    public void NothingIsDrawnWhenInvisible()
    {
        var font = FreshFont();
        var ctx = new RecordingContext();
        // Three separate reasons to draw nothing: a fully transparent tint, a scale of zero, and
        // text made only of spaces. The last assertion demands that each one stops before any
        // glyph is rasterized.
        Lay(font, "abc").Draw(ctx, Vector2.Zero, Color.Clear);
        Lay(font, "abc").Draw(ctx, Vector2.Zero, Color.White, scale: 0);
        Lay(font, "   ").Draw(ctx, Vector2.Zero, Color.White);
        Assert.Empty(ctx.Calls);
        Assert.Equal(0, font.RasterizedGlyphCount);
    }

    [Fact]
    public void AFullPageStartsANewOne()
    {
        var font = FreshFont();
        // 256 characters from 0x400 and 94 from 0x21 make 350 glyphs, enough at size 44 to need
        // more than one page.
        var text = string.Concat(Enumerable.Range(0x400, 0x100).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x21, 0x5E).Select(c => (char)c));
        // Overflow keeps the text from wrapping at the narrow box of 100.
        var layout = TextLayout.Build(text, new TextSettings { Font = font, Size = 44, HorizontalOverflow = HorizontalWrapMode.Overflow }, new Vector2(100, 100));
        var ctx = new RecordingContext();
        layout.Draw(ctx, Vector2.Zero, Color.White);
        var atlas = font.GetAtlas(FontStyle.Normal, 44);
        Assert.True(atlas.Pages.Count > 1);
        // The drawing has to switch sprites as glyphs move from page to page, and no page may be
        // left unused.
        Assert.Equal(atlas.Pages.Count, ctx.Sprites.Select(c => c.Sprite).Distinct().Count());
        // Rectangles on one page never overlap.
        foreach (var page in atlas.Pages)
        {
            // Distinct drops a rectangle that was drawn more than once, which would otherwise
            // count as overlapping itself.
            var rects = ctx.Sprites.Where(c => c.Sprite == page).Select(c => (c.UvMin, c.UvMax)).Distinct().ToArray();
            for (int i = 0; i < rects.Length; i++)
                for (int j = i + 1; j < rects.Length; j++)
                {
                    // Two rectangles are apart when one ends before the other begins on either
                    // axis. Equality counts as apart, so neighbours may touch.
                    bool apart = rects[i].UvMax.X <= rects[j].UvMin.X || rects[j].UvMax.X <= rects[i].UvMin.X
                        || rects[i].UvMax.Y <= rects[j].UvMin.Y || rects[j].UvMax.Y <= rects[i].UvMin.Y;
                    Assert.True(apart, $"glyph rectangles {i} and {j} overlap on {page.Name}");
                }
        }
    }

    /// <summary>Draws nothing and allocates nothing, for allocation counts.</summary>
    sealed class NullContext : IRenderContext
    {
        public Camera? Camera => null;
        /// <summary>
        /// With 1 here and no scale, text of size 20 is rasterized at 20, the atlas that the
        /// allocation test looks up.
        /// </summary>
        public float PixelsPerUnit => 1;
        public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint) { }
        public void FillQuad(ReadOnlySpan<Vector2> corners, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }
}
