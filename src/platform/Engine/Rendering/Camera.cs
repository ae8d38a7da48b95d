using System.Numerics;

namespace Engine;

public enum CameraClear { SolidColor, Nothing }

/// <summary>An orthographic camera looking along +z. Size is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{

    [Serialized] public float OrthographicSize { get; set; } = 5f;
    [Serialized] public Color Background { get; set; } = Color.FromHex("#0B1436");
    [Serialized] public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    /// <summary>Cameras draw in increasing depth order.</summary>
    [Serialized] public float Depth { get; set; }

    public static IReadOnlyList<Camera> AllCameras => Runtime.Current.Rendering.cameras;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Runtime.Current.Rendering.cameras)
            {
                if (c.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var all = Runtime.Current.Rendering.cameras;
        if (value) { all.Add(this); all.Sort(static (a, b) => a.Depth.CompareTo(b.Depth)); }
        else all.Remove(this);
    }

    static IHostBackend Host => Runtime.Current.Backend;

    public int PixelWidth => Math.Max(1, Host.ScreenWidth);
    public int PixelHeight => Math.Max(1, Host.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * OrthographicSize);

    /// <summary>World rectangle that the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            var p = Transform.Position;
            float h = OrthographicSize, w = h * Aspect;
            return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    /// <summary>Screen pixels (origin lower left) to world; z of the result is the given z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - PixelWidth / 2f) / ppu, p.Y + (screen.Y - PixelHeight / 2f) / ppu, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + PixelWidth / 2f, (world.Y - p.Y) * ppu + PixelHeight / 2f, world.Z - p.Z);
    }

    /// <summary>Viewport (0..1 from the lower left) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }
}
