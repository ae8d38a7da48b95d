/*
 * Turns marked-up text into flat runs in two passes. MatchedTags scans the angle-bracket spans,
 * lets TryReadTag judge each one, and pairs openings with closings on a stack. Parse then walks
 * the characters beside that ordered list, cutting a run at each tag and tracking the look in
 * counters and stacks. Since only paired tags reach Parse, it can pop those stacks without
 * checking them. TextLayout uses each run's source index to map glyphs back to the marked-up
 * string.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>A piece of text with one look. Null size or colour means "the text's own".</summary>
public readonly record struct TextRun(string Text, FontStyle Style, float? Size, Color? Color, int SourceIndex);

/// <summary>
/// The markup of rich text: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=red&gt;,
/// &lt;size=N&gt; (pixels), nested. A tag that is unknown, malformed, or has no partner is
/// kept as literal text, so a typo shows on screen instead of breaking the label.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case, so RED and red match. Here green is the half-intensity shade, while
    /// lime gives Color.Green.
    /// </summary>
    static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red,
        ["green"] = new Color(0, 0.5f, 0), ["lime"] = Color.Green, ["blue"] = Color.Blue,
        ["yellow"] = new Color(1, 1, 0), ["orange"] = new Color(1, 0.647f, 0), ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["purple"] = new Color(0.5f, 0, 0.5f), ["brown"] = new Color(0.647f, 0.165f, 0.165f),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["silver"] = new Color(0.75f, 0.75f, 0.75f),
        ["navy"] = new Color(0, 0, 0.5f), ["teal"] = new Color(0, 0.5f, 0.5f), ["olive"] = new Color(0.5f, 0.5f, 0),
        ["maroon"] = new Color(0.5f, 0, 0), ["lightblue"] = new Color(0.678f, 0.847f, 0.902f),
    };

    enum Kind { Bold, Italic, Color, Size }

    /// <summary>
    /// Start is the index of the opening bracket and End is one past the closing one, so Parse can
    /// jump straight to End. Color and Size carry a value only on opening tags of their own kind.
    /// </summary>
    readonly record struct Tag(int Start, int End, Kind Kind, bool Close, Color Color, float Size);

    /// <summary>A colour name or hex code as the colour tag reads it.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        // Spaces go first, then quotes, so spaces inside the quotes remain and make a name lookup
        // fail.
        value = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(value, out color)) return true;
        return value.StartsWith('#') && Color.TryParseHex(value, out color);
    }

    /// <summary>Splits marked-up text into runs; consecutive characters of the same look share a run.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var tags = MatchedTags(text);
        // Counters rather than flags: in <b><b>x</b>y</b> the count goes 1, 2, 1, 0, so y is still
        // bold.
        var bold = 0; var italic = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var sb = new StringBuilder();
        int runStart = 0, t = 0;

        void Flush()
        {
            // Adjacent tags or an empty pair leave nothing buffered and so give no run.
            if (sb.Length == 0) return;
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            runs.Add(new TextRun(sb.ToString(), style, sizes.Count > 0 ? sizes[^1] : null, colors.Count > 0 ? colors[^1] : null, runStart));
            sb.Clear();
        }

        for (int i = 0; i < text.Length;)
        {
            if (t < tags.Count && tags[t].Start == i)
            {
                // Must come before the switch, because Flush reads the current look and the
                // buffered text belongs to the look before this tag.
                Flush();
                var tag = tags[t++];
                int d = tag.Close ? -1 : 1;
                switch (tag.Kind)
                {
                    case Kind.Bold: bold += d; break;
                    case Kind.Italic: italic += d; break;
                    // Closing drops the innermost colour, which brings back the enclosing one, or
                    // null when none is left.
                    case Kind.Color: if (tag.Close) colors.RemoveAt(colors.Count - 1); else colors.Add(tag.Color); break;
                    case Kind.Size: if (tag.Close) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(tag.Size); break;
                }
                i = tag.End;
                runStart = i;
                continue;
            }
            if (sb.Length == 0) runStart = i;
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without the tags that take effect (what a reader sees).</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Tags with a partner, in text order; everything else stays text.</summary>
    static List<Tag> MatchedTags(string text)
    {
        var all = new List<Tag>();
        // The search resumes just after this bracket, not after the closing one, so in "a < b <i>"
        // the stray first bracket does not hide the real tag.
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            int end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            if (TryReadTag(text.AsSpan(i + 1, end - i - 1), i, end + 1, out var tag)) all.Add(tag);
        }
        if (all.Count == 0) return all;

        // For <b><i>x</b>y</i>, the bold close meets an open italic and stays unmatched, then the
        // italic pair matches. The bold opening never finds a partner, so the result is literal
        // <b> followed by italic x</b>y.
        var matched = new bool[all.Count];
        var open = new Stack<int>();
        for (int k = 0; k < all.Count; k++)
        {
            if (!all[k].Close) { open.Push(k); continue; }
            // Only the innermost open tag can be closed; a crossing close stays literal.
            if (open.Count > 0 && all[open.Peek()].Kind == all[k].Kind)
            {
                matched[open.Pop()] = true;
                matched[k] = true;
            }
        }
        var result = new List<Tag>();
        // Scan order is kept because Parse moves through the list with a single forward cursor.
        for (int k = 0; k < all.Count; k++) if (matched[k]) result.Add(all[k]);
        return result;
    }

    static bool TryReadTag(ReadOnlySpan<char> body, int start, int end, out Tag tag)
    {
        tag = default;
        bool close = body.Length > 0 && body[0] == '/';
        if (close) body = body[1..];
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim();
        // Null means there was no equals sign; "color=" gives an empty string instead, which goes
        // on to the value checks.
        var value = eq >= 0 ? body[(eq + 1)..].Trim().ToString() : null;
        Kind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else return false;

        if (close || kind is Kind.Bold or Kind.Italic)
        {
            // Closing tags and bold or italic take no value, so </color=red> and <b=1> stay
            // literal.
            if (value is not null) return false;
            tag = new Tag(start, end, kind, close, default, 0);
            return true;
        }
        if (value is null) return false;
        if (kind == Kind.Color)
        {
            if (!TryParseColor(value, out var c)) return false;
            tag = new Tag(start, end, kind, false, c, 0);
            return true;
        }
        var v = value.Trim('"', '\'');
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        // The invariant culture makes 1.5 read alike in every locale. Zero, negative sizes and
        // those above 2048 leave the tag literal, while 2048 itself passes.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 2048) return false;
        tag = new Tag(start, end, kind, false, default, size);
        return true;
    }
}
