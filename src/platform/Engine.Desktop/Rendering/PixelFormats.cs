namespace Engine.Desktop;

/// <summary>Pixel conversions for texture uploads.</summary>
internal static class PixelFormats
{
    /// <summary>
    /// Straight RGBA to premultiplied RGBA. Everything is drawn with premultiplied blending so
    /// that bilinear filtering never bleeds dark or coloured fringes from transparent pixels.
    /// </summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        if (premultiplied.Length < straight.Length) throw new ArgumentException("destination too small");
        for (int i = 0; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                premultiplied[i] = straight[i];
                premultiplied[i + 1] = straight[i + 1];
                premultiplied[i + 2] = straight[i + 2];
            }
            else
            {
                // (c*a + 127) / 255 rounds to nearest.
                premultiplied[i] = (byte)((straight[i] * a + 127) / 255);
                premultiplied[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
                premultiplied[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            }
            premultiplied[i + 3] = (byte)a;
        }
    }

    /// <summary>An engine colour as premultiplied bytes, for vertex tints under premultiplied blending.</summary>
    public static Raylib_cs.Color PremultipliedTint(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c.R * a), B(c.G * a), B(c.B * a), B(a));
    }
}
