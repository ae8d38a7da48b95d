using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and rounded corners) by
/// setting its anchors to the safe area as fractions of the screen. Put it on a child of a root
/// canvas that covers the canvas; its content then stays tappable on every device.
/// </summary>
public sealed class SafeArea : Behaviour, ILayoutController
{
    int ILayoutController.LayoutOrder => 1;

    void ILayoutController.ApplyLayout() => Fit(RectTransform.Of(SceneObject));

    /// <summary>Anchors a rectangle to the safe area (with no offsets), assuming its parent covers the screen.</summary>
    public static void Fit(RectTransform rt)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var safe = Screen.SafeArea;
        var min = new Vector2(safe.XMin / w, safe.YMin / h);
        var max = new Vector2(safe.XMax / w, safe.YMax / h);
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
        if (rt.SizeDelta != Vector2.Zero) rt.SizeDelta = Vector2.Zero;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }
}
