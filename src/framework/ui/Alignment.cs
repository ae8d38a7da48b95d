/*
 * Converts between offsets and world positions on the camera's visible rectangle. On Awake or
 * Start the component finds a camera, takes the rectangle's world corners from GetScreen and moves
 * its Transform once; it does not follow later camera changes. CalculatePosition holds the
 * arithmetic and CalculateOffsetForPosition inverts it, so a change to one switch needs the
 * matching change in the other.
 */
using System.Numerics;
using Engine;

namespace ZEF;

/// <summary>Pins a world object to an edge of the orthographic camera's visible area.</summary>
public class Alignment : Behaviour
{
    public enum vAlignment { none = 0, top = 1, center = 2, bottom = 3, centerRelative = 4 }
    public enum hAlignment { none = 0, left = 1, center = 2, right = 3, centerRelative = 4 }

    /// <summary>
    /// True applies the position in Awake, false waits for Start, so it is applied by one of the
    /// two and not both.
    /// </summary>
    public bool awakeApply = true;
    /// <summary>
    /// Replaces both vAlign and hAlign with centerRelative, even where they are none.
    /// </summary>
    public bool relative;
    public vAlignment vAlign;
    public hAlignment hAlign;
    public float xOffset;
    public float yOffset;

    protected override void Awake()
    {
        if (awakeApply) Apply();
    }

    protected override void Start()
    {
        if (!awakeApply) Apply();
    }

    void Apply()
    {
        var cam = GetScreen.FindCamera();
        if (cam is null) return;
        var h = relative ? hAlignment.centerRelative : hAlign;
        var v = relative ? vAlignment.centerRelative : vAlign;
        Transform.Position = CalculatePosition(Transform.Position, cam, h, v, xOffset, yOffset);
    }

    public static Vector3 CalculatePosition(Vector3 position, Camera cam, hAlignment h, vAlignment v, float xOffset, float yOffset)
    {
        var c = cam.Transform.Position;
        var min = GetScreen.MinWorld(cam);
        var max = GetScreen.MaxWorld(cam);
        // Edge and center offsets are world units, so a negative one moves inward from the right
        // or top. For centerRelative the offset is a fraction of the half-span: camera at 2, max
        // 10 and offset 0.5 give 2 + 8 * 0.5 = 6.
        float x = h switch
        {
            hAlignment.left => min.X + xOffset,
            hAlignment.center => c.X + xOffset,
            hAlignment.right => max.X + xOffset,
            hAlignment.centerRelative => c.X + MathF.Abs(max.X - c.X) * xOffset,
            _ => position.X,
        };
        float y = v switch
        {
            vAlignment.top => max.Y + yOffset,
            vAlignment.center => c.Y + yOffset,
            vAlignment.bottom => min.Y + yOffset,
            vAlignment.centerRelative => c.Y + MathF.Abs(max.Y - c.Y) * yOffset,
            _ => position.Y,
        };
        return new Vector3(x, y, position.Z);
    }

    public static Vector2 CalculateOffsetForPosition(Vector3 position, Camera cam, hAlignment h, vAlignment v)
    {
        var c = cam.Transform.Position;
        var min = GetScreen.MinWorld(cam);
        var max = GetScreen.MaxWorld(cam);
        float spanX = MathF.Abs(max.X - c.X), spanY = MathF.Abs(max.Y - c.Y);
        // Position 6 with the camera at 2 and max 10 gives 4 / 8 = 0.5. A zero span yields 0
        // instead of dividing by zero.
        float x = h switch
        {
            hAlignment.left => position.X - min.X,
            hAlignment.center => position.X - c.X,
            hAlignment.right => position.X - max.X,
            hAlignment.centerRelative => spanX == 0 ? 0 : (position.X - c.X) / spanX,
            _ => 0,
        };
        float y = v switch
        {
            vAlignment.top => position.Y - max.Y,
            vAlignment.center => position.Y - c.Y,
            vAlignment.bottom => position.Y - min.Y,
            vAlignment.centerRelative => spanY == 0 ? 0 : (position.Y - c.Y) / spanY,
            _ => 0,
        };
        return new Vector2(x, y);
    }
}
