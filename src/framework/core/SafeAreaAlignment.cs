/*
 * Computes a world position from an edge or centre of the screen plus an offset, and moves the
 * object there. SetAlignment finds the camera and passes the component's settings to the static
 * CalculatePosition. CalculateOffsetForPosition does the reverse for the whole visible area. The
 * position is set once, in Awake or Start, and does not follow later changes of screen or camera
 * unless SetAlignment is called again.
 */
using System.Numerics;
using Engine;

namespace ZEF.Utility;

/// <summary>Places a world object at an edge of the screen's safe area (or of the whole visible area).</summary>
public class SafeAreaAlignment : Behaviour
{
    public enum vAlignment { none = 0, top = 1, center = 2, bottom = 3 }
    public enum hAlignment { none = 0, left = 1, center = 2, right = 3 }

    /// <summary>
    /// True places the object in Awake, false leaves it to Start, for when something else must be
    /// set up first.
    /// </summary>
    public bool awakeApply = true;
    public bool relativeSafeArea = true;
    public vAlignment vAlign;
    public hAlignment hAlign;
    public float xOffset;
    public float yOffset;

    protected override void Awake()
    {
        if (awakeApply) SetAlignment();
    }

    protected override void Start()
    {
        if (!awakeApply) SetAlignment();
    }

    public void SetAlignment()
    {
        var cam = GetScreen.FindCamera();
        // Without a camera the object stays where it is.
        if (cam is null) return;
        Transform.Position = CalculatePosition(Transform.Position, cam, hAlign, vAlign, xOffset, yOffset, relativeSafeArea);
    }

    public static Vector3 CalculatePosition(Vector3 current, Camera mainCamera, hAlignment horizontal, vAlignment vertical, float xOffset, float yOffset, bool relativeSafeArea)
    {
        Vector3 min, max, centre;
        if (relativeSafeArea)
        {
            var area = Screen.SafeArea;
            // The safe area is in screen pixels, so its corners go through the camera to become
            // world points.
            min = mainCamera.ScreenToWorldPoint(new Vector3(area.X, area.Y, 0));
            max = mainCamera.ScreenToWorldPoint(new Vector3(area.X + area.Width, area.Y + area.Height, 0));
            centre = mainCamera.ScreenToWorldPoint(new Vector3(area.X + area.Width / 2, area.Y + area.Height / 2, 0));
        }
        else
        {
            min = GetScreen.MinWorld(mainCamera);
            max = GetScreen.MaxWorld(mainCamera);
            centre = mainCamera.Transform.Position;
        }
        // Offsets are added in world directions, so moving inwards from the right edge takes a
        // negative one: an edge at 8 with offset -1 gives 7. With none, the coordinate is kept and
        // the offset ignored.
        float x = horizontal switch
        {
            hAlignment.left => min.X + xOffset,
            hAlignment.center => centre.X + xOffset,
            hAlignment.right => max.X + xOffset,
            _ => current.X,
        };
        float y = vertical switch
        {
            vAlignment.top => max.Y + yOffset,
            vAlignment.center => centre.Y + yOffset,
            vAlignment.bottom => min.Y + yOffset,
            _ => current.Y,
        };
        // Depth comes from the object, not from the camera points.
        return new Vector3(x, y, current.Z);
    }

    /// <summary>Offsets that keep a point where it is under an alignment to the camera's visible area.</summary>
    public static Vector2 CalculateOffsetForPosition(Vector3 position, Camera mainCamera, hAlignment horizontal, vAlignment vertical)
    {
        var min = GetScreen.MinWorld(mainCamera);
        var max = GetScreen.MaxWorld(mainCamera);
        var c = mainCamera.Transform.Position;
        // Subtracts the same edge that CalculatePosition adds to when relativeSafeArea is false: x
        // 7 against a right edge of 8 gives -1, which leads back to 7. An axis set to none gives
        // 0.
        float x = horizontal switch { hAlignment.left => position.X - min.X, hAlignment.center => position.X - c.X, hAlignment.right => position.X - max.X, _ => 0 };
        float y = vertical switch { vAlignment.top => position.Y - max.Y, vAlignment.center => position.Y - c.Y, vAlignment.bottom => position.Y - min.Y, _ => 0 };
        return new Vector2(x, y);
    }
}
