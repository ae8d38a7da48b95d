/*
 * Two agents that poll once per frame and raise static events, one for key presses and one for
 * screen turns. Subscribing calls CheckAgent and enables the agent; removing the last handler
 * disables it, so polling stops when nobody listens. Handlers and registered keys live in
 * runtime-local state, outside the agent object.
 */
using Engine;

namespace ZEF;

/// <summary>
/// Delivers presses of registered keys (Escape, the device's back button) to subscribers;
/// silent while a scene transition runs. Each subscriber filters the keys it cares about.
/// </summary>
public sealed class KeyListener : AgentObject<KeyListener>
{
    sealed class State
    {
        public SafeEvent<Action<Key>>? on_key_pressed;
        /// <summary>
        /// Escape is registered from the start, so a subscriber receives it without calling AddKey.
        /// </summary>
        public readonly LinkedList<Key> keys_to_check = new(new[] { Key.Escape });
    }

    static readonly RuntimeLocal<State> state = new(() => new State());

    public static LinkedList<Key> keys_to_check => state.Value.keys_to_check;

    public static event Action<Key> OnKeyPressed
    {
        add
        {
            // Stored before CheckAgent, so if the agent wakes there, its Awake finds a handler and
            // does not disable it.
            state.Value.on_key_pressed += value;
            CheckAgent();
            agent!.Enabled = true;
        }
        remove
        {
            state.Value.on_key_pressed -= value;
            if (!state.Value.on_key_pressed && agent != null) agent.Enabled = false;
        }
    }

    public static void AddKey(Key key, Action<Key>? on_pressed = null)
    {
        var s = state.Value;
        // RemoveKey disables the agent when the list runs empty, so the first key added afterwards
        // must enable it again. This has to be tested before the key goes in.
        if (s.keys_to_check.Count == 0 && (s.on_key_pressed || on_pressed is not null))
        {
            CheckAgent();
            agent!.Enabled = true;
        }
        // A key listed twice would report each press twice.
        if (!s.keys_to_check.Contains(key)) s.keys_to_check.AddLast(key);
        if (on_pressed is not null) OnKeyPressed += on_pressed;
    }

    /// <summary>
    /// Registrations are not counted: one call stops the key for every subscriber, however often it
    /// was added.
    /// </summary>
    public static void RemoveKey(Key key)
    {
        var s = state.Value;
        s.keys_to_check.Remove(key);
        if (s.keys_to_check.Count == 0 && agent != null) agent.Enabled = false;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!state.Value.on_key_pressed) Enabled = false;
    }

    protected override void Update()
    {
        // Presses made during a transition are dropped, not kept for later.
        if (SceneManagement.SceneLoaderBase.IsLoadingLevel()) return;
        var s = state.Value;
        foreach (var key in s.keys_to_check)
            if (Input.GetKeyDown(key)) s.on_key_pressed?.Invoke(key);
    }
}

/// <summary>Tells subscribers when the screen turns between landscape and portrait.</summary>
public sealed class OrientationMonitor : AgentObject<OrientationMonitor>
{
    static readonly RuntimeLocal<SafeEvent<Action>?> changedEvent = new(() => null);
    public static SafeEvent<Action>? changed { get => changedEvent.Value; set => changedEvent.Value = value; }

    public bool landscape;

    public static event Action OnOrientationChanged
    {
        add
        {
            // A turn needs at least one landscape and one portrait direction allowed. With
            // landscape only, the handler is not stored and no agent is requested.
            if (!(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight) || !(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown)) return;
            CheckAgent();
            agent!.Enabled = true;
            changed += value;
        }
        remove
        {
            changed -= value;
            if (!changed && agent != null) agent.Enabled = false;
        }
    }

    /// <summary>
    /// Any other orientation value counts as not landscape.
    /// </summary>
    public static bool CheckLandscapeOrientation() => Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    public static bool IsLandscape()
    {
        CheckAgent();
        return agent!.landscape;
    }

    protected override void Awake()
    {
        base.Awake();
        landscape = CheckLandscapeOrientation();
    }

    protected override void Update()
    {
        if (!changed) return;
        if (CheckLandscapeOrientation() == landscape) return;
        // Flipped before the event, so a handler that calls IsLandscape gets the new orientation.
        landscape = !landscape;
        changed?.Invoke();
    }
}
