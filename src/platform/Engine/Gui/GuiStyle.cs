namespace Engine.Gui;

/// <summary>
/// How an immediate-mode control shows its text. <see cref="Gui.Style"/> is the shared default;
/// copy it for a control family of its own (<c>new GuiStyle(Gui.Style) { FontSize = 30 }</c>).
/// </summary>
public sealed class GuiStyle
{
    int fontSize = 14;
    TextAnchor? alignment;
    bool richText = true;
    bool? wordWrap;
    FontAsset? font;
    FontStyle fontStyle;
    Color textColor = new(1, 1, 1, 0.9f);
    // One entry per alignment and wrap mode, so controls of different kinds sharing a style
    // do not remake settings every frame.
    readonly TextSettings?[] settings = new TextSettings?[18];

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        fontSize = other.fontSize;
        alignment = other.alignment;
        richText = other.richText;
        wordWrap = other.wordWrap;
        font = other.font;
        fontStyle = other.fontStyle;
        textColor = other.textColor;
        Padding = other.Padding;
        Background = other.Background;
    }

    /// <summary>Text size in screen pixels; values below 1 mean 1.</summary>
    public int FontSize { get => fontSize; set { fontSize = Math.Max(1, value); Changed(); } }
    /// <summary>Null: each control's own (labels upper left, buttons centred).</summary>
    public TextAnchor? Alignment { get => alignment; set { alignment = value; Changed(); } }
    public bool RichText { get => richText; set { richText = value; Changed(); } }
    /// <summary>Null: labels wrap, buttons do not.</summary>
    public bool? WordWrap { get => wordWrap; set { wordWrap = value; Changed(); } }
    /// <summary>Null: the default font.</summary>
    public FontAsset? Font { get => font; set { font = value; Changed(); } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; Changed(); } }
    /// <summary>The text colour before <see cref="Gui.Color"/> and <see cref="Gui.ContentColor"/> tint it.</summary>
    public Color TextColor { get => textColor; set => textColor = value; }
    /// <summary>Space between a control's edge and its text, in pixels.</summary>
    public float Padding { get; set; } = 4f;
    /// <summary>Null: the control's own background.</summary>
    public Color? Background { get; set; }

    void Changed() => Array.Clear(settings);

    /// <summary>Layout settings for a control kind, remade only when the style changed.</summary>
    internal TextSettings Settings(TextAnchor defaultAnchor, bool defaultWrap)
    {
        var anchor = alignment ?? defaultAnchor;
        var wrap = wordWrap ?? defaultWrap;
        int slot = (int)anchor * 2 + (wrap ? 1 : 0);
        return settings[slot] ??= new TextSettings
        {
            Font = font,
            Size = fontSize,
            Style = fontStyle,
            Alignment = anchor,
            RichText = richText,
            HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Color = Color.White,
        };
    }
}
