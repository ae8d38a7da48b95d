using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in screen pixels for a camera, before every overlay canvas.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a user interface: its objects draw in screen space after the cameras, in
/// hierarchy order (later siblings on top). Root canvases draw by <see cref="SortingOrder"/>
/// (higher later); canvases for a camera draw before every overlay canvas; equal orders draw in
/// the order the canvases were enabled. A canvas inside another canvas is drawn as part of it.
/// Events reach a canvas's graphics only when it has an enabled <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : Behaviour, IOverlay
{
    internal long sequence;
    static long nextSequence;

    [Serialized] public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>For <see cref="RenderMode.ScreenSpaceCamera"/>: the camera it belongs to (the main camera when none).</summary>
    [Serialized] public Camera? WorldCamera { get; set; }
    [Serialized] public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scaler's answer, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = SceneObject.GetComponent<CanvasScaler>();
            if (s is not null && s.Enabled && IsRootCanvas) return s.ComputeScaleFactor();
            return 1f;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return false;
            }
            return true;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Overlay canvases draw after camera canvases; within a kind, by sorting order.</summary>
    public int OverlayOrder => RenderMode == RenderMode.ScreenSpaceCamera ? SortingOrder - 100_000 : SortingOrder;

    /// <summary>The order in which root canvases are drawn and hit, as one comparable key.</summary>
    internal (int, long) DrawKey => (OverlayOrder, sequence);

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var rt = Runtime.Current;
        var ui = rt.GetSystem<UiSystem>();
        if (value)
        {
            sequence = Interlocked.Increment(ref nextSequence);
            RectTransform.Of(SceneObject).MarkDirty();
            ui.canvases.Add(this);
            rt.Rendering.AddOverlay(this);
        }
        else
        {
            ui.canvases.Remove(this);
            rt.Rendering.RemoveOverlay(this);
        }
    }

    public void DrawOverlay(IRenderContext context)
    {
        if (!IsRootCanvas || !IsActiveAndEnabled) return;
        UiSystem.Draw(this, context);
    }

    /// <summary>Runs the layout of every canvas now (sizes from layout groups and fitters), instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Runtime.TryGetCurrent(out var rt)) rt.GetSystem<UiSystem>().LayoutAll();
    }

    public override string ToString() => $"{Name} (Canvas)";
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="CanvasScaler.Match"/>, in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible: the canvas grows in one direction.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference area: it shrinks in one direction.</summary>
    Shrink,
}

/// <summary>Decides a root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    float scaleFactor = 1f;
    Vector2 referenceResolution = new(800, 600);
    float match;

    [Serialized] public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    [Serialized] public float ScaleFactor { get => scaleFactor; set => scaleFactor = Math.Max(0.01f, value); }
    [Serialized] public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    [Serialized] public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0: match the width, 1: match the height.</summary>
    [Serialized] public float Match { get => match; set => match = Mathx.Clamp01(value); }

    /// <summary>The scale factor for the current screen.</summary>
    public float ComputeScaleFactor()
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var b = Runtime.Current.Backend;
        float w = Math.Max(1, b.ScreenWidth), h = Math.Max(1, b.ScreenHeight);
        float rw = Math.Max(1, referenceResolution.X), rh = Math.Max(1, referenceResolution.Y);
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w / rw, h / rh),
            ScreenMatchMode.Shrink => MathF.Max(w / rw, h / rh),
            // Blending in log space makes doubling one side and halving the other cancel out.
            _ => MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(w / rw), MathF.Log2(h / rh), match)),
        };
    }
}

/// <summary>Fades and blocks a whole branch of a user interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below (with the groups above, unless <see cref="IgnoreParentGroups"/>).</summary>
    [Serialized] public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }
    /// <summary>False: the selectables below are not interactable.</summary>
    [Serialized] public bool Interactable { get; set; } = true;
    /// <summary>False: the graphics below are not hit by the pointer; it reaches what is under them.</summary>
    [Serialized] public bool BlocksRaycasts { get; set; } = true;
    /// <summary>The groups above do not affect this branch.</summary>
    [Serialized] public bool IgnoreParentGroups { get; set; }
}

/// <summary>Lets the pointer hit the graphics of its canvas (see <see cref="EventSystem"/>).</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics hit at a screen point on this canvas, top-most first.</summary>
    public void Raycast(Vector2 screen, List<Graphic> results)
    {
        var c = SceneObject.GetComponent<Canvas>();
        if (c is null || !c.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        UiSystem.RaycastCanvas(c, screen, results, firstOnly: false);
    }
}
