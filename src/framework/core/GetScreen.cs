/*
 * Works out what the 2D camera shows and fits its zoom to the screen shape. GetScreen picks a
 * camera anew on each read and derives the edges from its position, orthographic size and aspect.
 * SmartAspectRatio changes that orthographic size in Awake, so edges read before and after it can
 * differ.
 */
using System.Numerics;
using Engine;

namespace ZEF;

/// <summary>The visible area of the 2D camera in world units.</summary>
public static class GetScreen
{
    public static Camera? FindCamera()
    {
        // The main camera counts only with this tag; next comes a camera found by name, then the
        // first in the list, and null when there is none.
        if (Camera.Main is { } main && main.Tag == "MainCamera") return main;
        foreach (var c in Camera.AllCameras) if (c.Name == "Main Camera") return c;
        return Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null;
    }

    public static Vector3 MinWorld(Camera cam)
    {
        var p = cam.Transform.Position;
        // The orthographic size is half the visible height, and times the aspect it is half the
        // width. Size 5 and aspect 1.6 at the origin give a corner of (-8, -5).
        return new Vector3(p.X - cam.OrthographicSize * cam.Aspect, p.Y - cam.OrthographicSize, p.Z);
    }

    public static Vector3 MaxWorld(Camera cam)
    {
        var p = cam.Transform.Position;
        return new Vector3(p.X + cam.OrthographicSize * cam.Aspect, p.Y + cam.OrthographicSize, p.Z);
    }

    static Camera Cam => FindCamera() ?? throw new InvalidOperationException("There is no camera in the scene");

    public static float left => MinWorld(Cam).X;
    public static float right => MaxWorld(Cam).X;
    public static float bottom => MinWorld(Cam).Y;
    public static float top => MaxWorld(Cam).Y;
    public static float width => 2 * Cam.OrthographicSize * Cam.Aspect;
    public static float height => 2 * Cam.OrthographicSize;

    public static Vector3 ScreenToWorldPoint(Vector3 point) => Cam.ScreenToWorldPoint(point);

    public static Vector2 WorldToScreenPoint(Vector3 point)
    {
        var s = Cam.WorldToScreenPoint(point);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>Adapts the camera's zoom to the screen's aspect once, when the scene starts, then removes itself.</summary>
public class SmartAspectRatio : Behaviour
{
    [Serializable]
    public sealed class Aspect
    {
        public int x;
        public int y;
        /// <summary>
        /// Weight of the zoom change: 0 keeps the visible height, 2 keeps the width of the default
        /// aspect, 1 lies between.
        /// </summary>
        public float type;
        public Aspect() { }
        public Aspect(int x, int y, float type) { this.x = x; this.y = y; this.type = type; }
    }

    public int defaultAspectX = 16;
    public int defaultAspectY = 9;
    /// <summary>
    /// Keep the rows from widest to narrowest, because the search stops at the first one that is
    /// not wider than the screen.
    /// </summary>
    public Aspect[] aspects =
    {
        new(13, 6, 1), new(37, 18, 1), new(18, 9, 1), new(16, 9, 0),
        new(17, 10, 2), new(16, 10, 2), new(3, 2, 1), new(4, 3, 1),
    };

    /// <summary>
    /// With size 5, default aspect 2 and aspect 1, fraction 0 gives 5, fraction 1 gives 6.67 and
    /// fraction 2 gives 10.
    /// </summary>
    public static float SizeForAspect(float size, float aspect, float fraction, float defaultAspect) =>
        size * defaultAspect / ((defaultAspect - aspect) * (1 - 0.5f * fraction) + aspect);

    protected override void Awake()
    {
        var cam = GetComponent<Camera>();
        float w = Screen.Width, h = Screen.Height;
        // Nothing to adapt (the default aspect, or no screen yet): the component stays as it is.
        if (cam is null || w <= 0 || h <= 0 || !Apply(cam, w, h)) return;
        EngineObject.Destroy(this);
    }

    /// <summary>Adapts the zoom; false when the screen already has the default aspect.</summary>
    internal bool Apply(Camera cam, float w, float h)
    {
        float a, b;
        if (h < w) { a = w / h; b = defaultAspectX / (float)defaultAspectY; }
        else { a = h / w; b = defaultAspectY / (float)defaultAspectX; }
        if (Mathx.Approximately(a, b)) return false;
        float d = MathF.Round(a * 100f, MidpointRounding.ToEven) / 100f;
        foreach (var entry in aspects)
        {
            // The table ratio is cut to two decimals while the screen's is rounded, so 16:9
            // compares as 1.78 against 1.77 and still matches its own row.
            float e = (int)(entry.x / (float)entry.y * 100f) / 100f;
            if (d > e || Mathx.Approximately(d, e))
            {
                // A 2400x1080 screen takes the 13:6 row, weight 1: with a 16:9 default and a
                // camera aspect of 2.22, size 5 becomes 1.78 * 5 / 2.0 = 4.44.
                if (entry.type != 0)
                    cam.OrthographicSize = b * cam.OrthographicSize / (cam.Aspect + (1 - 0.5f * entry.type) * (b - cam.Aspect));
                return true;
            }
        }
        // A screen narrower than the last row, such as 5:4, keeps its zoom, but the component is
        // still removed.
        return true;
    }
}
