using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>The mapping from engine space to raylib's screen, and how raster sizes are chosen.</summary>
public sealed class ScreenMappingTests
{
    [Theory]
    // world x, world y → screen x, screen y, for a 1280×720 window and a camera of size 5 at (0, 0)
    [InlineData(0f, 0f, 640f, 360f)]       // the camera's position is the screen centre
    [InlineData(0f, 5f, 640f, 0f)]         // the top edge of the view is row 0
    [InlineData(0f, -5f, 640f, 720f)]      // the bottom edge is the last row
    [InlineData(1f, 1f, 712f, 288f)]       // 72 pixels per unit, y up becomes y down
    [InlineData(-8.888889f, 0f, 0f, 360f)] // the left edge at 16:9
    public void World_points_land_where_the_camera_frames_them(float wx, float wy, float sx, float sy)
    {
        var m = ScreenMapping.ForCamera(1280, 720, Vector2.Zero, 5f);
        Assert.Equal(72f, m.PixelsPerUnit);
        var s = m.ToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
    }

    [Fact]
    public void A_moved_camera_puts_its_position_at_the_centre()
    {
        var m = ScreenMapping.ForCamera(960, 720, new Vector2(3, -2), 2.5f);
        Assert.Equal(new Vector2(480, 360), m.ToScreen(new Vector2(3, -2)));
        // 144 pixels per unit at size 2.5.
        Assert.Equal(new Vector2(624, 216), m.ToScreen(new Vector2(4, -1)));
    }

    [Fact]
    public void Screen_space_only_flips_y()
    {
        var m = ScreenMapping.Screen(800, 600);
        Assert.Equal(1f, m.PixelsPerUnit);
        Assert.Equal(new Vector2(0, 600), m.ToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(10, 580), m.ToScreen(new Vector2(10, 20)));
    }

    [Theory]
    // window position, window size, render size → engine pointer
    [InlineData(0f, 0f, 1280f, 720f, 1280f, 720f, 0f, 720f)]     // upper left corner
    [InlineData(100f, 700f, 1280f, 720f, 1280f, 720f, 100f, 20f)]
    [InlineData(100f, 100f, 640f, 360f, 1280f, 720f, 200f, 520f)] // a display of double density
    public void Pointer_positions_become_render_pixels_from_the_lower_left(float x, float y, float ww, float wh, float rw, float rh, float px, float py)
    {
        var p = ScreenMapping.PointerFromWindow(new Vector2(x, y), new Vector2(ww, wh), new Vector2(rw, rh));
        Assert.Equal(new Vector2(px, py), p);
    }

    [Theory]
    // clip rect (lower-left origin) on a 720-pixel-high screen → raylib scissor box
    [InlineData(0f, 0f, 100f, 50f, 0, 670, 100, 50)]
    [InlineData(10.5f, 20.25f, 30f, 40f, 10, 659, 31, 41)] // widened to whole pixels
    [InlineData(0f, 700f, 1280f, 20f, 0, 0, 1280, 20)]
    public void Clip_rectangles_become_scissor_boxes_from_the_top(float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        Assert.Equal((sx, sy, sw, sh), ScreenMapping.Scissor(new Rect(x, y, w, h), 720));
    }

    [Fact]
    public void Nested_clips_intersect_and_disjoint_ones_become_empty()
    {
        var a = new Rect(0, 0, 100, 100);
        Assert.Equal(new Rect(50, 20, 50, 30), RaylibRenderContext.Intersect(a, new Rect(50, 20, 200, 30)));
        var none = RaylibRenderContext.Intersect(a, new Rect(200, 200, 10, 10));
        Assert.Equal(0f, none.Width * none.Height);
    }
}

public sealed class RasterScaleTests
{
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.0001f, 1)]   // just above 1 needs the next bucket, never a smaller texture
    [InlineData(1.4142135f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2f, 2)]
    [InlineData(0.72f, 0)]     // a sprite at 72 px per unit drawn from 100 px per unit art
    [InlineData(0.5f, -2)]
    [InlineData(0f, 0)]        // degenerate quads fall back to the art's own size
    [InlineData(float.NaN, 0)]
    [InlineData(1e9f, 16)]     // clamped
    public void Buckets_cover_the_wanted_scale_in_steps_of_root_two(float wanted, int bucket)
    {
        Assert.Equal(bucket, RasterScale.Bucket(wanted));
        if (wanted > 0 && wanted < 100) Assert.True(RasterScale.ScaleOf(bucket) >= wanted * 0.9999f);
    }

    [Fact]
    public void Nearby_scales_share_a_bucket_so_a_small_tween_keeps_its_texture()
    {
        Assert.Equal(RasterScale.Bucket(1.2f), RasterScale.Bucket(1.35f));
    }

    [Theory]
    [InlineData(240f, 260f, 0, 240, 260)]
    [InlineData(240f, 260f, 2, 480, 520)]
    [InlineData(48f, 48f, 1, 68, 68)]          // 48·√2 = 67.9 rounds up
    [InlineData(2400f, 1040f, 4, 4096, 1775)]  // too big: the longest side is capped, shape kept
    [InlineData(1f, 1f, -16, 1, 1)]            // never below one pixel
    public void Texture_sizes_round_up_and_stay_within_the_limit(float w, float h, int bucket, int tw, int th)
    {
        Assert.Equal((tw, th), RasterScale.TextureSize(w, h, bucket));
    }

    [Theory]
    // corners in screen pixels of a 100×50 sprite drawn at double size, whole uv range
    [InlineData(0f, 1f, 0f, 1f, 2f)]
    // only the left half of the sprite spread over the same quad: the whole would be twice as big
    [InlineData(0f, 0.5f, 0f, 1f, 4f)]
    // a flipped sprite (uv reversed) needs the same scale
    [InlineData(1f, 0f, 0f, 1f, 2f)]
    public void The_wanted_scale_follows_the_quad_on_screen(float u0, float u1, float v0, float v1, float expected)
    {
        var sprite = new Sprite(100, 50);
        float scale = RaylibRenderContext.WantedScale(sprite, new Vector2(0, 100), new Vector2(200, 100), new Vector2(0, 0),
            new Vector2(u0, v0), new Vector2(u1, v1));
        Assert.Equal(expected, scale, 3);
    }

    [Fact]
    public void A_sliced_sprite_takes_the_less_stretched_side()
    {
        var plain = new Sprite(100, 100);
        var sliced = new Sprite(100, 100) { Border = new Vector4(10, 10, 10, 10) };
        // Stretched to 800 wide, 100 high.
        Vector2 c0 = new(0, 100), c1 = new(800, 100), c3 = new(0, 0);
        Assert.Equal(8f, RaylibRenderContext.WantedScale(plain, c0, c1, c3, Vector2.Zero, Vector2.One), 3);
        Assert.Equal(1f, RaylibRenderContext.WantedScale(sliced, c0, c1, c3, Vector2.Zero, Vector2.One), 3);
    }
}

public sealed class PixelTests
{
    [Theory]
    // straight r, g, b, a → premultiplied r, g, b
    [InlineData(255, 255, 255, 255, 255, 255, 255)]
    [InlineData(255, 128, 0, 128, 128, 64, 0)]
    [InlineData(200, 100, 50, 0, 0, 0, 0)]     // fully transparent pixels carry no colour
    [InlineData(255, 255, 255, 1, 1, 1, 1)]
    public void Straight_alpha_becomes_premultiplied(byte r, byte g, byte b, byte a, byte pr, byte pg, byte pb)
    {
        var dst = new byte[4];
        PixelFormats.Premultiply(new[] { r, g, b, a }, dst);
        Assert.Equal(new[] { pr, pg, pb, a }, dst);
    }

    [Fact]
    public void Tints_are_premultiplied_too()
    {
        var c = PixelFormats.PremultipliedTint(new Color(1f, 0.5f, 0f, 0.5f));
        Assert.Equal((128, 64, 0, 128), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
        var clamped = PixelFormats.PremultipliedTint(new Color(2f, -1f, 1f, 1.5f));
        Assert.Equal((255, 0, 255, 255), ((int)clamped.R, (int)clamped.G, (int)clamped.B, (int)clamped.A));
    }

    const string TwoHalves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="20" height="10">
          <rect x="0" y="0" width="10" height="10" fill="#FF0000"/>
          <rect x="10" y="0" width="10" height="10" fill="#0000FF" fill-opacity="0.5"/>
        </svg>
        """;

    static (byte R, byte G, byte B, byte A) At(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void Svg_art_is_stretched_to_the_asked_size_with_premultiplied_alpha()
    {
        using var r = new SvgRasterizer(TwoHalves, 20, 10);
        var px = r.Rasterize(40, 20);
        Assert.Equal(40 * 20 * 4, px.Length);
        Assert.Equal((255, 0, 0, 255), At(px, 40, 5, 10));
        // Half-transparent blue: colour already multiplied by its alpha.
        var blue = At(px, 40, 35, 10);
        Assert.InRange(blue.A, 126, 129);
        Assert.Equal(blue.A, blue.B);
        Assert.Equal(0, blue.R);
        // The art fills the whole texture: the last column and row are covered.
        Assert.Equal(blue, At(px, 40, 39, 19));
    }

    [Fact]
    public void Broken_svg_text_is_refused()
    {
        Assert.ThrowsAny<Exception>(() => new SvgRasterizer("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect", 10, 10));
    }
}

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_comes_from_one_distinct_raylib_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var r = KeyMap.ToRaylib[(int)key];
            Assert.True(r != Raylib_cs.KeyboardKey.Null, $"{key} has no raylib key");
            Assert.True(seen.Add(r), $"{key} shares {r} with another key");
            Assert.Equal(key, KeyMap.FromRaylib((int)r));
        }
    }

    [Theory]
    [InlineData(Key.Escape, Raylib_cs.KeyboardKey.Escape)]
    [InlineData(Key.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(Key.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(Key.Alpha0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(Key.Alpha9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(Key.F11, Raylib_cs.KeyboardKey.F11)]
    public void Ranges_line_up(Key key, Raylib_cs.KeyboardKey expected) => Assert.Equal(expected, KeyMap.ToRaylib[(int)key]);

    [Fact]
    public void Unknown_raylib_codes_are_no_key()
    {
        Assert.Equal(Key.None, KeyMap.FromRaylib(0));
        Assert.Equal(Key.None, KeyMap.FromRaylib((int)Raylib_cs.KeyboardKey.KpAdd));
    }
}
