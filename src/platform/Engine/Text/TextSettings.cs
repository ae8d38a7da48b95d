namespace Engine;

/// <summary>Where text sits in its rectangle: vertical (upper, middle, lower) by horizontal (left, center, right).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Wrap lines at the rectangle's width (a rectangle of no width does not wrap), or let them run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Drop the lines that do not fit the rectangle's height, or let them run past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// How a text is laid out. An immutable record, so it can key the layout cache: change a
/// setting with <c>settings with { Size = 20 }</c>.
/// </summary>
public sealed record TextSettings
{
    /// <summary>The font; null means <see cref="FontAsset.Default"/>.</summary>
    public FontAsset? Font { get; init; }
    /// <summary>Font size in pixels of the layout space (the em size).</summary>
    public float Size { get; init; } = 14f;
    public FontStyle Style { get; init; }
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    /// <summary>Read &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags; off shows them as typed.</summary>
    public bool RichText { get; init; } = true;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    /// <summary>
    /// Choose the largest whole size between <see cref="MinSize"/> and <see cref="MaxSize"/> at
    /// which the text fits, <see cref="Size"/> aside. Size tags keep their own pixel sizes.
    /// </summary>
    public bool BestFit { get; init; }
    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 40f;
    /// <summary>Apply the font's pair adjustments ("AV", "To" sit closer).</summary>
    public bool Kerning { get; init; } = true;
    /// <summary>Colour of text that no colour tag covers.</summary>
    public Color Color { get; init; } = Color.White;

    public FontAsset ResolvedFont => Font ?? FontAsset.Default;

    public static TextSettings Default { get; } = new();
}
