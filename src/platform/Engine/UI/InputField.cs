using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum ContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits only, shown as '*'.</summary>
    Pin,
    /// <summary>Any characters, shown as '*'.</summary>
    Password,
}

/// <summary>
/// A one-line text box. A click focuses it (it becomes the selected object); a click elsewhere
/// or Enter ends the edit (<see cref="OnEndEdit"/>). While focused it takes
/// <see cref="Input.TypedText"/> and the Backspace, Delete, Left, Right, Home and End keys;
/// characters the content type refuses and those past <see cref="CharacterLimit"/> are
/// dropped, also when the text is set from code. The text shows in <see cref="TextComponent"/>
/// (masked for pins and passwords), the <see cref="Placeholder"/> while it is empty, and a
/// blinking caret while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDrawAfterChildren
{
    [Serialized] string text = "";
    [Serialized] int characterLimit;
    [Serialized] ContentType contentType;
    public Text? TextComponent;
    public Graphic? Placeholder;
    public char AsteriskChar = '*';
    /// <summary>Blinks per second; 0 keeps the caret lit.</summary>
    public float CaretBlinkRate = 0.85f;
    public float CaretWidth = 2f;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    int caret;
    bool focused;
    double blinkStart;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = Math.Max(0, value); SetText(text, notify: true); }
    }

    public ContentType ContentType
    {
        get => contentType;
        set { contentType = value; SetText(text, notify: true); }
    }

    public bool IsFocused => focused;

    /// <summary>Where typing goes, 0..length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set { caret = Math.Clamp(value, 0, text.Length); RestartBlink(); }
    }

    /// <summary>The text as shown: masked for pins and passwords.</summary>
    public string DisplayText => contentType is ContentType.Pin or ContentType.Password ? new string(AsteriskChar, text.Length) : text;

    void SetText(string? value, bool notify)
    {
        var clean = Validate(value ?? "");
        if (clean == text) { Refresh(); return; }
        text = clean;
        caret = Math.Min(caret, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>The part of a text the field accepts, from the start, character by character.</summary>
    string Validate(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (Accepts(sb, sb.Length, ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="ch"/> may go at <paramref name="at"/> in the current text.</summary>
    bool Accepts(StringBuilder current, int at, char ch)
    {
        if (ch == '\n' || ch == '\r' || char.IsControl(ch)) return false;
        switch (contentType)
        {
            case ContentType.Pin: return ch is >= '0' and <= '9';
            case ContentType.IntegerNumber:
                if (ch is >= '0' and <= '9') return !(at == 0 && current.Length > 0 && current[0] == '-');
                return ch == '-' && at == 0 && (current.Length == 0 || current[0] != '-');
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return !(at == 0 && current.Length > 0 && current[0] == '-');
                if (ch == '-') return at == 0 && (current.Length == 0 || current[0] != '-');
                return ch == '.' && current.ToString().IndexOf('.') < 0 && !(at == 0 && current.Length > 0 && current[0] == '-');
            case ContentType.Alphanumeric: return ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9');
            default: return true;
        }
    }

    void Refresh()
    {
        if (TextComponent is not null)
        {
            // What was typed shows as typed: markup characters are not read as tags.
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.EnsureExists();
        if (es.SelectedObject != SceneObject && !es.AlreadySelecting) es.SetSelectedObject(SceneObject);
        if (focused) return;
        focused = true;
        caret = text.Length;
        RestartBlink();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect(SelectionEventData data)
    {
        base.OnSelect(data);
        ActivateInputField();
    }

    public override void OnDeselect(SelectionEventData data)
    {
        base.OnDeselect(data);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        PlaceCaretAt(data.Position);
    }

    void PlaceCaretAt(Vector2 screen)
    {
        if (TextComponent is null) return;
        var local = TextComponent.RectTransform.ScreenToLocal(screen);
        if (local is null) return;
        var r = TextComponent.RectTransform.Rect;
        float x = local.Value.X - r.XMin;
        var glyphs = TextComponent.Layout.Glyphs;
        int index = text.Length;
        for (int i = 0; i < glyphs.Length; i++)
            if (x < (glyphs[i].Min.X + glyphs[i].Max.X) / 2) { index = glyphs[i].SourceIndex; break; }
        CaretPosition = index;
    }

    void RestartBlink() => blinkStart = Runtime.TryGetCurrent(out var rt) ? rt.Clock.UnscaledTime : 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        text = Validate(text);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (focused) { focused = false; OnEndEdit.Invoke(text); }
        base.OnDisable();
    }

    // ---- keys ----

    protected override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = Input.TypedText;
        foreach (var ch in typed)
        {
            if (ch == '\b') { Backspace(); continue; }
            if (ch == '\n' || ch == '\r') { Submit(); return; }
            Insert(ch);
        }
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        if (Input.GetKeyDown(Key.Delete) && CaretPosition < text.Length) Remove(CaretPosition);
        if (Input.GetKeyDown(Key.Left)) CaretPosition = CaretPosition - 1;
        if (Input.GetKeyDown(Key.Right)) CaretPosition = CaretPosition + 1;
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (Input.GetKeyDown(Key.Enter)) Submit();
    }

    void Insert(char ch)
    {
        if (characterLimit > 0 && text.Length >= characterLimit) return;
        int at = CaretPosition;
        var sb = new StringBuilder(text);
        if (!Accepts(new StringBuilder(text), at, ch)) return;
        sb.Insert(at, ch);
        // The whole text must still be valid (a minus typed after digits is not).
        var next = sb.ToString();
        if (Validate(next) != next) return;
        text = next;
        caret = at + 1;
        RestartBlink();
        Refresh();
        OnValueChanged.Invoke(text);
    }

    void Backspace()
    {
        if (CaretPosition == 0) return;
        Remove(CaretPosition - 1);
        caret--;
    }

    void Remove(int index)
    {
        text = text.Remove(index, 1);
        RestartBlink();
        Refresh();
        OnValueChanged.Invoke(text);
    }

    void Submit()
    {
        var es = EventSystem.Current;
        if (es is not null && es.SelectedObject == SceneObject && !es.AlreadySelecting) es.SetSelectedObject(null);
        else DeactivateInputField();
    }

    // ---- caret ----

    /// <summary>True in the lit half of the blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            double t = (Runtime.Current.Clock.UnscaledTime - blinkStart) * CaretBlinkRate;
            return t - Math.Floor(t) < 0.5;
        }
    }

    void IDrawAfterChildren.DrawAfterChildren(in CanvasDrawState state)
    {
        if (!CaretVisible || TextComponent is null || !TextComponent.IsActiveAndEnabled) return;
        var trt = TextComponent.RectTransform;
        var r = trt.Rect;
        var layout = TextComponent.Layout;
        var glyphs = layout.Glyphs;
        int index = CaretPosition;
        float x, bottom, top;
        var m = TextComponent.Font.GetMetrics(layout.FontSize);
        if (glyphs.Length == 0)
        {
            int h = (int)TextComponent.Alignment % 3;
            x = h == 0 ? 0 : h == 1 ? r.Width / 2 : r.Width;
            int v = (int)TextComponent.Alignment / 3;
            float lineH = m.Ascent + m.Descent;
            bottom = v == 0 ? r.Height - lineH : v == 1 ? (r.Height - lineH) / 2 : 0;
            top = bottom + lineH;
        }
        else
        {
            var g = index < glyphs.Length ? glyphs[index] : glyphs[^1];
            x = index < glyphs.Length ? g.Min.X : g.Max.X;
            bottom = g.Min.Y;
            top = g.Max.Y;
        }
        var toScreen = trt.LocalToScreenMatrix();
        var origin = r.Min;
        Span<Vector2> c = stackalloc Vector2[4];
        float w = CaretWidth / 2;
        c[0] = Vector2.Transform(origin + new Vector2(x - w, bottom), toScreen);
        c[1] = Vector2.Transform(origin + new Vector2(x + w, bottom), toScreen);
        c[2] = Vector2.Transform(origin + new Vector2(x + w, top), toScreen);
        c[3] = Vector2.Transform(origin + new Vector2(x - w, top), toScreen);
        state.Context.FillQuad(c, CaretColor with { A = CaretColor.A * state.Alpha });
    }
}
