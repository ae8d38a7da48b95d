/*
 * Checks how markup is split into styled runs, which tags count as markup, and what is left when
 * tags are stripped. Describe turns the parsed runs into one short string, so that each row can
 * state its input and whole result as text. Markup that does not form a valid pair has to come out
 * as ordinary characters.
 */
using System.Globalization;

namespace Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>Runs written compactly: text, then [b], [i], [sN], [#RRGGBBAA] for the look it carries.</summary>
    static string Describe(string markup) => string.Join(" | ", RichText.Parse(markup).Select(r =>
    {
        // The marks are added in a fixed order, bold, italic, size, colour, and expected strings
        // must follow it. Size and colour appear only when the run sets its own.
        var look = "";
        if (r.Style.HasFlag(FontStyle.Bold)) look += "[b]";
        if (r.Style.HasFlag(FontStyle.Italic)) look += "[i]";
        if (r.Size is float s) look += "[s" + s.ToString(CultureInfo.InvariantCulture) + "]";
        if (r.Color is Color c) look += "[" + c.ToHex() + "]";
        return r.Text + look;
    }));

    /// <summary>
    /// A closing tag brings back the enclosing value: size 30, then 12, then 30 again. Six colour
    /// digits get FF as alpha, and tag names ignore case.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a  | bold[b] |  word")]
    [InlineData("<i>slanted</i>", "slanted[i]")]
    [InlineData("<b>x<i>y</i>z</b>", "x[b] | y[b][i] | z[b]")]
    [InlineData("<color=#FF000080>half red</color>", "half red[#FF000080]")]
    [InlineData("<color=#00FF00>green</color>", "green[#00FF00FF]")]
    [InlineData("<color=red>r</color><color=orange>o</color>", "r[#FF0000FF] | o[#FFA500FF]")]
    [InlineData("<color=\"blue\">q</color>", "q[#0000FFFF]")]
    [InlineData("<size=30>big</size> small", "big[s30] |  small")]
    [InlineData("<size=30>a<size=12>b</size>c</size>", "a[s30] | b[s12] | c[s30]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a[#FF0000FF] | b[#0000FFFF] | c[#FF0000FF]")]
    [InlineData("<B>caps</B>", "caps[b]")]
    public void KnownTagsApplyAndNest(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// In the crossed case the closing b arrives while i is the innermost open tag, so it stays
    /// text. The closing i then completes its pair, and the opening b is left without a partner.
    /// </summary>
    [Theory]
    // Unknown tags stay as typed.
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    // A tag with no partner stays as typed; the rest still works.
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("closed</b> only", "closed</b> only")]
    [InlineData("<b>a</b></b>", "a[b] | </b>")]
    [InlineData("<b>x<i>y</b>z</i>", "<b>x | y</b>z[i]")]
    // Malformed values are not tags.
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("<size=-4>x</size>", "<size=-4>x</size>")]
    [InlineData("<b=1>x</b>", "<b=1>x</b>")]
    [InlineData("<color>x</color>", "<color>x</color>")]
    // Odd brackets.
    [InlineData("<<b>x</b>", "< | x[b]")]
    [InlineData("x</", "x</")]
    [InlineData("<", "<")]
    [InlineData("", "")]
    public void BrokenMarkupShowsLiterally(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    [Fact]
    public void RunsRememberWhereTheyStartInTheSource()
    {
        var runs = RichText.Parse("ab<b>cd</b>e");
        // Indexes count the markup as well: ab fills 0 to 1, the opening tag 2 to 4, cd 5 to 6,
        // the closing tag 7 to 10, so e is at 11.
        Assert.Equal(new[] { 0, 5, 11 }, runs.Select(r => r.SourceIndex));
    }

    /// <summary>
    /// Strip removes only tags that take effect; the unclosed i stays because it would be shown
    /// too.
    /// </summary>
    [Theory]
    [InlineData("<b>Scale x1</b>", "Scale x1")]
    [InlineData("Scene: <b>Map</b> : 3 sec<color=red> FPS: 9</color>", "Scene: Map : 3 sec FPS: 9")]
    [InlineData("<i>open", "<i>open")]
    public void StripLeavesWhatTheReaderSees(string markup, string expected) => Assert.Equal(expected, RichText.Strip(markup));
}
