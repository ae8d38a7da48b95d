namespace Engine.UI;

/// <summary>Colours of a selectable's states, laid over its target graphic's own colour.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    /// <summary>Multiplies the state colours (values above 1 brighten).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds a change of state takes to fade.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
public enum Transition { None, ColorTint }

/// <summary>
/// A control the pointer works: it can be switched off (<see cref="Interactable"/>, or a canvas
/// group above it), and it tints its target graphic by state: normal, highlighted under the
/// pointer, pressed, disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] bool interactable = true;
    [Serialized] Graphic? targetGraphic;
    public Transition Transition = Transition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    bool hovered, pressed, selected;
    SelectionState shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; UpdateState(false); }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set { targetGraphic = value; shown = (SelectionState)(-1); UpdateState(true); }
    }

    public Image? Image => TargetGraphic as Image;

    public bool IsPointerInside => hovered;
    public bool IsPressed => pressed && hovered;
    public bool IsSelected => selected;

    /// <summary>Interactable itself and through every canvas group above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pressed && hovered ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    protected override void OnEnable() => UpdateState(true);

    protected override void OnDisable()
    {
        hovered = pressed = false;
        UpdateState(true);
    }

    // A canvas group above may change its interactable flag at any time.
    protected override void LateUpdate() => UpdateState(false);

    void UpdateState(bool instant)
    {
        var s = CurrentState;
        if (s == shown) return;
        shown = s;
        if (Transition != Transition.ColorTint) return;
        var g = TargetGraphic;
        if (g is null) return;
        var c = s switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        float k = Colors.ColorMultiplier <= 0 ? 1f : Colors.ColorMultiplier;
        c = new Color(c.R * k, c.G * k, c.B * k, c.A * k);
        g.CrossFadeColor(c, instant || !IsActiveAndEnabled ? 0 : Colors.FadeDuration, ignoreTimeScale: true);
    }

    public virtual void OnPointerPress(PointerEventData data)
    {
        pressed = true;
        UpdateState(false);
    }

    public virtual void OnPointerRelease(PointerEventData data)
    {
        pressed = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        hovered = true;
        UpdateState(false);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        hovered = false;
        UpdateState(false);
    }

    public virtual void OnSelect(SelectionEventData data) => selected = true;
    public virtual void OnDeselect(SelectionEventData data) => selected = false;

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => EventSystem.EnsureExists().SetSelectedObject(SceneObject);
}

/// <summary>A control that does something when clicked.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks from code: runs <see cref="OnClick"/> when the button is live and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] bool isOn = true;
    [Serialized] ToggleGroup? group;
    /// <summary>The check mark: shown while on, hidden while off.</summary>
    [Serialized] Graphic? graphic;
    public UiEvent<bool> OnValueChanged = new();

    public Graphic? Graphic { get => graphic; set { graphic = value; ShowGraphic(true); } }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling <see cref="OnValueChanged"/> (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // In a group that must keep one on, the one that is on cannot be switched off directly.
        if (!value && group is not null && group.IsActiveAndEnabled && !group.AllowSwitchOff && IsActiveAndEnabled && group.IsOnlyOneOn(this)) return;
        isOn = value;
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowGraphic(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic(bool instant)
    {
        if (graphic is null) return;
        graphic.CrossFadeAlpha(isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, notify: false);
        }
        ShowGraphic(true);
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Flips the switch as a click does, when live and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    /// <summary>True: the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var x in toggles) if (x != t && x.IsOn) return false;
        return t.IsOn;
    }

    /// <summary>A toggle turned on: every other one turns off.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }

    // Toggles of a scene enable before the group's start; then, with none on, the first turns on.
    protected override void Start() => EnsureValidState();

    public void EnsureValidState()
    {
        if (AllowSwitchOff || toggles.Count == 0 || AnyTogglesOn()) return;
        toggles[0].IsOn = true;
    }
}
