/*
 * Builds warning panels and drives them from opening to destruction. The basic Show creates a
 * panel, makes it the current agent and may enter it in OrderedViewsManager; the other Show
 * methods call it and fill the panel through chained setters. Clicks, the countdown in Update and
 * the static Hide all end in the parameterless HideMessage, which runs once per panel and destroys
 * it. If the template can't be used, a bare component flagged is_empty_template takes the panel's
 * place, so callers can chain without null checks.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using static ZEF.Languages;

namespace ZEF;

/// <summary>
/// A warning panel on the service canvas (template "WarningPanel"): title, message, an optional
/// check box, picture, progress indicator and buttons. A new panel is made for every warning;
/// the newest is the current one.
/// </summary>
public abstract class WarningPanel : AgentObject<WarningPanel>, IOrderedView, IPointerClickHandler
{
    public const string template_path = "WarningPanel";

    public Animator? animator;
    public RectTransform? panel;
    public Text? tigle_text;
    public Text? warning_text;
    public Toggle? toggle;
    public Text? toggle_text;
    public Image? image;
    public Image? process_indicator;
    public Button? accept_button;
    public Button? cancel_button;
    public Action? click_on_fade;
    public bool is_empty_template;
    public bool endless_process_enabled;
    /// <summary>
    /// Seconds left before the panel closes itself. Values of -10 or less mean that no countdown is
    /// running, and -20 is the resting value.
    /// </summary>
    public float close_delay = -20f;
    public bool disposed;
    /// <summary>
    /// Set only when Show handed the panel to OrderedViewsManager; HideMessage and OnDestroy read
    /// it to know whether a real panel has to be taken out again.
    /// </summary>
    bool orderedView;
    Action<bool>? toggleListener;

    /// <summary>The current panel (the newest that has not closed).</summary>
    public static bool IsShown => agent != null;

    /// <summary>
    /// Dropping the agent does not close the earlier panel: it stays on screen until its own close,
    /// and only the static access moves to the new one.
    /// </summary>
    public static WarningPanel Show(bool layer_above_fade = false, bool isOrderedView = true)
    {
        agent = null; // every warning gets a panel of its own
        var template = ServiceContainer.LoadTemplate(template_path);
        WarningPanel? created = null;
        if (template is not null)
        {
            var o = ServiceContainer.InstantiateUI(template, add_beginning: !layer_above_fade);
            created = o.GetComponent<WarningPanel>();
            if (created is null) Engine.Log.Warning($"WarningPanel: the template '{template_path}' has no WarningPanel on its root");
        }
        else Engine.Log.Warning($"WarningPanel: the template '{template_path}' was not found");
        if (created is null)
        {
            agent = null;
            created = ServiceContainer.AddComponent<Linker.WarningPanel>();
            created.is_empty_template = true;
        }
        agent = created;
        if (!created.is_empty_template)
        {
            // A panel above the fade stays out of the ordered views, whatever isOrderedView says.
            if (!layer_above_fade && isOrderedView)
            {
                created.orderedView = true;
                OrderedViewsManager.AddView(created, 0);
            }
            created.animator?.SetTrigger("Show");
        }
        return created;
    }

    public static WarningPanel Show(string message, bool layer_above_fade = false, bool isOrderedView = true) =>
        Show(layer_above_fade, isOrderedView).SetMessage(message);

    /// <summary>
    /// The accept button is wired without automatic closing, because OnAcceptUpdate decides for
    /// itself whether the panel goes away.
    /// </summary>
    public static WarningPanel ShowUpdateApplication()
    {
        var p = Show(true, true);
        bool ru = LanguageOfUser() == Language.Russian;
        p.SetMessage(ru ? "Пожалуйста, обновите игру!" : "Please update!");
        p.SetTitle(ru ? "Вышло важное обновление!" : "Update is available!");
        return p.OnAccept(p.OnAcceptUpdate, false);
    }

    public static WarningPanel ShowWarningTryLater(bool layer_above_fade = false, bool isOrderedView = true)
    {
        // A current panel is returned as it is, whatever it shows, so repeated failures don't pile
        // up panels; both arguments are then ignored.
        if (agent != null) return agent;
        return Show(LanguageOfUser() == Language.Russian
            ? "Ой, что-то сломалось. Пожалуйста, повторите попытку позже."
            : "Oh, something broken. Please try again later.", layer_above_fade, isOrderedView);
    }

    /// <summary>
    /// externalLink is passed on as isOrderedView. A click on the backdrop closes the panel, with
    /// no further callback.
    /// </summary>
    public static WarningPanel ShowPleaseWait(bool layer_above_fade = false, bool externalLink = true)
    {
        var p = Show(layer_above_fade, externalLink);
        p.SetMessage(PleaseWait(LanguageOfUser()));
        p.SetEndlessProgress(true);
        return p.OnFadeClick(null, true);
    }

    /// <summary>
    /// Sets only the blinking picture, and not even that if the sprite can't be loaded; title,
    /// message and buttons are left to the caller.
    /// </summary>
    public static WarningPanel ShowNoConnection(bool layer_above_fade = false, bool isOrderedView = true)
    {
        var p = Show(layer_above_fade, isOrderedView);
        var sprite = Resources.Load<Sprite>("Nointernet");
        if (sprite is not null) p.SetImage(sprite, true);
        return p;
    }

    public static void Hide()
    {
        if (agent != null) agent.HideMessage();
    }

    /// <summary>The game's language; until localization is running, the device's.</summary>
    static Language LanguageOfUser() => LanguageSource?.Invoke() ?? (Language)(int)Device.SystemLanguage;

    /// <summary>Answers the current language; the localization module plugs in here.</summary>
    public static Func<Language>? LanguageSource;

    static string PleaseWait(Language lang) => lang switch
    {
        Language.Arabic => "ارجوك انتظر",
        Language.Chinese => "请耐心等待",
        Language.French => "S'il vous plaît, attendez",
        Language.German => "Warten Sie mal",
        Language.Italian => "Attendere prego",
        Language.Polish => "Proszę czekać",
        Language.Portuguese => "Por favor aguarde",
        Language.Russian => "Пожалуйста, подождите",
        Language.Spanish => "Por favor espera",
        _ => "Please wait",
    };

    // ---- setters ----

    public WarningPanel SetTitle(string message) => ShowText(tigle_text, message);
    public WarningPanel SetMessage(string message) => ShowText(warning_text, message);

    /// <summary>
    /// Shared by title and message. It also activates the text object, so a text that is inactive
    /// in the template appears once it gets a value.
    /// </summary>
    WarningPanel ShowText(Text? text, string message)
    {
        if (is_empty_template || text is null) return this;
        text.SceneObject.SetActive(true);
        text.Value = message;
        return this;
    }

    public WarningPanel SetToggle(string toggle_message, Action<bool>? on_toggle, bool def_value)
    {
        if (is_empty_template || toggle is null) return this;
        // An empty label means no check box: it is hidden, and its value and listeners stay as
        // they were.
        if (string.IsNullOrEmpty(toggle_message))
        {
            toggle.SceneObject.SetActive(false);
            return this;
        }
        toggle.SceneObject.SetActive(true);
        if (toggle_text is not null) toggle_text.Value = toggle_message;
        // Old listeners go first and the new one is added after IsOn is set, so neither callback
        // is called for the default value, only for later changes.
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = def_value;
        toggleListener = on_toggle;
        if (on_toggle is not null) toggle.OnValueChanged.AddListener(on_toggle);
        return this;
    }

    /// <summary>
    /// On false the caller's value is left untouched, so a default put there beforehand survives.
    /// </summary>
    public bool TryGetToggleValue(ref bool value)
    {
        if (is_empty_template || toggle is null) return false;
        value = toggle.IsOn;
        return true;
    }

    public WarningPanel SetImage(Sprite sprite, bool isBlinking)
    {
        if (is_empty_template || image is null) return this;
        image.SceneObject.SetActive(true);
        image.Sprite = sprite;
        var clicks = image.GetComponent<PointerClickHandler>() ?? image.SceneObject.AddComponent<PointerClickHandler>();
        // A click on the picture counts as accept. The button's listeners are run at click time,
        // so OnAccept may be called after SetImage.
        clicks.click += _ => accept_button?.OnClick.Invoke();
        if (isBlinking) SetEndlessImageBlinking();
        return this;
    }

    /// <summary>
    /// Listeners add up over repeated calls, and the callback is added before HideMessage. Passing
    /// false later does not take back an earlier close.
    /// </summary>
    public WarningPanel OnAccept(Action? on_accept, bool close_on_accept)
    {
        if (is_empty_template || accept_button is null) return this;
        accept_button.SceneObject.SetActive(true);
        if (on_accept is not null) accept_button.OnClick.AddListener(on_accept);
        if (close_on_accept) accept_button.OnClick.AddListener(HideMessage);
        return this;
    }

    public WarningPanel OnCancel(Action? on_cancel, bool cloase_on_cancel)
    {
        if (is_empty_template || cancel_button is null) return this;
        cancel_button.SceneObject.SetActive(true);
        if (on_cancel is not null) cancel_button.OnClick.AddListener(on_cancel);
        // Removed before it may be added again, so the latest call alone decides whether cancel
        // closes the panel; callbacks from earlier calls stay.
        cancel_button.OnClick.RemoveListener(HideMessage);
        if (cloase_on_cancel) cancel_button.OnClick.AddListener(HideMessage);
        return this;
    }

    public WarningPanel OnFadeClick(Action? on_fade_click, bool close_on_click)
    {
        // Taking HideMessage off first keeps it single and last. After (a, true) the list is a,
        // HideMessage; a following (b, false) leaves a, b. A null callback adds nothing.
        click_on_fade -= HideMessage;
        click_on_fade += on_fade_click;
        if (close_on_click) click_on_fade += HideMessage;
        return this;
    }

    /// <summary>A click on the panel's own backdrop.</summary>
    public void OnPointerClick(PointerEventData data)
    {
        try { click_on_fade?.Invoke(); }
        catch (Exception e) { Utils.LogException(e, "Warning Panel click"); }
    }

    // ---- progress and blinking ----

    public WarningPanel SetEndlessProgress(bool with_rotation)
    {
        // The flag keeps a second call from adding another rotation and another routine to the
        // same indicator.
        if (endless_process_enabled || is_empty_template || process_indicator is null) return this;
        process_indicator.SceneObject.SetActive(true);
        if (with_rotation) process_indicator.SceneObject.AddComponent<EndlessRotation>();
        StartRoutine(new EndlessIndicatorAction(process_indicator));
        endless_process_enabled = true;
        return this;
    }

    public WarningPanel HideProgressIndicator()
    {
        if (process_indicator is null) return this;
        if (endless_process_enabled)
        {
            var rotation = process_indicator.GetComponent<EndlessRotation>();
            if (rotation is not null) EngineObject.Destroy(rotation);
            // Stops all routines of this panel, so a picture blink started by
            // SetEndlessImageBlinking ends here too.
            StopAllRoutines();
            endless_process_enabled = false;
        }
        process_indicator.SceneObject.SetActive(false);
        return this;
    }

    public WarningPanel SetProgress(float percent)
    {
        try
        {
            // The endless routine must stop first, or its next step would overwrite the fill set
            // below. The value goes straight into FillAmount, where the endless indicator uses 0
            // to 1.
            HideProgressIndicator();
            if (process_indicator is null) return this;
            process_indicator.SceneObject.SetActive(true);
            process_indicator.FillAmount = percent;
        }
        catch (Exception e) { Utils.LogException(e, "Warning Panel progress"); }
        return this;
    }

    public WarningPanel SetEndlessImageBlinking()
    {
        if (is_empty_template || image is null) return this;
        var img = image;
        float from = img.Color.A;
        // Picks the other end of the fade: a fully opaque picture goes down to 0.25, any other
        // goes up to 1, so alpha 0.5 blinks between 0.5 and 1.
        float to = from == 1f ? 0.25f : 1f;
        StartRoutine(new DoSmoothInstruction(from, to, 1f, a => img.Color = img.Color.WithAlpha(a)).SetUnscaleTime(true).SetLoop(-1, true));
        return this;
    }

    // ---- closing ----

    public WarningPanel HideMessage(float delay)
    {
        // Only stores the delay; Update does the closing. With 0 the first Update takes it just
        // below zero and the next one closes the panel.
        close_delay = delay;
        return this;
    }

    public void HideMessage()
    {
        // A button, the backdrop, the countdown and Hide can all ask for closing; the first call
        // wins and the rest return here.
        if (disposed) return;
        disposed = true;
        // Closing an older panel must not clear the reference to a newer one.
        if (ReferenceEquals(agent, this)) agent = null;
        if (is_empty_template)
        {
            OrderedViewsManager.RemoveView(this);
            // A bare panel is just a component added through ServiceContainer, so only the
            // component is destroyed, not the object that carries it.
            EngineObject.Destroy(this);
            return;
        }
        animator?.SetTrigger("Hide");
        var self = this;
        // The half second leaves time for the "Hide" trigger to play; until then an ordered panel
        // keeps its place in OrderedViewsManager.
        DelayedCallHandler.DelayedCall(() =>
        {
            if (self.orderedView) OrderedViewsManager.RemoveView(self);
            // The panel may already have been destroyed during the wait, so it is checked again.
            if (self != null) EngineObject.Destroy(self.SceneObject);
        }, 0.5f, undestroyable: true);
    }

    protected override void Update()
    {
        if (close_delay <= -10f) return;
        if (close_delay < 0f)
        {
            close_delay = -20f;
            HideMessage();
            return;
        }
        // Unscaled time keeps the countdown going while the game's time scale is zero.
        close_delay -= Time.UnscaledDeltaTime;
    }

    void OnAcceptUpdate()
    {
        // On Android the market page opens and the panel stays up; on other platforms accept just
        // closes it.
        if (Device.Platform == DevicePlatform.Android) App.OpenUrl(ConstSettings.GetApplicationMarketURL());
        else HideMessage();
    }

    public void OnVisibilityChanged(bool visible)
    {
        // Must be read before SetActive: only a change from hidden to visible replays the "Show"
        // trigger and restarts the endless indicator, while a repeated call with true would
        // otherwise start a second routine.
        bool wasActive = SceneObject.ActiveSelf;
        SceneObject.SetActive(visible);
        if (!visible) return;
        // A panel that becomes visible is the current one again, so the static Hide acts on it.
        agent = this;
        if (wasActive) return;
        animator?.SetTrigger("Show");
        if (endless_process_enabled && process_indicator is not null) StartRoutine(new EndlessIndicatorAction(process_indicator));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Covers a panel destroyed without HideMessage. After a normal close this is the second
        // removal of the same view, so RemoveView has to accept a view that is already gone.
        if (orderedView) OrderedViewsManager.RemoveView(this);
    }

    /// <summary>The endless indicator: its fill goes 0 → 1 → 0 every two seconds, mirrored at each end.</summary>
    public sealed class EndlessIndicatorAction : IEnumerator
    {
        public readonly Image fillImage;
        public EndlessIndicatorAction(Image fillImage) => this.fillImage = fillImage;

        public object? Current => null;

        public bool MoveNext()
        {
            float t = Time.RealtimeSinceStartup % 2f;
            // The clock runs from 0 to 2 and is folded at 1: t = 0.5 gives 0.5, and t = 1.75 gives
            // 0.25.
            float fill = t <= 1f ? t : 2f - t;
            fillImage.FillAmount = fill;
            if (fill < 0.01f || fill > 0.99f)
            {
                var s = fillImage.Transform.LocalScale;
                // Near either end the sign of the X scale flips, which mirrors the image; Y and Z
                // are set to 1.
                fillImage.Transform.LocalScale = new Vector3(-s.X, 1, 1);
            }
            // Never finishes by itself; the routine runs until it is stopped from outside.
            return true;
        }

        /// <summary>
        /// Nothing to reset, as the fill is worked out from the clock at each step.
        /// </summary>
        public void Reset() { }
    }
}
