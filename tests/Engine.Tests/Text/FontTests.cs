/*
 * Checks how fonts are found by name, what faces and glyphs they offer, how their metrics scale,
 * and how bad font data is reported. Tests that use Resources keep a driver alive, since names are
 * resolved against that driver's content folder; tests on FontAsset.Default or on raw bytes run
 * without one. The scene test builds a content folder of its own and copies the shipped font files
 * into it before booting.
 */
using Engine.Testing;

namespace Engine.Tests.Text;

public class FontTests
{
    /// <summary>A driver over the repository's own content folder, where the shipped fonts live.</summary>
    static TestDriver GameContent() => new(new RuntimeOptions());

    [Theory]
    [InlineData("Arial.ttf")]
    [InlineData("Arial")]
    [InlineData("Fonts/DejaVuSans")]
    public void DefaultFontNamesServeDejaVuSans(string name)
    {
        // The driver is not booted: loading a resource needs its content folder but no running
        // scene.
        using var t = GameContent();
        var font = Resources.Load<FontAsset>(name);
        Assert.NotNull(font);
        Assert.Equal("DejaVu Sans", font!.Family);
        // One asset behind every name, so atlases are shared.
        Assert.Same(Resources.Load<FontAsset>("Fonts/DejaVuSans"), font);
        Assert.Same(FontAsset.Default, font);
    }

    [Fact]
    public void AliasDoesNotHideOtherAssetTypesOrMissingNames()
    {
        using var t = GameContent();
        // The alias answers only when a font is asked for. The same name as a TextAsset gives
        // null, and an unknown font name gives null instead of falling back to the default font.
        Assert.Null(Resources.Load<TextAsset>("Arial.ttf"));
        Assert.Null(Resources.Load<FontAsset>("Fonts/NoSuchFont"));
        Assert.True(t.Runtime.Content.Exists("Arial.ttf", typeof(FontAsset)));
    }

    [Fact]
    public void BoldIsARealFaceAndItalicIsSynthesized()
    {
        var font = FontAsset.Default;
        Assert.True(font.HasFace(FontStyle.Bold));
        Assert.False(font.HasFace(FontStyle.Italic));
        // A real bold face is wider than the regular one.
        Assert.True(font.Advance('m', 20, FontStyle.Bold) > font.Advance('m', 20));
        // Glyphs are still found in a slanted style although Italic has no face, so a missing face
        // must not be read as missing glyphs.
        Assert.True(font.HasGlyph('A', FontStyle.BoldItalic));
    }

    [Theory]
    [InlineData("Привет, мир")]
    [InlineData("Ёжик в тумане")]
    [InlineData("ЩЪЫЬЭЮЯ щъыьэюя")]
    public void CyrillicMapsToRealGlyphs(string text)
    {
        var font = FontAsset.Default;
        // Space and comma are skipped because the check is about the Cyrillic letters.
        foreach (var c in text)
            if (c != ' ' && c != ',') Assert.True(font.HasGlyph(c), $"no glyph for '{c}'");
        Assert.True(TextLayout.Measure(text, new TextSettings { Size = 20 }).X > 0);
    }

    [Fact]
    public void MissingCharactersAreReportedAsMissing()
    {
        // A private-use code point that no text font draws.
        Assert.False(FontAsset.Default.HasGlyph(0xE123));
    }

    [Fact]
    public void MetricsScaleWithSize()
    {
        var font = FontAsset.Default;
        var m10 = font.GetMetrics(10);
        var m40 = font.GetMetrics(40);
        // Descent is a positive distance below the baseline, not a negative coordinate.
        Assert.True(m10.Ascent > 0 && m10.Descent > 0);
        // Metrics grow in proportion: from 10 to 40 is a factor of 4, to three decimals. Rounding
        // them to whole pixels at each size would break this.
        Assert.Equal(m10.LineHeight * 4, m40.LineHeight, 3);
        Assert.Equal(font.Advance('W', 10) * 4, font.Advance('W', 40), 3);
    }

    /// <summary>
    /// The scene text below refers to this class and its field by name, so renaming either one
    /// breaks the test.
    /// </summary>
    public sealed class FontHolder : Behaviour
    {
        public FontAsset? Font;
    }

    [Fact]
    public void SceneFilesNameFontsByTheirResourceNames()
    {
        using var content = new ContentFixture("InitScene").Scene("InitScene", """
            [ { "name": "Title", "components": [ { "type": "FontHolder", "Font": "Arial.ttf" } ] },
              { "name": "Bold", "components": [ { "type": "FontHolder", "Font": "Fonts/DejaVuSans-Bold" } ] } ]
            """);
        // A content folder of its own with the shipped fonts in it: the alias works in any content.
        var fonts = Path.Combine(content.Root, "Resources", "Fonts");
        Directory.CreateDirectory(fonts);
        foreach (var f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
            File.Copy(Path.Combine(RepoContent(), "Resources", "Fonts", f), Path.Combine(fonts, f));
        // Boot must follow the copying, because loading the scene turns the font names into
        // assets.
        using var t = content.Driver().Boot();
        var title = t.Get("Title").GetComponent<FontHolder>()!.Font;
        var bold = t.Get("Bold").GetComponent<FontHolder>()!.Font;
        Assert.Same(Resources.Load<FontAsset>("Fonts/DejaVuSans"), title);
        Assert.Equal("DejaVu Sans", bold!.Family);
        // The bold file reports the same family name as the regular one, so only this comparison
        // shows that a separate asset was loaded.
        Assert.NotSame(title, bold);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void BrokenFontFileIsLoggedAndLoadsAsNothing()
    {
        using var content = new ContentFixture("InitScene").Resource("Fonts/Broken.ttf", "not a font");
        using var t = content.Driver();
        // A bad file met through Resources gives null and a logged error, whereas FromData throws
        // a ContentException on bad bytes.
        Assert.Null(Resources.Load<FontAsset>("Fonts/Broken"));
        Assert.Contains(t.Errors, e => e.Message.Contains("not a font file"));
    }

    [Fact]
    public void FontFromBytesWorksWithoutContent()
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepoContent(), "Resources", "Fonts", "DejaVuSans.ttf"));
        var font = FontAsset.FromData(bytes, "copy");
        Assert.Equal("DejaVu Sans", font.Family);
        Assert.True(font.HasGlyph('Ж'));
        Assert.Throws<ContentException>(() => FontAsset.FromData(new byte[] { 1, 2, 3 }));
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds content/build.json.
    /// Asking for build.json keeps an unrelated folder named content from being taken. It throws
    /// once the root is passed, so a wrong layout fails with a clear message. TextDrawingTests uses
    /// it too.
    /// </summary>
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }
}
