using SkiaSharp;
using Svg.Skia;

namespace Engine.Desktop;

/// <summary>A parsed SVG, drawn to premultiplied RGBA pixels at any size.</summary>
internal sealed class SvgRasterizer : IDisposable
{
    readonly SKSvg svg = new();
    readonly SKPicture picture;
    readonly float width, height;

    /// <param name="width">The art's own width (the SVG's width, or its viewBox width).</param>
    public SvgRasterizer(string svgText, float width, float height)
    {
        picture = svg.FromSvg(svgText) ?? throw new FormatException("the SVG could not be parsed");
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Draws the art stretched to exactly pixelWidth × pixelHeight into a premultiplied RGBA
    /// buffer (row 0 at the top). The stretch is at most a pixel, from rounding the size up.
    /// </summary>
    public byte[] Rasterize(int pixelWidth, int pixelHeight)
    {
        var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[pixelWidth * pixelHeight * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, pixelWidth * 4)
                    ?? throw new InvalidOperationException($"cannot make a {pixelWidth}×{pixelHeight} drawing surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(pixelWidth / width, pixelHeight / height);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
        }
        return pixels;
    }

    public void Dispose() => svg.Dispose();
}
