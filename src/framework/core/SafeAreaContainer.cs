/*
 * Keeps a rectangle's anchors on the safe area, and offers that area's edges in world units. Awake
 * finds the RectTransform, and Update compares the area each frame so that a change is picked up.
 * The static Refresh does the anchoring and can be used without the component.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZEF.Utility;

/// <summary>Fits a UI rectangle to the screen's safe area (only its anchors change).</summary>
public class SafeAreaContainer : Behaviour
{
    public bool ignoreX;
    public bool ignoreY;
    public RectTransform? container;
    /// <summary>
    /// Last area handled. While it is unchanged nothing is applied, so a new ignoreX or ignoreY
    /// shows only at the next area change.
    /// </summary>
    public Rect lastSafeArea;

    static Camera? Cam => GetScreen.FindCamera();

    public static Rect SafeArea => Screen.SafeArea;
    /// <summary>
    /// Gives zero when the scene has no camera, unlike the edges in GetScreen, which throw.
    /// </summary>
    public static Vector3 MinSafeAreaWorld => Cam?.ScreenToWorldPoint(new Vector3(SafeArea.X, SafeArea.Y, 0)) ?? Vector3.Zero;
    public static Vector3 MaxSafeAreaWorld => Cam?.ScreenToWorldPoint(new Vector3(SafeArea.XMax, SafeArea.YMax, 0)) ?? Vector3.Zero;
    public static Vector3 CenterSafeAreaWorld => Cam?.ScreenToWorldPoint(new Vector3(SafeArea.Center, 0)) ?? Vector3.Zero;
    public static float left => MinSafeAreaWorld.X;
    public static float right => MaxSafeAreaWorld.X;
    public static float bottom => MinSafeAreaWorld.Y;
    public static float top => MaxSafeAreaWorld.Y;

    protected override void Awake()
    {
        container = GetComponent<RectTransform>();
        if (container is null)
        {
            Engine.Log.Error("Cannot apply safe area - no RectTransform found on " + Name);
            return;
        }
        Refresh();
    }

    protected override void Update()
    {
        if (container is not null) Refresh();
    }

    void Refresh()
    {
        var area = Screen.SafeArea;
        if (area == lastSafeArea) return;
        lastSafeArea = area;
        Refresh(area, container!, ignoreX, ignoreY);
    }

    public static void Refresh(RectTransform rect, bool IgnoreX, bool IgnoreY) => Refresh(Screen.SafeArea, rect, IgnoreX, IgnoreY);

    /// <summary>Anchors the rectangle to the area; retried next frame while the screen size is not known.</summary>
    public static void Refresh(Rect safeArea, RectTransform rect, bool IgnoreX, bool IgnoreY)
    {
        float w = Screen.Width, h = Screen.Height;
        // An ignored axis takes the full screen, which makes its anchors 0 and 1.
        if (IgnoreX) safeArea = safeArea with { X = 0, Width = w };
        if (IgnoreY) safeArea = safeArea with { Y = 0, Height = h };
        // Dividing by a zero size would give unusable anchors.
        if (w < 1 || h < 1)
        {
            // Reads the safe area again, since the one passed in may be out of date by then. The
            // call queues itself anew each frame until the size is known.
            NextFrameCall.Add(() => Refresh(Screen.SafeArea, rect, IgnoreX, IgnoreY));
            return;
        }
        // Anchors are fractions of the screen: on 1000x2000, an area from y 100 with height 1800
        // gives 0.05 and 0.95.
        rect.AnchorMin = new Vector2(safeArea.X / w, safeArea.Y / h);
        rect.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
    }
}
