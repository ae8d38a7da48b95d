/*
 * Turns pointer and button events into overridable methods and C# events. PointerClickBase filters
 * clicks by the state of a Selectable on the same object and PointerClickHandler passes them to
 * subscribers. ButtonClickHandler instead listens to a Button from Awake until OnDestroy.
 * CanvasBlocker reports through static events, so listeners need no reference to a particular
 * blocker.
 */
using Engine;
using Engine.UI;

namespace ZEF
{
    /// <summary>Receives pointer clicks, unless the control on the same object is not interactable.</summary>
    public abstract class PointerClickBase : Behaviour, IPointerClickHandler
    {
        public Selectable? selectable;

        /// <summary>
        /// Looked up once, so a Selectable added later is not noticed. A subclass overriding Awake
        /// must call this one, or clicks pass without the interactable check.
        /// </summary>
        protected override void Awake() => selectable = GetComponent<Selectable>();

        public void OnPointerClick(PointerEventData data)
        {
            if (selectable == null || selectable.Interactable) Click(data);
        }

        public abstract void Click(PointerEventData eventData);
    }

    /// <summary>Raises <see cref="click"/> on every pointer click.</summary>
    public class PointerClickHandler : PointerClickBase
    {
        Action<PointerEventData>? handlers;

        public event Action<PointerEventData> click
        {
            // Retries until the field still holds the delegate that was read, so simultaneous
            // subscriptions do not overwrite each other.
            add { Action<PointerEventData>? seen, next; do { seen = handlers; next = seen + value; } while (Interlocked.CompareExchange(ref handlers, next, seen) != seen); }
            remove { Action<PointerEventData>? seen, next; do { seen = handlers; next = seen - value; } while (Interlocked.CompareExchange(ref handlers, next, seen) != seen); }
        }

        /// <summary>
        /// Returns the component so that calls can be chained. Each call adds a handler and
        /// replaces none.
        /// </summary>
        public PointerClickHandler OnClick(Action<PointerEventData> handler)
        {
            click += handler;
            return this;
        }

        public override void Click(PointerEventData eventData) => handlers?.Invoke(eventData);
    }

    /// <summary>Base of buttons bound in code: the button's click calls <see cref="OnButtonClick"/>.</summary>
    public abstract class ButtonClickHandler : Behaviour
    {
        public bool center_pivot = true;
        public Button? button;
        public RectTransform? rectTransform;

        protected override void Awake()
        {
            rectTransform = RectTransform.Of(SceneObject);
            button = GetComponent<Button>();
            // OnDestroy passes the same method for removal; delegates with equal target and method
            // match, so nothing needs to be stored.
            button?.OnClick.AddListener(OnButtonClick);
            // Button animations run in real time so they play during a pause.
            var animator = GetComponent<Animator>();
            if (animator is not null) animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            // Makes scaling and rotation act around the middle of the button; CenterPivot shifts
            // the position to compensate.
            if (center_pivot) RectTransformUtils.CenterPivot(rectTransform);
        }

        protected override void OnDestroy() => button?.OnClick.RemoveListener(OnButtonClick);

        public abstract void OnButtonClick();
    }

    /// <summary>A full-screen click catcher that reports being shown and clicked.</summary>
    public class CanvasBlocker : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Shared by every blocker. Subscribers are held until they unsubscribe, so short-lived
        /// objects must remove their handlers.
        /// </summary>
        static Action<bool>? locked;
        static Action? clicked;

        public static event Action<bool> OnCanvasLocked
        {
            add { Action<bool>? seen, next; do { seen = locked; next = seen + value; } while (Interlocked.CompareExchange(ref locked, next, seen) != seen); }
            remove { Action<bool>? seen, next; do { seen = locked; next = seen - value; } while (Interlocked.CompareExchange(ref locked, next, seen) != seen); }
        }

        public static event Action OnClick
        {
            add { Action? seen, next; do { seen = clicked; next = seen + value; } while (Interlocked.CompareExchange(ref clicked, next, seen) != seen); }
            remove { Action? seen, next; do { seen = clicked; next = seen - value; } while (Interlocked.CompareExchange(ref clicked, next, seen) != seen); }
        }

        /// <summary>
        /// Each blocker reports its own enabling and disabling; no count is kept of how many are
        /// active.
        /// </summary>
        protected override void OnEnable() => locked?.Invoke(true);
        protected override void OnDisable() => locked?.Invoke(false);
        public void OnPointerClick(PointerEventData data) => clicked?.Invoke();
    }
}

namespace ZEF.Linker
{
    /// <summary>Scene-placeable copies; <c>lm</c> is an authoring marker.</summary>
    public sealed class Alignment : ZEF.Alignment { public int lm; }
    /// <summary>
    /// Static fields are not duplicated for a derived class, so subscribers of the base events hear
    /// this one too.
    /// </summary>
    public sealed class CanvasBlocker : ZEF.CanvasBlocker { public int lm; }
    public sealed class PointerClickHandler : ZEF.PointerClickHandler { public int lm; }
}
