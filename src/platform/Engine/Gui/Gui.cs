using System.Numerics;

namespace Engine.Gui;

/// <summary>
/// Immediate-mode controls for debug screens, called from <see cref="IGuiHandler.OnGui"/>.
/// Rectangles are screen pixels, origin at the top left, y down. Each call both draws the
/// control for this frame and answers what the pointer did to it. Outside of OnGui the calls
/// draw nothing and return their input unchanged.
/// </summary>
public static class Gui
{
    /// <summary>Dark translucent night blue, the look of every box.</summary>
    public static readonly Color BoxColor = new(6 / 255f, 10 / 255f, 30 / 255f, 0.85f);
    static readonly Color HoverColor = new(0.13f, 0.17f, 0.36f, 0.9f);
    static readonly Color PressedColor = new(0.22f, 0.28f, 0.55f, 0.95f);
    static readonly Color AccentColor = new(1f, 0.83f, 0.36f, 1f);
    static readonly Color TrackColor = new(1, 1, 1, 0.3f);

    static bool warnedOutside;

    /// <summary>The style of every control called without one of its own.</summary>
    public static GuiStyle Style { get; set; } = new();

    /// <summary>Tints everything drawn after it, backgrounds and text. Reset to white for each handler.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>Tints backgrounds only.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tints text only.</summary>
    public static Color ContentColor { get; set; } = Color.White;
    /// <summary>When false, controls are drawn dimmed and ignore the pointer. Reset to true for each handler.</summary>
    public static bool Enabled { get; set; } = true;

    internal static void ResetState()
    {
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
    }

    static GuiSystem? Sys
    {
        get
        {
            var s = GuiSystem.Current;
            if (s is null && !warnedOutside)
            {
                warnedOutside = true;
                Log.Warning("Gui controls only draw inside OnGui of a registered handler");
            }
            return s;
        }
    }

    static Color Dim(Color c) => Enabled ? c : c with { A = c.A * 0.5f };
    static Color Back(Color c) => Dim(c * Color * BackgroundColor);
    static Color Fore(GuiStyle style) => Dim(style.TextColor * Color * ContentColor);

    // ---- drawing helpers ----

    static void DrawBox(GuiSystem s, Rect placed, Color color, GuiStyle? style = null) =>
        s.Add(GuiCommand.Box(s.ToScreen(placed), Back(style?.Background ?? color)));

    static void DrawText(GuiSystem s, Rect placed, string? text, GuiStyle style, TextAnchor anchor, bool wrap)
    {
        if (string.IsNullOrEmpty(text)) return;
        float p = style.Padding;
        var inner = new Rect(placed.X + p, placed.Y + p, MathF.Max(0, placed.Width - 2 * p), MathF.Max(0, placed.Height - 2 * p));
        s.Add(GuiCommand.Label(s.ToScreen(inner), text, style.Settings(anchor, wrap), Fore(style), s.ClipOnScreen));
    }

    // ---- controls ----

    /// <summary>Text without a background; wraps at the rectangle's width.</summary>
    public static void Label(Rect position, string? text, GuiStyle? style = null)
    {
        var s = Sys;
        if (s is null) return;
        DrawText(s, s.Place(position), text, style ?? Style, TextAnchor.UpperLeft, wrap: true);
    }

    /// <summary>A dark box with its text at the top.</summary>
    public static void Box(Rect position, string? text = null, GuiStyle? style = null)
    {
        var s = Sys;
        if (s is null) return;
        var placed = s.Place(position);
        s.AddHit(placed);
        DrawBox(s, placed, BoxColor, style);
        DrawText(s, placed, text, style ?? Style, TextAnchor.UpperCenter, wrap: true);
    }

    /// <summary>True on the frame the pointer is released over the button after being pressed on it.</summary>
    public static bool Button(Rect position, string? text, GuiStyle? style = null)
    {
        var s = Sys;
        if (s is null) return false;
        bool clicked = Press(s, position, out var placed, out var pressed, out var hover);
        DrawBox(s, placed, pressed ? PressedColor : hover ? HoverColor : BoxColor, style);
        DrawText(s, placed, text, style ?? Style, TextAnchor.MiddleCenter, wrap: false);
        return clicked;
    }

    /// <summary>A button that shows a state: returns the flipped value on a click, else the value.</summary>
    public static bool Toggle(Rect position, bool value, string? text, GuiStyle? style = null)
    {
        var s = Sys;
        if (s is null) return value;
        bool clicked = Press(s, position, out var placed, out var pressed, out var hover);
        if (clicked) value = !value;
        DrawBox(s, placed, pressed ? PressedColor : hover ? HoverColor : BoxColor, style);
        // The check mark: a square at the left, filled when on.
        float box = MathF.Min(placed.Height - 8, 20f);
        if (box > 4)
        {
            var mark = new Rect(placed.X + 6, placed.Y + (placed.Height - box) / 2, box, box);
            s.Add(GuiCommand.Box(s.ToScreen(mark), Back(value ? AccentColor : TrackColor), radius: 3));
            placed = new Rect(placed.X + box + 6, placed.Y, MathF.Max(0, placed.Width - box - 6), placed.Height);
        }
        DrawText(s, placed, text, style ?? Style, TextAnchor.MiddleLeft, wrap: false);
        return value;
    }

    /// <summary>Press-and-release on a rectangle; the shared logic of buttons and toggles.</summary>
    static bool Press(GuiSystem s, Rect position, out Rect placed, out bool pressed, out bool hover)
    {
        int id = s.NextId();
        placed = s.Place(position);
        s.AddHit(placed);
        hover = Enabled && s.Hover(placed);
        if (Enabled && s.Down && hover && s.activeId == 0) s.activeId = id;
        pressed = s.activeId == id && s.Held;
        bool clicked = s.Up && s.activeId == id && hover;
        hover &= s.activeId == 0 || s.activeId == id;
        return clicked;
    }

    /// <summary>A slider from <paramref name="min"/> to <paramref name="max"/>, dragged with the pointer; the value comes back clamped.</summary>
    public static float HorizontalSlider(Rect position, float value, float min, float max)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        var s = Sys;
        if (s is null) return value;
        int id = s.NextId();
        var placed = s.Place(position);
        s.AddHit(placed);
        float thumb = Math.Clamp(placed.Height, 10f, 24f);
        float travel = MathF.Max(1f, placed.Width - thumb);
        if (Enabled && s.Down && s.Hover(placed) && s.activeId == 0) s.activeId = id;
        if (Enabled && s.activeId == id && (s.Held || s.Down || s.Up))
        {
            float t = Math.Clamp((s.Pointer.X - placed.X - thumb / 2) / travel, 0f, 1f);
            value = min + (max - min) * t;
        }
        float f = max == min ? 0 : (value - min) / (max - min);
        var track = new Rect(placed.X, placed.Y + placed.Height / 2 - 2, placed.Width, 4);
        s.Add(GuiCommand.Box(s.ToScreen(placed), Back(BoxColor)));
        s.Add(GuiCommand.Box(s.ToScreen(track), Back(TrackColor), radius: 2));
        var knob = new Rect(placed.X + travel * Math.Clamp(f, 0f, 1f), placed.Y + (placed.Height - thumb) / 2, thumb, thumb);
        s.Add(GuiCommand.Box(s.ToScreen(knob), Back(s.activeId == id ? AccentColor : new Color(1, 1, 1, 0.9f)), radius: thumb / 2));
        return value;
    }

    /// <summary>
    /// Starts a clipped view of a larger content rectangle scrolled by <paramref name="scroll"/>;
    /// the wheel and dragging move it. Controls until <see cref="EndScrollView"/> are placed
    /// relative to the content's top left. Returns the new scroll position, clamped to the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect content)
    {
        var s = Sys;
        if (s is null) return scroll;
        return s.BeginScrollView(position, scroll, content, Enabled);
    }

    public static void EndScrollView() => Sys?.EndScrollView();

    /// <summary>A one-line text box: a click focuses it, typed characters go in, Backspace deletes, Enter or Escape leave.</summary>
    public static string TextField(Rect position, string? text, int maxLength = 0, GuiStyle? style = null)
    {
        text ??= "";
        var s = Sys;
        if (s is null) return text;
        int id = s.NextId();
        var placed = s.Place(position);
        s.AddHit(placed);
        bool hover = s.Hover(placed);
        if (s.Down) s.keyboardId = Enabled && hover ? id : s.keyboardId == id ? 0 : s.keyboardId;
        bool focused = s.keyboardId == id && Enabled;
        if (focused)
        {
            var input = Runtime.Current.Input;
            foreach (var c in input.TypedText)
            {
                if (c == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (!char.IsControl(c) && (maxLength <= 0 || text.Length < maxLength)) text += c;
            }
            if (input.KeyDown(Key.Backspace) && text.Length > 0 && !input.TypedText.Contains('\b')) text = text[..^1];
            if (input.KeyDown(Key.Enter) || input.KeyDown(Key.Escape)) s.keyboardId = 0;
        }
        var st = style ?? Style;
        DrawBox(s, placed, focused ? HoverColor : BoxColor, style);
        DrawText(s, placed, text, st, TextAnchor.MiddleLeft, wrap: false);
        if (focused)
        {
            // The caret after the last character, measured on the same cached layout the text draws.
            float p = st.Padding;
            var layout = TextLayout.Build(text, st.Settings(TextAnchor.MiddleLeft, false), new Vector2(MathF.Max(0, placed.Width - 2 * p), MathF.Max(0, placed.Height - 2 * p)));
            float x = placed.X + p + (layout.LineCount > 0 ? layout.Lines[0].Width : 0) + 1;
            float h = st.FontSize * 1.2f;
            s.Add(GuiCommand.Box(s.ToScreen(new Rect(x, placed.Y + (placed.Height - h) / 2, 2, h)), Fore(st), radius: 0));
        }
        return text;
    }
}
