/*
 * Records drawing requests as plain values that are replayed later. GuiSystem refills its command
 * list in each frame run, then calls Draw on every entry in recorded order when the overlay is
 * rendered. Order matters: a clip applies to the commands between its PushClip and PopClip, so the
 * two must stay paired. Boxes go through RoundedBox, which stretches one shared sprite, built on
 * first use, over up to nine cells.
 */
using System.Numerics;

namespace Engine.Gui;

/// <summary>One recorded drawing step of the overlay, in the engine's screen space (origin lower left).</summary>
internal readonly struct GuiCommand
{
    public enum Kinds { Box, Text, PushClip, PopClip }

    public Kinds Kind { get; init; }
    public Rect Rect { get; init; }
    public Color Color { get; init; }
    public float Radius { get; init; }
    public string? Text { get; init; }
    /// <summary>
    /// Must be set for Text commands, since Draw passes it on without a null check; Label is the
    /// factory that fills it.
    /// </summary>
    public TextSettings? Settings { get; init; }
    /// <summary>The clip in force (screen space), so text can skip the lines nobody sees.</summary>
    public Rect? Visible { get; init; }

    public static GuiCommand Box(Rect screen, Color color, float radius = 6f) => new() { Kind = Kinds.Box, Rect = screen, Color = color, Radius = radius };
    public static GuiCommand Label(Rect screen, string text, TextSettings settings, Color color, Rect? visible) =>
        new() { Kind = Kinds.Text, Rect = screen, Text = text, Settings = settings, Color = color, Visible = visible };
    public static GuiCommand PushClip(Rect screen) => new() { Kind = Kinds.PushClip, Rect = screen };
    public static GuiCommand PopClip() => new() { Kind = Kinds.PopClip };

    public void Draw(IRenderContext ctx)
    {
        switch (Kind)
        {
            case Kinds.Box: RoundedBox.Draw(ctx, Rect, Color, Radius); break;
            case Kinds.Text:
                if (Color.A <= 0 || string.IsNullOrEmpty(Text)) return;
                var layout = TextLayout.Build(Text, Settings!, Rect.Size);
                if (Visible is Rect v) layout.Draw(ctx, Rect.Min, Color, 1f, v);
                else layout.Draw(ctx, Rect.Min, Color);
                break;
            case Kinds.PushClip: ctx.PushClip(Rect); break;
            case Kinds.PopClip: ctx.PopClip(); break;
        }
    }
}

/// <summary>
/// Boxes with rounded corners from one small antialiased sprite cut in nine: the corners keep
/// their radius, the edges and the middle stretch. Straight alpha, white, tinted when drawn.
/// </summary>
internal static class RoundedBox
{
    /// <summary>
    /// Two corner radii plus two middle texels, 34 in all, so the stretched cells have fully opaque
    /// texels to sample.
    /// </summary>
    const int R = 16, S = 2 * R + 2;
    static Sprite? sprite;

    public static Sprite Sprite => sprite ??= Make();

    static Sprite Make()
    {
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Distance from the centre of the nearest corner circle, for pixels in a corner.
                float cx = x < R ? R : x >= S - R ? S - R : x + 0.5f;
                float cy = y < R ? R : y >= S - R ? S - R : y + 0.5f;
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // Alpha falls from 1 to 0 across one pixel centred on the radius. The outermost
                // pixel of a straight edge has d = 15.5 and stays opaque; the corner pixel has d
                // of about 21.9 and clamps to 0.
                float a = Math.Clamp(R - d + 0.5f, 0f, 1f);
                int i = (y * S + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return Sprite.FromPixels(S, S, px, 1f, "gui rounded box");
    }

    public static void Draw(IRenderContext ctx, Rect r, Color color, float radius)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Span<Vector2> q = stackalloc Vector2[4];
        // Keeps opposite corners from overlapping: a 40 by 10 box asked for radius 6 gets 5, and
        // its ends become half circles.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            q[0] = r.Min; q[1] = new Vector2(r.XMax, r.Y); q[2] = r.Max; q[3] = new Vector2(r.X, r.YMax);
            ctx.FillQuad(q, color);
            return;
        }
        Span<float> xs = stackalloc float[4] { r.X, r.X + radius, r.XMax - radius, r.XMax };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + radius, r.YMax - radius, r.YMax };
        // Cuts at 16/34 and 18/34 match the corner size in the sprite, whatever radius is drawn.
        Span<float> uv = stackalloc float[4] { 0f, R / (float)S, (S - R) / (float)S, 1f };
        var sp = Sprite;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as the middle row when the radius is half the
                // height.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                q[0] = new Vector2(xs[i], ys[j]);
                q[1] = new Vector2(xs[i + 1], ys[j]);
                q[2] = new Vector2(xs[i + 1], ys[j + 1]);
                q[3] = new Vector2(xs[i], ys[j + 1]);
                ctx.DrawSprite(sp, q, new Vector2(uv[i], uv[j]), new Vector2(uv[i + 1], uv[j + 1]), color);
            }
    }
}
