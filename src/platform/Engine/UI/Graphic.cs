using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes a layout group asks of its children; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>
/// Something drawn on a canvas in its object's rectangle: a colour (multiplied by the canvas
/// groups' alphas), and whether the pointer can hit it. No materials: graphics draw through
/// <see cref="IRenderContext"/> directly.
/// </summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    Color color = Color.White;
    Color tint = Color.White, tintFrom = Color.White, tintTo = Color.White;
    double tintStart;
    float tintDuration;
    bool tintUnscaled;

    [Serialized] public Color Color { get => color; set => color = value; }
    /// <summary>When false the pointer passes through this graphic to what is under it.</summary>
    [Serialized] public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The state colour a selectable lays over <see cref="Color"/> (normal, highlighted, pressed, disabled).</summary>
    public Color Tint => CurrentTint();

    /// <summary>Fades the state colour to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        tintFrom = CurrentTint();
        tintTo = target;
        tintUnscaled = ignoreTimeScale;
        tintStart = Now(ignoreTimeScale);
        tintDuration = Math.Max(0, duration);
        if (tintDuration == 0) tint = tintFrom = target;
    }

    /// <summary>Fades the alpha of the state colour (a graphic fading in or out).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(CurrentTint() with { A = alpha }, duration, ignoreTimeScale);

    static double Now(bool unscaled) =>
        !Runtime.TryGetCurrent(out var rt) ? 0 : unscaled ? rt.Clock.UnscaledTime : rt.Clock.GameTime;

    Color CurrentTint()
    {
        if (tintDuration <= 0) return tintTo;
        float t = (float)((Now(tintUnscaled) - tintStart) / tintDuration);
        if (t >= 1) { tintDuration = 0; tint = tintTo; return tintTo; }
        tint = Color.Lerp(tintFrom, tintTo, t);
        return tint;
    }

    /// <summary>The colour to draw with: own colour × state colour × canvas group alpha.</summary>
    protected Color FinalColor(in CanvasDrawState state)
    {
        var c = color * CurrentTint();
        return c with { A = c.A * state.Alpha };
    }

    /// <summary>Drawn in its object's place in the hierarchy walk (a mask's graphic may opt out).</summary>
    internal bool DrawnWithObject
    {
        get
        {
            var m = SceneObject.GetComponent<Mask>();
            return m is null || !m.IsActiveAndEnabled || m.ShowMaskGraphic;
        }
    }

    /// <summary>Draws the graphic; the rectangle is <see cref="RectTransform.Rect"/>, mapped by the state.</summary>
    protected internal abstract void DrawGraphic(in CanvasDrawState state);

    /// <summary>Makes the rectangle the graphic's natural size (a sprite's pixels, a text's extent).</summary>
    public virtual void SetNativeSize() { }

    // Layout: graphics have no opinion unless they know a natural size.
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>The four corners of a local rectangle on the screen.</summary>
    protected static void Corners(in CanvasDrawState s, Rect r, Span<Vector2> corners)
    {
        corners[0] = s.ToScreen(new Vector2(r.XMin, r.YMin));
        corners[1] = s.ToScreen(new Vector2(r.XMax, r.YMin));
        corners[2] = s.ToScreen(new Vector2(r.XMax, r.YMax));
        corners[3] = s.ToScreen(new Vector2(r.XMin, r.YMax));
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or, without one, a plain colour) in the rectangle: stretched, nine-sliced by the
/// sprite's border, or partly filled from an edge or around the centre.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    [Serialized] public Sprite? Sprite { get; set; }
    [Serialized] public ImageType Type { get; set; } = ImageType.Simple;
    [Serialized] public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>See <see cref="UI.FillOrigin"/> for the values per method.</summary>
    [Serialized] public int FillOrigin { get; set; }
    /// <summary>The filled part, 0..1.</summary>
    [Serialized] public float FillAmount { get => fillAmount; set => fillAmount = Mathx.Clamp01(value); }
    /// <summary>Radial fills run clockwise when true.</summary>
    [Serialized] public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's proportions inside the rectangle (simple and filled images).</summary>
    [Serialized] public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: draw the middle part too.</summary>
    [Serialized] public bool FillCenter { get; set; } = true;
    /// <summary>Sliced images: borders shrink by this factor (2 draws them half as wide).</summary>
    [Serialized] public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>A sprite's size in canvas units: its pixels at 100 pixels per unit.</summary>
    static Vector2 NativeSize(Sprite s) => new Vector2(s.PixelWidth, s.PixelHeight) * (100f / s.PixelsPerUnit);

    public override void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        var n = NativeSize(Sprite);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = n;
    }

    public override float PreferredWidth => Sprite is null ? 0 : Type == ImageType.Sliced ? BorderSize().X : NativeSize(Sprite).X;
    public override float PreferredHeight => Sprite is null ? 0 : Type == ImageType.Sliced ? BorderSize().Y : NativeSize(Sprite).Y;

    Vector2 BorderSize()
    {
        var b = Sprite!.Border * (100f / Sprite.PixelsPerUnit) / Math.Max(0.01f, PixelsPerUnitMultiplier);
        return new Vector2(b.X + b.Z, b.Y + b.W);
    }

    /// <summary>The rectangle the picture covers: the whole rect, or the sprite's shape fitted inside it.</summary>
    Rect DrawRect(Rect r)
    {
        if (!PreserveAspect || Sprite is null || Sprite.PixelWidth <= 0 || Sprite.PixelHeight <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = Sprite.PixelWidth / Sprite.PixelHeight;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var pv = RectTransform.Pivot;
        // Fitted about the pivot, as the rest of the rectangle's content is.
        float x = r.X + (r.Width - w) * pv.X, y = r.Y + (r.Height - h) * pv.Y;
        return new Rect(x, y, w, h);
    }

    protected internal override void DrawGraphic(in CanvasDrawState state)
    {
        var color = FinalColor(state);
        if (color.A <= 0) return;
        var r = state.RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                DrawSliced(state, r, color);
                break;
            case ImageType.Filled:
                DrawFilled(state, DrawRect(r), color);
                break;
            default:
                DrawPart(state, DrawRect(r), Vector2.Zero, Vector2.One, color);
                break;
        }
    }

    void DrawPart(in CanvasDrawState s, Rect r, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(s, r, c);
        if (Sprite is null) s.Context.FillQuad(c, color);
        else s.Context.DrawSprite(Sprite, c, uvMin, uvMax, color);
    }

    void DrawSliced(in CanvasDrawState s, Rect r, Color color)
    {
        var sp = Sprite!;
        var px = sp.Border; // left, bottom, right, top in sprite pixels
        var size = px * (100f / sp.PixelsPerUnit) / Math.Max(0.01f, PixelsPerUnitMultiplier);
        // Borders wider than the rectangle shrink together so the corners still meet.
        float kx = size.X + size.Z > r.Width ? r.Width / (size.X + size.Z) : 1f;
        float ky = size.Y + size.W > r.Height ? r.Height / (size.Y + size.W) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + size.X * kx, r.XMax - size.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + size.Y * ky, r.YMax - size.W * ky, r.YMax };
        Span<float> us = stackalloc float[] { 0, px.X / sp.PixelWidth, 1 - px.Z / sp.PixelWidth, 1 };
        Span<float> vs = stackalloc float[] { 0, px.Y / sp.PixelHeight, 1 - px.W / sp.PixelHeight, 1 };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                DrawPart(s, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    void DrawFilled(in CanvasDrawState s, Rect r, Color color)
    {
        float a = fillAmount;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == UI.FillOrigin.Right) DrawPart(s, Rect.MinMax(r.XMax - r.Width * a, r.YMin, r.XMax, r.YMax), new Vector2(1 - a, 0), Vector2.One, color);
                else DrawPart(s, new Rect(r.X, r.Y, r.Width * a, r.Height), Vector2.Zero, new Vector2(a, 1), color);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == UI.FillOrigin.Top) DrawPart(s, Rect.MinMax(r.XMin, r.YMax - r.Height * a, r.XMax, r.YMax), new Vector2(0, 1 - a), Vector2.One, color);
                else DrawPart(s, new Rect(r.X, r.Y, r.Width, r.Height * a), Vector2.Zero, new Vector2(1, a), color);
                break;
            default:
                if (a >= 1) { DrawPart(s, r, Vector2.Zero, Vector2.One, color); break; }
                DrawRadial(s, r, a, color);
                break;
        }
    }

    /// <summary>
    /// A radial fill: the rectangle cut by the wedge from the origin's direction, swept by the
    /// amount. The sweep is split into pieces of at most 90 degrees, each convex.
    /// </summary>
    void DrawRadial(in CanvasDrawState s, Rect r, float amount, Color color)
    {
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (FillClockwise ? -1f : 1f);
        int pieces = (int)MathF.Ceiling(MathF.Abs(sweep) / 90f);
        var centre = r.Center;
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> tmp = stackalloc Vector2[16];
        Span<Vector2> screen = stackalloc Vector2[16];
        Span<Vector2> uvs = stackalloc Vector2[16];
        for (int p = 0; p < pieces; p++)
        {
            float a0 = start + sweep * p / pieces, a1 = start + sweep * (p + 1) / pieces;
            // Counter-clockwise from lo to hi.
            float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
            var dLo = Dir(lo); var dHi = Dir(hi);
            int n = 4;
            poly[0] = r.Min; poly[1] = new Vector2(r.XMax, r.YMin); poly[2] = r.Max; poly[3] = new Vector2(r.XMin, r.YMax);
            // Keep the side left of the low ray and right of the high ray.
            n = ClipHalfPlane(poly[..n], tmp, centre, new Vector2(-dLo.Y, dLo.X));
            n = ClipHalfPlane(tmp[..n], poly, centre, new Vector2(dHi.Y, -dHi.X));
            if (n < 3) continue;
            for (int i = 0; i < n; i++)
            {
                screen[i] = s.ToScreen(poly[i]);
                uvs[i] = (poly[i] - r.Min) / r.Size;
            }
            if (Sprite is null) s.Context.FillPolygon(screen[..n], color);
            else s.Context.DrawSpritePolygon(Sprite, screen[..n], uvs[..n], color);
        }
    }

    static Vector2 Dir(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    /// <summary>Keeps the part of a convex polygon where dot(p - origin, normal) ≥ 0.</summary>
    internal static int ClipHalfPlane(ReadOnlySpan<Vector2> input, Span<Vector2> output, Vector2 origin, Vector2 normal)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Length];
            float da = Vector2.Dot(a - origin, normal), db = Vector2.Dot(b - origin, normal);
            if (da >= 0) output[n++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                output[n++] = a + (b - a) * t;
            }
        }
        return n;
    }
}
