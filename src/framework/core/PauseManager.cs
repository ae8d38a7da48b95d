using System.Collections;
using Engine;
using ZEF.ADS;
using ZEF.Utility;

namespace ZEF;

/// <summary>
/// The one pause state of the game: time stops and all audio pauses. The app going to the
/// background pauses too, unless a full-screen advert shows or the game paused itself.
/// </summary>
public static class PauseManager
{
    sealed class State
    {
        public SafeEvent<Action<bool>>? pauseEvent;
        public bool pauseState;
        public bool allowAppPause = true;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());

    public static bool pauseState => state.Value.pauseState;
    public static bool allowAppPause => state.Value.allowAppPause;

    public static event Action<bool> OnPause
    {
        add => state.Value.pauseEvent += value;
        remove => state.Value.pauseEvent -= value;
    }

    public static bool IsPaused() => state.Value.pauseState;

    /// <summary>A pause asked for by the game or the user; while it holds, the app's own pauses are ignored.</summary>
    public static void SetPause(bool pause)
    {
        var s = state.Value;
        if (s.allowAppPause != !pause)
        {
            s.allowAppPause = !pause;
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "App pause " + (pause ? "locked" : "unlocked"));
        }
        ApplyPauseState(pause);
    }

    public static void TogglePause() => SetPause(!state.Value.pauseState);

    [AwakeStatic]
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(PauseManager));
        ApplicationEventAgent.OnPause += OnApplicationPause;
    }

    static void OnApplicationPause(bool appPause)
    {
        if (!state.Value.allowAppPause || AdsInterop.isFullscreenAdVisible) return;
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "App pause changed to " + (appPause ? "True" : "False") + " by the engine's event");
        ApplyPauseState(appPause);
    }

    static void ApplyPauseState(bool newState)
    {
        var s = state.Value;
        if (s.pauseState == newState) return;
        s.pauseState = newState;
        Time.TimeScale = newState ? 0f : 1f;
        AudioListener.Pause = newState;
        if (newState) CoroutineHandler.Start(new UpdateTimeScale());
        s.pauseEvent?.Invoke(newState);
    }

    /// <summary>While paused, holds the time scale at 0 at every physics step, so nothing else un-freezes game time.</summary>
    public sealed class UpdateTimeScale : IEnumerator
    {
        public readonly object fixedDelay = WaitFixedStep.Instance;

        public object Current => fixedDelay;

        public bool MoveNext()
        {
            if (!state.Value.pauseState) return false;
            Time.TimeScale = 0f;
            return true;
        }

        public void Reset() { }
    }
}
