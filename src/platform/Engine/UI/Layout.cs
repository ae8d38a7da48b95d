using System.Numerics;

namespace Engine.UI;

/// <summary>Space inside a layout group's rectangle, in canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Sizes an object asks of the layout group it is in, overriding what its graphics would say.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>Left out of its parent's layout group (placed by hand).</summary>
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1, PreferredWidth = -1, PreferredHeight = -1, FlexibleWidth = -1, FlexibleHeight = -1;
    public int LayoutPriority = 1;

    float ILayoutElement.MinWidth => MinWidth;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => FlexibleWidth;
    float ILayoutElement.MinHeight => MinHeight;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => FlexibleHeight;
    int ILayoutElement.LayoutPriority => LayoutPriority;
}

/// <summary>The sizes of an object as layout sees them: the highest-priority opinion of its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float best = fallback;
        int priority = int.MinValue;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            float v = read(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority) best = MathF.Max(best, v);
        }
        return best;
    }

    internal static bool Ignores(RectTransform rt)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        return le is not null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }
}

/// <summary>
/// Places its active children in a row or a column: padding inside, spacing between, aligned
/// by <see cref="ChildAlignment"/>. With "control child size" the group sets the children's
/// sizes from their min, preferred and flexible sizes; with "force expand" they share the spare
/// room. Children are anchored to the group's upper left corner while it places them.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    public Padding Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    public bool ChildControlWidth = true, ChildControlHeight = true;
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    /// <summary>Place the last child first.</summary>
    public bool ReverseArrangement;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    int ILayoutController.LayoutOrder => 1;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    readonly List<RectTransform> children = new();

    List<RectTransform> Children()
    {
        children.Clear();
        foreach (var t in Transform.Children)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var rt = RectTransform.Of(o);
            if (LayoutUtility.Ignores(rt)) continue;
            children.Add(rt);
        }
        if (ReverseArrangement) children.Reverse();
        return children;
    }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    (float min, float pref, float flex) ChildSizes(RectTransform c, int axis)
    {
        if (!Controls(axis))
        {
            float size = c.Rect.Size[axis];
            return (size, size, Expands(axis) ? 1 : 0);
        }
        float min = LayoutUtility.GetMinSize(c, axis);
        float pref = LayoutUtility.GetPreferredSize(c, axis);
        float flex = LayoutUtility.GetFlexibleSize(c, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    (float min, float pref, float flex) Totals(int axis)
    {
        var list = Children();
        float min = 0, pref = 0, flex = 0;
        bool along = axis == MainAxis;
        for (int i = 0; i < list.Count; i++)
        {
            var (cm, cp, cf) = ChildSizes(list[i], axis);
            if (along) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (along && list.Count > 1) { min += Spacing * (list.Count - 1); pref += Spacing * (list.Count - 1); }
        return (min + PaddingOf(axis), pref + PaddingOf(axis), flex);
    }

    public float MinWidth => Totals(0).min;
    public float PreferredWidth => Totals(0).pref;
    public float FlexibleWidth => Totals(0).flex;
    public float MinHeight => Totals(1).min;
    public float PreferredHeight => Totals(1).pref;
    public float FlexibleHeight => Totals(1).flex;
    public int LayoutPriority => 0;

    void ILayoutController.ApplyLayout()
    {
        // The children list is this group's own and is refilled only here and by the size queries,
        // which a child's own sizes never reach; so it is walked as it is, without a copy.
        var list = Children();
        if (list.Count == 0) return;
        var rect = RectTransform.Rect;
        ArrangeAlong(list, rect, MainAxis);
        ArrangeAcross(list, rect, 1 - MainAxis);
    }

    /// <summary>Alignment along an axis: 0 start (left / top), 0.5 middle, 1 end.</summary>
    float AlignmentOn(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    (float min, float pref, float flex)[] sizes = Array.Empty<(float, float, float)>();

    void ArrangeAlong(List<RectTransform> list, Rect rect, int axis)
    {
        float available = rect.Size[axis] - PaddingOf(axis) - Spacing * (list.Count - 1);
        if (sizes.Length < list.Count) sizes = new (float min, float pref, float flex)[list.Count];
        float tMin = 0, tPref = 0, tFlex = 0;
        for (int i = 0; i < list.Count; i++)
        {
            sizes[i] = ChildSizes(list[i], axis);
            tMin += sizes[i].min; tPref += sizes[i].pref; tFlex += sizes[i].flex;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        // Spare room moves the row by the alignment when nothing is flexible.
        if (available > tPref && tFlex <= 0) pos += (available - tPref) * AlignmentOn(axis);
        for (int i = 0; i < list.Count; i++)
        {
            var (min, pref, flex) = sizes[i];
            float size;
            if (available < tPref)
            {
                float t = tPref > tMin ? Math.Clamp((available - tMin) / (tPref - tMin), 0, 1) : 0;
                size = min + (pref - min) * t;
            }
            else size = pref + (tFlex > 0 ? (available - tPref) * flex / tFlex : 0);
            if (Controls(axis)) Place(list[i], axis, pos, size);
            else
            {
                // Not sized by the group: the child keeps its size inside its share of the room.
                float own = list[i].Rect.Size[axis];
                Place(list[i], axis, pos + (size - own) * AlignmentOn(axis), own);
            }
            pos += size + Spacing;
        }
    }

    void ArrangeAcross(List<RectTransform> list, Rect rect, int axis)
    {
        float available = rect.Size[axis] - PaddingOf(axis);
        float start = axis == 0 ? Padding.Left : Padding.Top;
        foreach (var c in list)
        {
            var (min, pref, flex) = ChildSizes(c, axis);
            float size = Controls(axis)
                ? Math.Clamp(available, min, flex > 0 ? MathF.Max(min, available) : MathF.Max(min, pref))
                : c.Rect.Size[axis];
            Place(c, axis, start + (available - size) * AlignmentOn(axis), size);
        }
    }

    /// <summary>Puts a child at a distance from the group's left (x) or top (y) edge with a size on that axis.</summary>
    static void Place(RectTransform c, int axis, float pos, float size)
    {
        var aMin = c.AnchorMin; var aMax = c.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        if (c.AnchorMin != aMin) c.AnchorMin = aMin;
        if (c.AnchorMax != aMax) c.AnchorMax = aMax;
        var sd = c.SizeDelta; var ap = c.AnchoredPosition;
        var pv = c.Pivot;
        var s = c.LocalScale;
        float scale = axis == 0 ? s.X : s.Y;
        if (axis == 0) { sd.X = size; ap.X = pos + size * pv.X * scale; }
        else { sd.Y = size; ap.Y = -pos - size * (1 - pv.Y) * scale; }
        if (c.SizeDelta != sd) c.SizeDelta = sd;
        if (c.AnchoredPosition != ap) c.AnchoredPosition = ap;
    }
}

/// <summary>Places its children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Places its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks (a list that grows with its items).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    int ILayoutController.LayoutOrder => 0;

    void ILayoutController.ApplyLayout()
    {
        var rt = RectTransform.Of(SceneObject);
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.Rect.Size[axis] - size) < 0.001f) return;
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}

/// <summary>Shows its children only inside its rectangle (and its own graphic unless told not to).</summary>
public sealed class Mask : Behaviour, IClipper
{
    public bool ShowMaskGraphic = true;
    bool IClipper.Clips => true;
}

/// <summary>Shows its children only inside its rectangle, without needing a graphic.</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    bool IClipper.Clips => true;
}
