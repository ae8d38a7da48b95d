/*
 * Assembles UI object trees from code: a canvas with its scaler and raycaster, then panels, texts,
 * buttons, toggles, input fields, layout rows and scroll areas beneath it. The element builders go
 * through AddObject, which creates and parents the object, and then add components and set
 * anchors. Texts share one cached font and one style. A toggle also gets a ChangeToggle painter
 * that listens to its value and moves a coloured flag. RectTransformUtils adds separate arithmetic
 * on pivots and vectors.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZEF;

/// <summary>Builds canvases and simple controls in code, for the framework's own screens.</summary>
public class CanvasConstructor
{
    /// <summary>
    /// Filled by defaultFont on first use. When the load returns null, FontAsset.Default is stored
    /// here instead, so the load is not tried again for each text.
    /// </summary>
    static readonly RuntimeLocal<FontAsset?> font = new(() => null);

    /// <summary>The built-in font "Arial.ttf", loaded once and reused for every text.</summary>
    public static FontAsset defaultFont => font.Value ??= Resources.Load<FontAsset>("Arial.ttf") ?? FontAsset.Default;

    public readonly SceneObject baseObject;
    public readonly RectTransform baseTran;

    static readonly Color ControlGrey = Rgba(190, 200, 200, 255);

    static Color Rgba(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A full-size panel under <paramref name="canvasRect"/>.</summary>
    public CanvasConstructor(string nameObj, RectTransform canvasRect)
    {
        baseObject = AddObject(nameObj, canvasRect, out baseTran);
        // Anchors on opposite corners with a zero SizeDelta tie the panel's size to its parent, so
        // it follows later resizes.
        baseTran.AnchorMin = Vector2.Zero;
        baseTran.AnchorMax = Vector2.One;
        baseTran.SizeDelta = Vector2.Zero;
    }

    /// <summary>A full-size panel on the service canvas.</summary>
    public CanvasConstructor(string nameObj) : this(nameObj, RectTransform.Of(ServiceContainer.canvas.SceneObject)) { }

    // ---- canvases ----

    public static Canvas CreateCanvas(string nameObj, RenderMode renderMode, out RectTransform rectTransform)
    {
        var o = new SceneObject(nameObj);
        rectTransform = RectTransform.Of(o);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = renderMode;
        o.AddComponent<GraphicRaycaster>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        // The framework's screens are laid out for a 1280 x 720 screen.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Pointer input on the canvas needs an event system. Repeated calls are fine, since a
        // current one is kept.
        CreateEventSystemIfNotExist();
        return canvas;
    }

    /// <summary>
    /// Returns the rectangle rather than the Canvas, ready to be passed as the parent to the Add
    /// methods.
    /// </summary>
    public static RectTransform CreateCanvas(string nameObj, RenderMode renderMode, int sortingOrder)
    {
        var canvas = CreateCanvas(nameObj, renderMode, out var rect);
        canvas.SortingOrder = sortingOrder;
        return rect;
    }

    public static RectTransform CreateSimpleCanvas()
    {
        var canvas = CreateCanvas("SimpleCanvas", RenderMode.ScreenSpaceOverlay, out var rect);
        // The negative order places this canvas beneath overlay canvases with a higher order,
        // including those left at 0.
        canvas.SortingOrder = -500;
        // Must come after CreateCanvas, which has already set 1280 x 720 on the same scaler.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(700, 700);
        return rect;
    }

    /// <summary>An input event system when none is current.</summary>
    public static void CreateEventSystemIfNotExist()
    {
        if (EventSystem.Current != null) return;
        var o = new SceneObject("EventSystem");
        o.AddComponent<EventSystem>();
    }

    // ---- elements ----

    public static SceneObject AddObject(string name, RectTransform parent, out RectTransform rectTran)
    {
        var o = new SceneObject(name);
        rectTran = RectTransform.Of(o);
        // With worldPositionStays false the local values are kept, so the new object is laid out
        // relative to its parent instead of holding its former world position.
        rectTran.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>Anchor min (x, y), anchor max (z, w), anchored position and size from <paramref name="rect"/>.</summary>
    public static SceneObject AddObject(string name, RectTransform parent, out RectTransform rectTran, Vector4 anchor, Rect rect, float pivotX, float pivotY)
    {
        var o = AddObject(name, parent, out rectTran);
        rectTran.Pivot = new Vector2(pivotX, pivotY);
        rectTran.AnchorMin = new Vector2(anchor.X, anchor.Y);
        rectTran.AnchorMax = new Vector2(anchor.Z, anchor.W);
        rectTran.AnchoredPosition = new Vector2(rect.X, rect.Y);
        // SizeDelta is added to the span between the anchors. With x anchors 0 and 1 a width of 0
        // means as wide as the parent; with equal anchors the width is the actual width.
        rectTran.SizeDelta = new Vector2(rect.Width, rect.Height);
        return o;
    }

    public static SceneObject AddObject(string name, RectTransform parent, Vector4 anchor, Rect rect, float pivotX, float pivotY) =>
        AddObject(name, parent, out _, anchor, rect, pivotX, pivotY);

    public static Text AddText(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, float height)
    {
        var o = AddObject("Text", parent, out var rt);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        // The width comes from the anchors alone. The height is added to their vertical span, so
        // it is the actual height only when both y anchors are equal.
        rt.SizeDelta = new Vector2(0, height);
        return StyleText(o.AddComponent<Text>());
    }

    public static Text AddText(RectTransform parent, Vector4 anchor, Rect rect, float pivotX, float pivotY)
    {
        var o = AddObject("Text", parent, out _, anchor, rect, pivotX, pivotY);
        return StyleText(o.AddComponent<Text>());
    }

    /// <summary>A full-width line at the top of <paramref name="parent"/>.</summary>
    public static Text AddText(string label, RectTransform parent, float height, float positionY)
    {
        // The pivot sits on the top edge and y grows upward, hence the minus: positionY 30 with
        // height 20 fills the band from 30 to 50 units below the parent's top.
        var text = AddText(parent, new Vector4(0, 1, 1, 1), new Rect(0, -positionY, 0, height), 0.5f, 1f);
        text.Value = label;
        return text;
    }

    /// <summary>
    /// Applies the common look but no string; callers set Value afterwards.
    /// </summary>
    static Text StyleText(Text text)
    {
        text.Font = defaultFont;
        text.BestFit = true;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    static Text FullSizeText(RectTransform parent, string label)
    {
        // Corner to corner anchors with height 0 make the text cover the parent exactly.
        var text = AddText(parent, Vector2.Zero, Vector2.One, 0);
        text.Value = label;
        return text;
    }

    public static Button AddButton(RectTransform parent, string label, Action onClick)
    {
        // Anchors and size are left at their defaults here, so the caller or a layout group on the
        // parent has to place the button.
        var o = AddObject("Button", parent, out var rt);
        o.AddComponent<Image>().Color = ControlGrey;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        FullSizeText(rt, label);
        return button;
    }

    /// <summary>
    /// The background belongs to the toggle object, the flag covers one half of it, and the label
    /// spans the whole. The caller's onChange hears later changes only, not the initial isOn.
    /// </summary>
    public static Toggle AddToggle(RectTransform parent, string label, bool isOn, Action<bool> onChange)
    {
        var o = AddObject("Toggle", parent, out var rt);
        o.AddComponent<Image>().Color = ControlGrey;
        var toggle = o.AddComponent<Toggle>();
        var flagObject = AddObject("Flag", rt, out var flagRect);
        // With no extra size the flag fills exactly the half that ChangeToggle selects through the
        // anchors.
        flagRect.SizeDelta = Vector2.Zero;
        var flag = flagObject.AddComponent<Image>();
        // Flag and label ignore raycasts, so the pointer hits the toggle's own image behind them.
        flag.RaycastTarget = false;
        toggle.TargetGraphic = flag;
        var text = FullSizeText(rt, label);
        text.RaycastTarget = false;
        // The painter is not returned; the listener registered below is what keeps it alive along
        // with the toggle.
        var painter = new ChangeToggle(flag, text, toggle);
        // Sets the value silently, so painting the initial state is left to the direct OnChange
        // call below.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.OnValueChanged.AddListener(painter.OnChange);
        painter.OnChange(isOn);
        // Added after the painter's initial call, so the caller is not notified while the toggle
        // is being built.
        toggle.OnValueChanged.AddListener(onChange);
        return toggle;
    }

    public static InputField AddInputField(RectTransform parent)
    {
        var o = AddObject("InputField", parent, out var rt);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var text = FullSizeText(rt, "");
        // Typed markup is shown as plain characters instead of being interpreted as formatting.
        text.RichText = false;
        text.RaycastTarget = false;
        field.TextComponent = text;
        return field;
    }

    public static RectTransform AddHorizontal(RectTransform parent)
    {
        // Returns the row's rectangle; children added to it are arranged by the layout group, with
        // 10 units between them and 5 around the edge.
        var o = AddObject("Horizontal", parent, out var rt);
        var layout = o.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.Padding = new Padding(5, 5, 5, 5);
        return rt;
    }

    public static RectTransform AddHorizontal(RectTransform parent, float height, float positionY)
    {
        var rt = AddHorizontal(parent);
        // Pins the row to the parent's top edge at full width. For example, positionY 40 and
        // height 50 put its bottom edge 90 units below the top.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(0, -positionY);
        rt.SizeDelta = new Vector2(0, height);
        return rt;
    }

    public static RectTransform AddVertical(RectTransform parent)
    {
        var o = AddObject("Vertical", parent, out var rt);
        o.AddComponent<VerticalLayoutGroup>();
        return rt;
    }

    /// <summary>A vertical scroll area that is its own viewport, with a "Content" child of the given height.</summary>
    public static RectTransform AddRectView(RectTransform parent, float contentHeight, out RectTransform viewTran)
    {
        // The caller positions the visible area through viewTran and adds its items to the
        // returned content.
        var view = AddObject("RectView", parent, out viewTran);
        viewTran.Pivot = new Vector2(0.5f, 1);
        view.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.8f, 0.3f);
        // Clips the content to the view's image, so rows scrolled outside the area do not show.
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = viewTran;
        AddObject("Content", viewTran, out var content);
        content.Pivot = new Vector2(0.5f, 1);
        // The content is as wide as the view and hangs from its top edge. Its height is fixed at
        // contentHeight and does not grow with the children added later.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        scroll.Content = content;
        return content;
    }

    /// <summary>Paints a code-built toggle: a green flag on the left when on, red on the right when off.</summary>
    public sealed class ChangeToggle
    {
        public readonly Image background;
        public readonly Text label;
        public readonly Toggle toggle;
        Action<ChangeToggle, bool>? changed;

        public ChangeToggle(Image background, Text label, Toggle toggle)
        {
            this.background = background;
            this.label = label;
            this.toggle = toggle;
        }

        public event Action<ChangeToggle, bool> OnChangeEvent
        {
            // Delegates are immutable, so adding builds a new one and swaps it in only if the
            // field still holds the one that was read. If another thread got in between, the loop
            // retries with the fresh value and no subscription is lost.
            add { Action<ChangeToggle, bool>? seen, next; do { seen = changed; next = seen + value; } while (Interlocked.CompareExchange(ref changed, next, seen) != seen); }
            remove { Action<ChangeToggle, bool>? seen, next; do { seen = changed; next = seen - value; } while (Interlocked.CompareExchange(ref changed, next, seen) != seen); }
        }

        public void OnChange(bool isOn)
        {
            // Only the anchors move: x from 0 to 0.5 when on, from 0.5 to 1 when off. The flag's
            // size follows because its SizeDelta is zero.
            var rt = RectTransform.Of(background.SceneObject);
            if (isOn)
            {
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0.5f, 1);
                background.Color = Rgba(150, 220, 160, 255);
            }
            else
            {
                rt.AnchorMin = new Vector2(0.5f, 0);
                rt.AnchorMax = new Vector2(1, 1);
                background.Color = Rgba(215, 160, 160, 255);
            }
            // Raised after painting, so subscribers see the new look; it also fires when OnChange
            // is called directly.
            changed?.Invoke(this, isOn);
        }
    }
}

/// <summary>Rectangle helpers.</summary>
public static class RectTransformUtils
{
    /// <summary>Moves the pivot to the centre without moving the rectangle on screen.</summary>
    public static void CenterPivot(RectTransform rt)
    {
        var old = rt.Pivot;
        var scale = rt.LocalScale;
        // Must be computed before the pivot changes. Pivot (0, 1) with size 200 x 100 and scale 1
        // gives (0.5, -0.5) * (200, 100) = (100, -50), which is the way from the old pivot to the
        // centre. SizeDelta stands for the size here, which holds when the anchors coincide.
        var shift = (new Vector2(0.5f, 0.5f) - old) * rt.SizeDelta * new Vector2(scale.X, scale.Y);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition += shift;
    }

    /// <summary>
    /// Multiplies component by component: (2, 3) and (4, 0.5) give (8, 1.5). A null or empty
    /// sequence gives (1, 1), the neutral factor.
    /// </summary>
    public static Vector2 MultiplyV2(IEnumerable<Vector2>? items)
    {
        var r = Vector2.One;
        if (items is null) return r;
        foreach (var v in items) r *= v;
        return r;
    }
}
