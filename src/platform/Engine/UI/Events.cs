using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer event tells its handler. One instance follows the pointer from frame to frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; } = PointerButton.Left;
    /// <summary>Clicks in a row on the same object (double click: 2).</summary>
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>The object that took the press (a press or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer that received the last enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The graphic the pointer hits this frame.</summary>
    public Graphic? Hit { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once a drag started on another object than the pressed one: the release is no click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>A handler that sets this stops nothing by itself; others may read it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

/// <summary>What a selection event tells its handler.</summary>
public sealed class SelectionEventData
{
    public SceneObject? Selected { get; internal init; }
    public SceneObject? Previous { get; internal init; }
}

public interface IPointerPressHandler { void OnPointerPress(PointerEventData data); }
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
public interface IScrollHandler { void OnScroll(PointerEventData data); }
public interface ISelectHandler { void OnSelect(SelectionEventData data); }
public interface IDeselectHandler { void OnDeselect(SelectionEventData data); }

/// <summary>
/// Delivers pointer events to the user interface. There is one current event system, the one
/// enabled most recently; it stays current while disabled, so code can switch it back on, and a
/// disabled one sends no events. <see cref="EnsureExists"/> makes one when there is none.
/// </summary>
/// <remarks>
/// Each frame, in <see cref="FramePhase.Pointer"/>, the pointer is cast against the canvases
/// (top-most canvas first, later siblings first) and the top-most graphic that is a raycast
/// target is hit. An event goes to the first object from the hit upwards that has a handler for
/// it, and to every enabled handler on that object. A press and a release on the same object is
/// a click; a drag that starts on another object than the pressed one (a scroll view under a
/// button) releases the press without a click.
/// </remarks>
public sealed class EventSystem : Behaviour
{
    static readonly RuntimeLocal<EventSystem?> current = new(() => null);

    /// <summary>The event system in charge, or null when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var c = current.Value;
            return c is null || c.IsDestroyed ? null : c;
        }
        set => current.Value = value;
    }

    /// <summary>Pixels the pointer must travel while held before a drag starts.</summary>
    [Serialized] public float DragThreshold { get; set; } = 10f;

    /// <summary>The current event system, made in the active scene when there is none.</summary>
    public static EventSystem EnsureExists()
    {
        var c = Current;
        if (c is not null) return c;
        var found = SceneObject.FindAll<EventSystem>(includeInactive: true);
        if (found.Count > 0) { Current = found[0]; return found[0]; }
        var o = new SceneObject("EventSystem");
        var es = o.AddComponent<EventSystem>();
        Current = es;
        return es;
    }

    SceneObject? selected;

    /// <summary>The selected object (a focused input field, the last pressed selectable), or null.</summary>
    public SceneObject? SelectedObject => selected is null || selected.IsDestroyed ? null : selected;

    public bool AlreadySelecting { get; private set; }

    /// <summary>Selects an object: the old one hears a deselect, the new one a select.</summary>
    public void SetSelectedObject(SceneObject? obj)
    {
        if (AlreadySelecting) { Log.Warning($"Selecting '{obj?.Name}' while a selection is being made; ignored"); return; }
        var old = SelectedObject;
        if (old == obj) return;
        AlreadySelecting = true;
        try
        {
            var data = new SelectionEventData { Selected = obj, Previous = old };
            selected = obj;
            if (old is not null) UiSystem.Send<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (obj is not null) UiSystem.Send<ISelectHandler>(obj, h => h.OnSelect(data));
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>True when the pointer is over a user-interface element that takes pointer input.</summary>
    public bool IsPointerOverElement() => Input.IsPointerOverUserInterface();

    /// <summary>Graphics under a screen point over every canvas, top-most first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var list = new List<Graphic>();
        Runtime.Current.GetSystem<UiSystem>().RaycastAll(screen, list, firstOnly: false);
        return list;
    }

    /// <summary>The pointer's state as the last frame left it.</summary>
    public PointerEventData Pointer => Runtime.Current.GetSystem<UiSystem>().pointer;

    protected override void OnEnable()
    {
        Runtime.Current.GetSystem<UiSystem>();
        Current = this;
    }

    protected override void OnDisable() => Runtime.Current.GetSystem<UiSystem>().CancelPointer();

    protected override void OnDestroy()
    {
        if (current.Value == this) current.Value = null;
    }
}
