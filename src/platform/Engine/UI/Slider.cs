using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class DirectionMath
{
    public static int Axis(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets anchors only when they change, so an unchanged control does not redo the layout below it.</summary>
    public static void SetAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
    }

    /// <summary>Where a screen point falls along an area's axis, 0..1 (before reversing).</summary>
    public static float Along(RectTransform area, Vector2 screen, int axis)
    {
        var local = area.ScreenToLocal(screen);
        if (local is null) return 0;
        var r = area.Rect;
        return axis == 0 ? Mathx.InverseLerp(r.XMin, r.XMax, local.Value.X) : Mathx.InverseLerp(r.YMin, r.YMax, local.Value.Y);
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the control. The fill rectangle's anchors stretch from the start to the value, the
/// handle's anchors sit at the value; both follow at every layout.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, ILayoutController
{
    [Serialized] float minValue;
    [Serialized] float maxValue = 1;
    [Serialized] bool wholeNumbers;
    [Serialized] float value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>The value, clamped to the range and rounded when <see cref="WholeNumbers"/>.</summary>
    public float Value { get => Clamp(value); set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0 : Mathx.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value && v == Clamp(value)) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    int ILayoutController.LayoutOrder => 2;
    void ILayoutController.ApplyLayout() => UpdateVisuals();

    void UpdateVisuals()
    {
        int axis = DirectionMath.Axis(Direction);
        bool rev = DirectionMath.Reversed(Direction);
        float n = NormalizedValue;
        if (FillRect is not null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (rev) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            DirectionMath.SetAnchors(FillRect, min, max);
        }
        if (HandleRect is not null)
        {
            float at = rev ? 1 - n : n;
            var min = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            var max = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
            DirectionMath.SetAnchors(HandleRect, min, max);
        }
    }

    RectTransform Area => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform.Of(SceneObject);

    void FollowPointer(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        int axis = DirectionMath.Axis(Direction);
        float t = DirectionMath.Along(Area, data.Position, axis);
        NormalizedValue = DirectionMath.Reversed(Direction) ? 1 - t : t;
    }

    public override void OnPointerPress(PointerEventData data)
    {
        base.OnPointerPress(data);
        FollowPointer(data);
    }

    public void OnBeginDrag(PointerEventData data) => FollowPointer(data);
    public void OnDrag(PointerEventData data) => FollowPointer(data);

    protected override void OnEnable()
    {
        base.OnEnable();
        value = Clamp(value);
        UpdateVisuals();
    }
}

/// <summary>
/// A bar whose handle shows which part of a scroll view is seen: <see cref="Size"/> is the seen
/// fraction, <see cref="Value"/> the position 0..1. Dragging the handle or pressing the track moves it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, ILayoutController
{
    [Serialized] float value;
    [Serialized] float size = 0.2f;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();
    float grabOffset;

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Mathx.Clamp01(value); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Mathx.Clamp01(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    int ILayoutController.LayoutOrder => 2;
    void ILayoutController.ApplyLayout() => UpdateVisuals();

    void UpdateVisuals()
    {
        if (HandleRect is null) return;
        int axis = DirectionMath.Axis(Direction);
        float start = value * (1 - size);
        if (DirectionMath.Reversed(Direction)) start = 1 - start - size;
        var min = axis == 0 ? new Vector2(start, 0) : new Vector2(0, start);
        var max = axis == 0 ? new Vector2(start + size, 1) : new Vector2(1, start + size);
        DirectionMath.SetAnchors(HandleRect, min, max);
    }

    RectTransform Area => HandleRect?.ParentRect ?? RectTransform.Of(SceneObject);

    float PointerValue(PointerEventData data, float offset)
    {
        int axis = DirectionMath.Axis(Direction);
        float t = DirectionMath.Along(Area, data.Position, axis) - offset;
        if (DirectionMath.Reversed(Direction)) t = 1 - t;
        // The handle's centre follows the pointer: it travels 1 - size of the track.
        return size >= 1 ? 0 : (t - size / 2) / (1 - size);
    }

    public override void OnPointerPress(PointerEventData data)
    {
        base.OnPointerPress(data);
        if (!IsInteractable()) return;
        grabOffset = 0;
        if (HandleRect is not null && HandleRect.ContainsScreenPoint(data.Position))
        {
            // Grabbed on the handle: keep the point of the handle under the pointer.
            int axis = DirectionMath.Axis(Direction);
            float at = DirectionMath.Along(Area, data.Position, axis);
            float centre = DirectionMath.Reversed(Direction) ? 1 - (value * (1 - size) + size / 2) : value * (1 - size) + size / 2;
            grabOffset = at - centre;
            return;
        }
        Value = PointerValue(data, 0);
    }

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Value = PointerValue(data, grabOffset);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
