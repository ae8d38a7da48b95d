/*
 * Checks how TextLayout wraps, aligns, truncates, kerns, measures and hit-tests text. Most tests
 * build a layout from S20 with a setting or two changed, then compare its lines, glyph pens and
 * carets with widths from W or with metrics of FontAsset.Default, so the expected numbers follow
 * the font. Y grows upwards: the rect's top edge is at its height and baselines fall from line to
 * line. Lines refer to glyphs by first index and count, which LineTexts uses to turn a layout back
 * into strings. Builds with equal text, settings and size can return the same cached object.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Shared by the tests, which vary it through with-expressions that copy it. Several tests lean
    /// on the defaults it leaves in place: wrapping, dropping lines that do not fit, upper left
    /// alignment, kerning and rich text.
    /// </summary>
    static readonly TextSettings S20 = new() { Size = 20 };

    /// <summary>
    /// Measure takes no rect, so this is the width without wrapping. Trailing spaces and markup add
    /// nothing to it.
    /// </summary>
    static float W(string text, TextSettings? s = null) => TextLayout.Measure(text, s ?? S20).X;

    /// <summary>The characters of each line, trailing spaces dropped.</summary>
    static string[] LineTexts(TextLayout layout)
    {
        // The spaces at which a line wraps stay in the glyph list, which is why each line is
        // trimmed before it is compared. Hard breaks leave no glyph behind.
        var result = new string[layout.LineCount];
        for (int l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            var sb = new StringBuilder();
            // A codepoint above 0xFFFF needs two UTF-16 chars, so a plain cast to char would not
            // do.
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++) sb.Append(char.ConvertFromUtf32(layout.Glyphs[g].Codepoint));
            result[l] = sb.ToString().TrimEnd();
        }
        return result;
    }

    [Theory]
    [InlineData("one two three four", "three four", new[] { "one two", "three four" })]
    [InlineData("one two three four", "one two three four", new[] { "one two three four" })]
    [InlineData("one two three four", "three", new[] { "one", "two", "three", "four" })]
    [InlineData("a  b", "a", new[] { "a", "b" })]
    [InlineData("first\nsecond", "first second", new[] { "first", "second" })]
    [InlineData("a\n\nb\n", "a", new[] { "a", "", "b", "" })]
    public void WrapsAtSpacesAndHardBreaks(string text, string widthOf, string[] expected)
    {
        // The extra half pixel lets the measured phrase fit without hanging on float rounding.
        // With room for "three four", "one two three" is too wide, so the break falls after "two".
        // Vertical overflow keeps every line whatever the rect's height; the last case counts on
        // the empty line that a final break opens.
        var layout = TextLayout.Build(text, S20 with { VerticalOverflow = VerticalWrapMode.Overflow }, new Vector2(W(widthOf) + 0.5f, 100));
        Assert.Equal(expected, LineTexts(layout));
    }

    [Theory]
    [InlineData(25f)]
    [InlineData(60f)]
    [InlineData(97f)]
    [InlineData(180f)]
    public void WrappedLinesFitAndLoseNoCharacter(float width)
    {
        const string text = "The quick brown fox jumps over the lazy dog; съешь же ещё этих мягких булок";
        // The rect is only 10 high, so without vertical overflow lines would be dropped and the
        // comparison of all characters below would fail.
        var layout = TextLayout.Build(text, S20 with { VerticalOverflow = VerticalWrapMode.Overflow }, new Vector2(width, 10));
        Assert.True(layout.LineCount > 1);
        foreach (var line in layout.Lines) Assert.True(line.Width <= width + 0.01f, $"a line of {line.Width} in {width}");
        var all = new StringBuilder();
        foreach (var g in layout.Glyphs) all.Append(char.ConvertFromUtf32(g.Codepoint));
        // The whole text comes back, spaces at the wraps included, because wrapping only assigns
        // glyphs to lines and removes none.
        Assert.Equal(text, all.ToString());
        // The lines must tile the glyph list: each starts where the one before ended, with no gap
        // or overlap, and the counts add up to the total.
        int counted = 0;
        foreach (var line in layout.Lines) { Assert.Equal(counted, line.FirstGlyph); counted += line.GlyphCount; }
        Assert.Equal(layout.GlyphCount, counted);
    }

    [Fact]
    public void AWordLongerThanTheLineIsCut()
    {
        var word = new string('w', 30);
        float width = W("wwwww") + 0.5f;
        // The word is not begun behind "a": it moves to the next line first and is cut there.
        // Thirty letters at five to a line give six full lines.
        var layout = TextLayout.Build("a " + word, S20 with { VerticalOverflow = VerticalWrapMode.Overflow }, new Vector2(width, 10));
        var lines = LineTexts(layout);
        Assert.Equal("a", lines[0]);
        Assert.Equal(new[] { "wwwww", "wwwww", "wwwww", "wwwww", "wwwww", "wwwww" }, lines[1..]);
    }

    [Fact]
    public void OverflowKeepsOneLineAndReportsItsWidth()
    {
        const string text = "a rather long line of text";
        var layout = TextLayout.Build(text, S20 with { HorizontalOverflow = HorizontalWrapMode.Overflow }, new Vector2(50, 40));
        Assert.Equal(1, layout.LineCount);
        // The reported width is that of the whole text, not the 50 of the rect, so a caller can
        // tell how far the line sticks out.
        Assert.Equal(W(text), layout.Lines[0].Width, 3);
        Assert.True(layout.Lines[0].Width > 50);
    }

    /// <summary>
    /// fx and fy are the shares of the free space that lie left of and above the block: 0 puts it
    /// against the left or top edge, 0.5 centres it and 1 puts it against the right or bottom edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor anchor, float fx, float fy)
    {
        var rect = new Vector2(300, 200);
        var layout = TextLayout.Build("Hi there", S20 with { Alignment = anchor }, rect);
        var line = layout.Lines[0];
        float width = W("Hi there");
        float height = layout.PreferredHeight;
        // For a centred anchor the pen starts at (300 - width) / 2; for a right one at 300 -
        // width, so that the text ends on the rect's edge.
        Assert.Equal((rect.X - width) * fx, layout.Glyphs[0].Pen.X, 2);
        // The top of the block goes from the rect's top (upper) down to 'height' above the bottom (lower).
        Assert.Equal(rect.Y - (rect.Y - height) * fy, line.Top, 2);
        // The baseline lies one ascent below the line's top, hence the subtraction with y growing
        // upwards.
        Assert.Equal(line.Top - FontAsset.Default.GetMetrics(20).Ascent, line.Baseline, 2);
    }

    [Fact]
    public void CentredLinesCentreEachLineOnItsOwn()
    {
        // The rect is one pixel wider than the long line, which therefore starts at 0.5. Had the
        // block been centred as a whole, "short" would start there too instead of at the middle of
        // its own free space.
        var rect = new Vector2(W("a long first line") + 1, 200);
        var layout = TextLayout.Build("a long first line\nshort", S20 with { Alignment = TextAnchor.UpperCenter }, rect);
        Assert.Equal((rect.X - W("short")) / 2, layout.Glyphs[layout.Lines[1].FirstGlyph].Pen.X, 2);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        var lh = FontAsset.Default.GetMetrics(20).LineHeight;
        // Two and a half line heights hold two whole lines; the third would need three, and a line
        // that fits only in part is dropped.
        var rect = new Vector2(500, lh * 2.5f);
        var truncated = TextLayout.Build("1\n2\n3\n4", S20, rect);
        Assert.Equal(new[] { "1", "2" }, LineTexts(truncated));
        Assert.True(truncated.Truncated);
        // The preferred height counts all four lines although two were dropped, so it tells what
        // height the text needs.
        Assert.Equal(lh * 4, truncated.PreferredHeight, 2);

        var overflow = TextLayout.Build("1\n2\n3\n4", S20 with { VerticalOverflow = VerticalWrapMode.Overflow }, rect);
        Assert.Equal(4, overflow.LineCount);
        Assert.False(overflow.Truncated);
        // The fourth line's top is three line heights below the rect's top, at 2.5 - 3 = -0.5 line
        // heights, so its baseline is negative.
        Assert.True(overflow.Lines[3].Baseline < 0, "the overflowing lines run below the rect");

        // There is no minimum of one line: when even the first does not fit, the layout is empty.
        var none = TextLayout.Build("x", S20, new Vector2(500, lh * 0.5f));
        Assert.Equal(0, none.LineCount);
    }

    [Fact]
    public void LineSpacingMultipliesTheDistanceBetweenBaselines()
    {
        var lh = FontAsset.Default.GetMetrics(20).LineHeight;
        var rect = new Vector2(500, 500);
        var single = TextLayout.Build("a\nb", S20, rect);
        var spaced = TextLayout.Build("a\nb", S20 with { LineSpacing = 2 }, rect);
        Assert.Equal(lh, single.Lines[0].Baseline - single.Lines[1].Baseline, 2);
        Assert.Equal(2 * lh, spaced.Lines[0].Baseline - spaced.Lines[1].Baseline, 2);
        // Spacing stretches only the step between lines: one plain line height plus one doubled
        // step makes 3, not 4.
        Assert.Equal(3 * lh, spaced.PreferredHeight, 2);
    }

    [Theory]
    [InlineData("Fit me", 200f, 50f)]
    [InlineData("Several words that must wrap to fit in the box", 160f, 120f)]
    [InlineData("Привет\nмир", 120f, 90f)]
    public void BestFitChoosesTheLargestSizeThatFits(string text, float w, float h)
    {
        var settings = new TextSettings { BestFit = true, MinSize = 6, MaxSize = 80 };
        var rect = new Vector2(w, h);
        var layout = TextLayout.Build(text, settings, rect);
        // Strictly inside the limits 6 and 80, so it was the rect that stopped the search and the
        // check one size up means something.
        Assert.InRange(layout.FontSize, 7, 79);
        Assert.False(layout.Truncated);
        Assert.True(layout.PreferredHeight <= h);
        foreach (var line in layout.Lines) Assert.True(line.Width <= w);
        // One size more no longer fits.
        var bigger = TextLayout.Build(text, settings with { BestFit = false, Size = layout.FontSize + 1 }, rect);
        // The larger size may fail in any of three ways: lines dropped, too much height, or a line
        // wider than the rect. The widest line is needed for the last.
        float widest = 0;
        foreach (var line in bigger.Lines) widest = MathF.Max(widest, line.Width);
        Assert.True(bigger.Truncated || bigger.PreferredHeight > h || widest > w);
    }

    [Fact]
    public void BestFitStaysWithinItsLimits()
    {
        // The limits win over the rect. The big rect has room for more than 30 but gets 30, and
        // the tiny one cannot hold the text even at 12 but still gets 12.
        var settings = new TextSettings { BestFit = true, MinSize = 12, MaxSize = 30 };
        Assert.Equal(30, TextLayout.Build("x", settings, new Vector2(1000, 1000)).FontSize);
        Assert.Equal(12, TextLayout.Build("far too much text for a tiny box", settings, new Vector2(10, 5)).FontSize);
    }

    [Fact]
    public void MeasureIsTheSumOfAdvancesAndIsStable()
    {
        var font = FontAsset.Default;
        // Only the A-V pair has a kerning term, so the sum holds as long as the font does not kern
        // V with 'ж'.
        float expected = font.Advance('A', 20) + font.Kerning('A', 'V', 20) + font.Advance('V', 20) + font.Advance('ж', 20);
        var first = TextLayout.Measure("AVж", new TextSettings { Size = 20 });
        var again = TextLayout.Measure("AVж", new TextSettings { Size = 20 });
        Assert.Equal(expected, first.X, 3);
        Assert.Equal(first, again);
        Assert.Equal(font.GetMetrics(20).LineHeight, first.Y, 3);
        // Advances and kerning scale linearly with size, so doubling the size doubles the width.
        Assert.Equal(2 * first.X, TextLayout.Measure("AVж", new TextSettings { Size = 40 }).X, 2);
        // Trailing spaces do not count; markup does not either.
        Assert.Equal(first.X, TextLayout.Measure("AVж  ", S20).X, 3);
        Assert.Equal(first.X, TextLayout.Measure("<color=red>AV</color>ж", S20).X, 3);
        // Empty text has no width but still the height of one line.
        Assert.Equal(Vector2.Zero with { Y = font.GetMetrics(20).LineHeight }, TextLayout.Measure("", S20));
    }

    [Fact]
    public void MeasuringKnownTextAgainAllocatesNothing()
    {
        var s = new TextSettings { Size = 19, Alignment = TextAnchor.MiddleCenter };
        // These first calls may allocate while they lay out the text and fill the cache. Only the
        // repeats after the counter is read must cost nothing, which is also why the settings are
        // made up front.
        var first = TextLayout.Measure("measured every frame", s);
        TextLayout.Build("laid out every frame", s, new Vector2(120, 40));
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = TextLayout.Measure("measured every frame", s);
        TextLayout.Build("laid out every frame", s, new Vector2(120, 40));
        // The difference is computed before Assert.Equal runs, so the assertion's own allocations
        // are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, again);
    }

    [Theory]
    // Text "ab\ncd" upper left in a 500 x 200 rect; points in layout pixels from the lower left.
    [InlineData(0f, 195f, 0)]       // left of 'a'
    [InlineData(2f, 195f, 0)]       // on the left half of 'a'
    [InlineData(10f, 195f, 1)]      // right half of 'a'
    [InlineData(400f, 195f, 2)]     // past the end of the first line: before the break
    [InlineData(400f, 500f, 2)]     // above the text: the first line
    [InlineData(0f, 170f, 3)]       // second line, before 'c'
    [InlineData(400f, -100f, 5)]    // below the text: end of the last line
    public void IndexAtFindsTheNearestInsertionPoint(float x, float y, int expected)
    {
        // Indices are positions in the source string: 'a' 0, 'b' 1, the break 2, 'c' 3, 'd' 4 and
        // the end 5. A point right of the first line must give 2, since 3 would already put the
        // caret on the second line.
        var layout = TextLayout.Build("ab\ncd", S20, new Vector2(500, 200));
        Assert.Equal(expected, layout.IndexAt(new Vector2(x, y)));
    }

    [Fact]
    public void CaretsSitBetweenCharactersAndAtLineEnds()
    {
        var font = FontAsset.Default;
        // The indices run 'a' 0, 'b' 1, breaks at 2 and 3, 'c' 4, 'd' 5 and the end 6. CaretAt
        // returns the x and the line number; the number is needed because index 2 and index 3 both
        // stand at x = 500.
        var layout = TextLayout.Build("ab\n\ncd", S20 with { Alignment = TextAnchor.UpperRight }, new Vector2(500, 200));
        float a = font.Advance('a', 20), b = font.Advance('b', 20);
        float firstLeft = layout.Lines[0].Left;
        // Right alignment puts the line's end at 500, so its left edge is 500 less both advances.
        // No kerning is expected between 'a' and 'b'.
        Assert.Equal(500 - a - b, firstLeft, 3);
        Assert.Equal((firstLeft, 0), layout.CaretAt(0));
        Assert.Equal((firstLeft + a, 0), layout.CaretAt(1));
        Assert.Equal((500f, 0), layout.CaretAt(2));          // before the first break: end of line 0
        Assert.Equal((500f, 1), layout.CaretAt(3));          // the empty line, at its right edge
        Assert.Equal(1, layout.CaretAt(3).Line);
        Assert.Equal(2, layout.CaretAt(4).Line);
        Assert.Equal(500f, layout.CaretAt(6).X, 3);          // after the last character
        // A point beyond the end of the last line leads back to index 6, the place that CaretAt(6)
        // describes.
        Assert.Equal(6, layout.IndexAt(new Vector2(600, 0)));
        // Empty text: the caret stands at the alignment's edge.
        Assert.Equal((500f, 0), TextLayout.Build("", S20 with { Alignment = TextAnchor.UpperRight }, new Vector2(500, 200)).CaretAt(0));
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Ty")]
    public void KerningPullsPairsTogetherUnlessSwitchedOff(string pair)
    {
        var font = FontAsset.Default;
        float plain = font.Advance(pair[0], 20) + font.Advance(pair[1], 20);
        // Precondition: if the font did not kern the pair, the comparisons below would prove
        // nothing.
        Assert.True(font.Kerning(pair[0], pair[1], 20) < 0, "the font kerns this pair");
        Assert.True(W(pair) < plain - 0.5f);
        Assert.Equal(plain, W(pair, S20 with { Kerning = false }), 3);
        // The second glyph moves left by the adjustment.
        var layout = TextLayout.Build(pair, S20, new Vector2(200, 50));
        Assert.Equal(font.Advance(pair[0], 20) + font.Kerning(pair[0], pair[1], 20), layout.Glyphs[1].Pen.X, 3);
    }

    [Fact]
    public void NoKerningAcrossALookChangeOrALineBreak()
    {
        var font = FontAsset.Default;
        float plain = font.Advance('A', 20) + font.Advance('V', 20);
        // Swapping the bold V's advance for the normal one leaves the plain sum only if no kerning
        // was applied; any adjustment would show up as a difference.
        Assert.Equal(plain, W("A<b>V</b>", S20 with { Style = FontStyle.Normal }) - font.Advance('V', 20, FontStyle.Bold) + font.Advance('V', 20), 3);
        // Half a size step is enough to count as another look.
        Assert.Equal(plain, W("A<size=20.5>V</size>") - font.Advance('V', 20.5f) + font.Advance('V', 20), 3);
        // "A" ends its line: its width is its own advance, whatever follows.
        var layout = TextLayout.Build("A\nV", S20, new Vector2(200, 100));
        Assert.Equal(font.Advance('A', 20), layout.Lines[0].Width, 3);
        // There is room for four A's, so the V is cut off onto line two and its adjustment must
        // not shorten the first line.
        var wrapped = TextLayout.Build("AAAAV", S20, new Vector2(W("AAAA") + 0.5f, 100));
        Assert.Equal(2, wrapped.LineCount);
        Assert.Equal(W("AAAA"), wrapped.Lines[0].Width, 3);
    }

    [Fact]
    public void EqualSettingsShareTheCachedLayout()
    {
        // The settings are separate but equal, so a and b can only be the same object if the cache
        // compares them by value. One pixel of width in c is enough to miss it.
        var a = TextLayout.Build("cached", new TextSettings { Size = 17 }, new Vector2(100, 50));
        var b = TextLayout.Build("cached", new TextSettings { Size = 17 }, new Vector2(100, 50));
        var c = TextLayout.Build("cached", new TextSettings { Size = 17 }, new Vector2(101, 50));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    [Fact]
    public void RichTextColoursSizesAndStylesGlyphs()
    {
        var s = S20 with { Color = Color.White, VerticalOverflow = VerticalWrapMode.Overflow };
        var layout = TextLayout.Build("a<color=red>b</color><size=40>c</size><b>d</b>", s, new Vector2(500, 100));
        var g = layout.Glyphs.ToArray();
        Assert.Equal(new[] { 'a', 'b', 'c', 'd' }, g.Select(x => (char)x.Codepoint));
        Assert.Equal(new[] { Color.White, Color.Red, Color.White, Color.White }, g.Select(x => x.Color));
        Assert.Equal(new[] { 20f, 20f, 40f, 20f }, g.Select(x => x.Size));
        Assert.Equal(FontStyle.Bold, g[3].Style);
        // Source indices count the tags: 11 characters of colour tag put 'b' at 12, then 8 closing
        // it and 9 opening the size tag put 'c' at 30.
        Assert.Equal(new[] { 0, 12, 30, 41 }, g.Select(x => x.SourceIndex));
        // The big glyph makes the line taller: the baseline drops by the larger ascent.
        Assert.Equal(100 - FontAsset.Default.GetMetrics(40).Ascent, layout.Lines[0].Baseline, 2);
        // With rich text off the tags are characters.
        Assert.Equal("<b>d</b>".Length, TextLayout.Build("<b>d</b>", s with { RichText = false }, new Vector2(500, 100)).GlyphCount);
    }

    [Fact]
    public void TextStyleAppliesToEveryGlyph()
    {
        // The tag adds to the base style rather than replacing it, so 'c' is both bold and italic.
        var layout = TextLayout.Build("ab<i>c</i>", S20 with { Style = FontStyle.Bold }, new Vector2(500, 100));
        Assert.Equal(new[] { FontStyle.Bold, FontStyle.Bold, FontStyle.BoldItalic }, layout.Glyphs.ToArray().Select(g => g.Style));
        // Bold glyphs are wider, which shows that the style reaches measuring too.
        Assert.True(W("abc", S20 with { Style = FontStyle.Bold }) > W("abc"));
    }

    [Fact]
    public void SurrogatePairsAndControlCharactersDoNotBreakLayout()
    {
        // The surrogate pair becomes one glyph, the control character and the carriage return
        // become none, and "\r\n" makes a single break: four glyphs on two lines.
        var layout = TextLayout.Build("a\U0001F600b\u0001\r\nc", S20, new Vector2(500, 100));
        Assert.Equal(new[] { 'a', 0x1F600, 'b', 'c' }, layout.Glyphs.ToArray().Select(g => g.Codepoint));
        Assert.Equal(2, layout.LineCount);
    }
}
