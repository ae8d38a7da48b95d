using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in the rectangle, laid out by <see cref="TextLayout"/> in canvas units and drawn at the
/// canvas's scale, so it stays sharp at any window size. The font is "Arial.ttf" of the content
/// (the engine's default font) unless another is set. Rich text reads &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#hex|name&gt; and &lt;size=N&gt;. <see cref="Outline"/> and <see cref="Shadow"/>
/// components on the same object draw under the text.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] string text = "";
    [Serialized] FontAsset? font;

    [Serialized] public float FontSize { get; set; } = 14;
    [Serialized] public FontStyle FontStyle { get; set; }
    [Serialized] public bool BestFit { get; set; }
    [Serialized] public float MinSize { get; set; } = 10;
    [Serialized] public float MaxSize { get; set; } = 40;
    [Serialized] public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    [Serialized] public bool RichText { get; set; } = true;
    [Serialized] public float LineSpacing { get; set; } = 1;
    [Serialized] public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    [Serialized] public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>The text shown ("text" in scene files).</summary>
    public string Value { get => text; set => text = value ?? ""; }

    public FontAsset Font
    {
        get => font ?? FontAsset.Default;
        set => font = value;
    }

    /// <summary>The layout settings for the current fields.</summary>
    public TextSettings Settings => new()
    {
        Font = Font,
        Size = FontSize,
        Style = FontStyle,
        Alignment = Alignment,
        RichText = RichText,
        LineSpacing = LineSpacing,
        HorizontalOverflow = HorizontalOverflow,
        VerticalOverflow = VerticalOverflow,
        BestFit = BestFit,
        MinSize = MinSize,
        MaxSize = MaxSize,
        Color = Color.White,
    };

    /// <summary>The text laid out in the current rectangle (cached by the layout).</summary>
    public TextLayout Layout => TextLayout.Build(text, Settings, RectTransform.Rect.Size);

    /// <summary>The layout's size at which the text was laid (best fit's choice).</summary>
    public float UsedFontSize => Layout.FontSize;

    public override float PreferredWidth => TextLayout.Measure(text, Settings).X;
    public override float PreferredHeight
    {
        get
        {
            // The height the text needs when wrapped to the current width.
            var w = RectTransform.Rect.Width;
            var l = TextLayout.Build(text, Settings with { VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false }, new Vector2(w, 0));
            return l.PreferredHeight;
        }
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = TextLayout.Measure(text, Settings);
    }

    protected internal override void DrawGraphic(in CanvasDrawState state)
    {
        if (text.Length == 0) return;
        var tint = FinalColor(state);
        if (tint.A <= 0) return;
        var r = state.RectTransform.Rect;
        var layout = TextLayout.Build(text, Settings, r.Size);
        var origin = state.ToScreen(r.Min);
        float scale = state.Scale;
        foreach (var c in Components())
        {
            if (c is not Shadow fx || !fx.IsActiveAndEnabled) continue;
            var fxColor = fx.EffectColor with { A = fx.EffectColor.A * tint.A };
            if (fx is Outline) layout.DrawOutline(state.Context, origin, fxColor, fx.EffectDistance, scale);
            else layout.DrawShadow(state.Context, origin, fxColor, fx.EffectDistance, scale);
        }
        layout.Draw(state.Context, origin, tint, scale);
    }

    IReadOnlyList<Component> Components() => SceneObject.Components;

    public override string ToString() => $"{Name} (Text \"{(text.Length > 20 ? text[..20] + "…" : text)}\")";
}

/// <summary>A copy of the object's text in one colour, offset (x right, y up, canvas units), drawn under it.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
}

/// <summary>Four offset copies of the object's text in one colour around it, drawn under it.</summary>
public sealed class Outline : Shadow
{
}
