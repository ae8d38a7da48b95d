using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// From engine space (y up: world units through a camera, or pixels from the lower left) to
/// raylib's screen (pixels from the upper left, y down).
/// </summary>
internal readonly record struct ScreenMapping(float Width, float Height, Vector2 CameraPosition, float PixelsPerUnit, bool World)
{
    /// <summary>Screen space: pixels, origin at the lower left.</summary>
    public static ScreenMapping Screen(float width, float height) => new(width, height, Vector2.Zero, 1f, false);

    /// <summary>A camera's world: its position at the screen centre, <c>height / (2 × size)</c> pixels per unit.</summary>
    public static ScreenMapping ForCamera(float width, float height, Vector2 cameraPosition, float orthographicSize) =>
        new(width, height, cameraPosition, height / (2f * orthographicSize), true);

    public Vector2 ToScreen(Vector2 p)
    {
        if (!World) return new Vector2(p.X, Height - p.Y);
        float x = (p.X - CameraPosition.X) * PixelsPerUnit + Width / 2f;
        float y = (p.Y - CameraPosition.Y) * PixelsPerUnit + Height / 2f;
        return new Vector2(x, Height - y);
    }

    /// <summary>
    /// A clip rectangle (pixels, origin lower left) as raylib's scissor box (origin upper left),
    /// widened to whole pixels so that nothing inside the rectangle is cut.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Scissor(Rect r, float screenHeight)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(screenHeight - r.YMax);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(screenHeight - r.Y) - y);
        return (x, y, w, h);
    }

    /// <summary>
    /// A mouse or touch position (window units, origin upper left) as the engine's pointer:
    /// render pixels with the origin at the lower left. Window units and render pixels differ on
    /// high-density displays.
    /// </summary>
    public static Vector2 PointerFromWindow(Vector2 window, Vector2 windowSize, Vector2 renderSize)
    {
        float sx = renderSize.X / MathF.Max(1f, windowSize.X), sy = renderSize.Y / MathF.Max(1f, windowSize.Y);
        return new Vector2(window.X * sx, renderSize.Y - window.Y * sy);
    }
}
