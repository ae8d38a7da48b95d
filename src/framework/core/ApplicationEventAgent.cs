/*
 * Turns the engine's pause, focus and quit callbacks on one service-host component into static
 * events. Subscribing first creates that component if it is missing, then adds the handler to a
 * static slot; the callbacks invoke whatever the slot holds. Unsubscribing only edits the slot.
 */
using Engine;

namespace ZEF;

/// <summary>Relays the application's pause, focus and quit reports to safe events; saves the store on quit.</summary>
public sealed class ApplicationEventAgent : AgentObject<ApplicationEventAgent>
{
    static readonly RuntimeLocal<SafeEvent<Action<bool>>?> pause = new(() => null);
    static readonly RuntimeLocal<SafeEvent<Action<bool>>?> focus = new(() => null);
    static readonly RuntimeLocal<SafeEvent<Action>?> quit = new(() => null);

    /// <summary>
    /// Adding a handler through these properties skips Ensure, so nothing is relayed until
    /// something else creates the agent.
    /// </summary>
    public static SafeEvent<Action<bool>>? applicationPause { get => pause.Value; set => pause.Value = value; }
    public static SafeEvent<Action<bool>>? applicationFocus { get => focus.Value; set => focus.Value = value; }
    public static SafeEvent<Action>? applicationQuit { get => quit.Value; set => quit.Value = value; }

    public static event Action<bool> OnPause
    {
        add { Ensure(); applicationPause += value; }
        remove => applicationPause -= value;
    }

    public static event Action<bool> OnFocus
    {
        add { Ensure(); applicationFocus += value; }
        remove => applicationFocus -= value;
    }

    public static event Action OnQuit
    {
        add { Ensure(); applicationQuit += value; }
        remove => applicationQuit -= value;
    }

    /// <summary>
    /// In the editor outside play mode no agent is created, yet the caller still stores its
    /// handler.
    /// </summary>
    static void Ensure()
    {
        if (Basement.EditorBridge.isEditor && !Basement.EditorBridge.isPlaying) return;
        CheckAgent();
    }

    protected override void OnApplicationPause(bool paused) => applicationPause?.Invoke(paused);
    protected override void OnApplicationFocus(bool focused) => applicationFocus?.Invoke(focused);

    protected override void OnApplicationQuit()
    {
        // Handlers run before the save so that values they write to the store are included in it.
        applicationQuit?.Invoke();
        KeyValueStore.Save();
    }
}
