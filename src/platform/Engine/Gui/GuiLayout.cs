namespace Engine.Gui;

/// <summary>
/// Controls stacked top to bottom inside an area, each as wide as the area, so a debug panel
/// needs no rectangle arithmetic. Heights follow the style's font size unless given.
/// </summary>
public static class GuiLayout
{
    sealed class Area
    {
        public Rect Rect;
        public float Y;
        public float Spacing;
    }

    static readonly Stack<Area> areas = new();
    static readonly Stack<Area> spare = new();

    /// <summary>Starts a column in a screen rectangle (top-left pixels); with a box behind it when <paramref name="box"/>.</summary>
    public static void BeginVertical(Rect area, bool box = false, float spacing = 4f)
    {
        if (box) Gui.Box(area);
        var a = spare.Count > 0 ? spare.Pop() : new Area();
        a.Rect = area;
        a.Y = area.Y + (box ? spacing : 0);
        a.Spacing = spacing;
        areas.Push(a);
    }

    /// <summary>Starts a column in the next piece of the current one (the rest of its height unless given).</summary>
    public static void BeginVertical(float height = -1, float spacing = 4f)
    {
        var r = Next(height < 0 ? Remaining : height);
        BeginVertical(r, false, spacing);
    }

    public static void EndVertical()
    {
        if (areas.Count == 0)
        {
            Log.Warning("GuiLayout.EndVertical without a matching BeginVertical");
            return;
        }
        spare.Push(areas.Pop());
    }

    static float Remaining => areas.Count == 0 ? 0 : MathF.Max(0, areas.Peek().Rect.YMax - areas.Peek().Y);

    static float LineHeight(GuiStyle? style) => (style ?? Gui.Style).FontSize * 1.4f + 2 * (style ?? Gui.Style).Padding;

    /// <summary>Takes the next piece of the current column.</summary>
    public static Rect Next(float height)
    {
        if (areas.Count == 0)
        {
            // Outside a column: one across the whole screen, so nothing lands at a random place.
            var s = GuiSystem.Current;
            BeginVertical(new Rect(0, 0, s?.ScreenWidth ?? 0, s?.ScreenHeight ?? 0));
        }
        var a = areas.Peek();
        var r = new Rect(a.Rect.X, a.Y, a.Rect.Width, height);
        a.Y += height + a.Spacing;
        return r;
    }

    public static void Space(float pixels)
    {
        if (areas.Count > 0) areas.Peek().Y += pixels;
    }

    public static void Label(string? text, GuiStyle? style = null, float height = -1) =>
        Gui.Label(Next(height < 0 ? LineHeight(style) : height), text, style);

    public static bool Button(string? text, GuiStyle? style = null, float height = -1) =>
        Gui.Button(Next(height < 0 ? LineHeight(style) : height), text, style);

    public static bool Toggle(bool value, string? text, GuiStyle? style = null, float height = -1) =>
        Gui.Toggle(Next(height < 0 ? LineHeight(style) : height), value, text, style);

    public static float HorizontalSlider(float value, float min, float max, float height = 24f) =>
        Gui.HorizontalSlider(Next(height), value, min, max);

    /// <summary>Forgets unclosed columns at the start of a handler, so one handler's mistake does not move another's controls.</summary>
    internal static void Reset()
    {
        while (areas.Count > 0) spare.Push(areas.Pop());
    }
}
