/*
 * Gives UI tests a small running scene and a recorder for pointer events. Constructing UiScene
 * boots a driver on the "Empty" content and builds the canvas; tests then hang rectangles under it
 * with Box or Rect and attach components with With. A PointerLog added that way collects event
 * names in arrival order, which a test reads back through Events or Count. The scene owns both the
 * content and the driver, so each UiScene has to be disposed.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.UI;

using Engine.UI;

/// <summary>A booted empty scene with a canvas, its scaler and raycaster, and an event system; helpers to add rectangles.</summary>
public sealed class UiScene : IDisposable
{
    readonly ContentFixture content;

    public UiScene(int width = 1280, int height = 720, ScreenMatchMode match = ScreenMatchMode.Expand, bool scaled = true)
    {
        // The driver is given content.Root, so the content has to exist before it.
        content = new ContentFixture("Empty");
        Driver = new TestDriver(new RuntimeOptions { ContentRoot = content.Root, ScreenWidth = width, ScreenHeight = height }).Boot();
        var o = new SceneObject("Canvas");
        Canvas = o.AddComponent<Canvas>();
        // With scaled false no scaler is added and Scaler stays null, so callers have to allow for
        // that.
        if (scaled)
        {
            Scaler = o.AddComponent<CanvasScaler>();
            Scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            Scaler.ReferenceResolution = new Vector2(1280, 720);
            Scaler.ScreenMatchMode = match;
        }
        o.AddComponent<GraphicRaycaster>();
        EventSystem = EventSystem.EnsureExists();
        Driver.Frames();
    }

    public TestDriver Driver { get; }
    public Canvas Canvas { get; }
    public CanvasScaler? Scaler { get; }
    public EventSystem EventSystem { get; }

    /// <summary>A child rectangle with the given anchors (both corners), pivot, anchored position and size delta.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        // Anchors and pivot are set before position and size, which are measured relative to them.
        // With both anchors at zero, the size delta is the size itself.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle of a fixed size whose lower left corner is at (x, y) of its parent's lower left corner.</summary>
    public static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Places the box directly under the canvas, so x and y count from the canvas's lower left
    /// corner.
    /// </summary>
    public RectTransform Box(string name, float x, float y, float w, float h) => Box(Canvas.SceneObject, name, x, y, w, h);

    public static T With<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public static Vector2 Centre(RectTransform rt) => rt.ScreenRect.Center;

    public void Dispose()
    {
        // Reverse of construction: the driver stops before the content it runs on goes away.
        Driver.Dispose();
        content.Dispose();
    }
}

/// <summary>Writes down the pointer events an object receives.</summary>
public sealed class PointerLog : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Exact match on the names the handlers below write, so Count("drag") does not include
    /// "begin-drag" or "end-drag".
    /// </summary>
    public int Count(string kind) => Events.Count(e => e == kind);
    public void OnPointerPress(PointerEventData data) => Events.Add("press");
    public void OnPointerRelease(PointerEventData data) => Events.Add("release");
    public void OnPointerClick(PointerEventData data) => Events.Add("click");
    public void OnPointerEnter(PointerEventData data) => Events.Add("enter");
    public void OnPointerExit(PointerEventData data) => Events.Add("exit");
    public void OnBeginDrag(PointerEventData data) => Events.Add("begin-drag");
    public void OnDrag(PointerEventData data) => Events.Add("drag");
    public void OnEndDrag(PointerEventData data) => Events.Add("end-drag");
    public void OnScroll(PointerEventData data) => Events.Add("scroll");
}
