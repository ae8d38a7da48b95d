using System.Collections;
using Engine;
using ZEF.Utility;

namespace ZEF.SceneManagement;

/// <summary>
/// Every change of scene goes through here, one transition at a time: cover the screen, let
/// offers act, run waiting loadables, load the target, uncover.
/// </summary>
public class SceneLoaderBase
{
    public const string zero_scene = "InitScene";
    public const string none_scene = "None";
    public const string transition_simulation = "Simulation-Scene";

    sealed class State
    {
        public readonly LinkedList<ILoadable> loaddable_list = new();
        public List<ISceneOffer>? offers_list;
        public SafeEvent<Action>? screenObscured;
        public Action<float>? onLoadProgressChange;
        public string? suspended_scene;
        public string previous_scene = none_scene;
        public TransitionHandler? transition_handler;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());
    static State S => state.Value;

    protected SceneLoaderBase() { }

    public static LinkedList<ILoadable> loaddable_list => S.loaddable_list;
    public static List<ISceneOffer>? offers_list => S.offers_list;
    public static string? suspended_scene { get => S.suspended_scene; set => S.suspended_scene = value; }
    public static string previous_scene { get => S.previous_scene; set => S.previous_scene = value; }
    public static TransitionHandler? transition_handler { get => S.transition_handler; internal set => S.transition_handler = value; }

    public static event Action OnScreenObscured
    {
        add => S.screenObscured += value;
        remove => S.screenObscured -= value;
    }

    /// <summary>Load progress of the transition (0..1). Subscribing is atomic.</summary>
    public static event Action<float> OnLoadProgressChange
    {
        add
        {
            var s = S;
            Action<float>? seen, next;
            do { seen = s.onLoadProgressChange; next = (Action<float>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref s.onLoadProgressChange, next, seen) != seen);
        }
        remove
        {
            var s = S;
            Action<float>? seen, next;
            do { seen = s.onLoadProgressChange; next = (Action<float>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref s.onLoadProgressChange, next, seen) != seen);
        }
    }

    public static string first_scene => ZEFSettings.settings.first_scene_name;
    public static float transition_duration => ZEFSettings.settings.transition_duration;

    // ---- switching ----

    public static TransitionHandler? SwitchToScene(string target_scene, float fade_duration) =>
        ApplyTransition(new TransitionHandlerMain(target_scene, fade_duration));

    /// <summary>The load mode is not used: loads always replace the current scene.</summary>
    public static TransitionHandler? SwitchToScene(string target_scene, float fade_duration, LoadMode scene_load_mode) =>
        SwitchToScene(target_scene, fade_duration);

    public static TransitionHandler? SwitchToScene(string target_scene, TransitionMethod transition_type, float fade_duration, LoadMode scene_load_mode)
    {
        if (transition_type == TransitionMethod.Default) transition_type = ZEFSettings.settings.transition_method;
        return ApplyTransition(new TransitionHandlerMain(target_scene, transition_type == TransitionMethod.None ? 0f : fade_duration));
    }

    public static TransitionHandler? SwitchViaEmpty(string target_scene) =>
        ApplyTransition(new TransitionViaEmpty(target_scene, -1f));

    public static TransitionHandler? SimulateTransition(Action? on_screen_obscured, Action? show_ads, float override_duration = -1f) =>
        ApplyTransition(new SimulationTransitionHandler(on_screen_obscured, show_ads, override_duration));

    public static TransitionHandler? SimulateTransition(string name, Action? on_screen_obscured, float override_duration = -1f) =>
        ApplyTransition(new SimulationTransitionOffersHandler(name, on_screen_obscured, override_duration));

    public static TransitionHandler? ApplyTransition(TransitionHandler handler)
    {
        var s = S;
        if (s.transition_handler is not null)
        {
            // Refused: the caller gets none, so it cannot mistake the running transition for its own.
            ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "There is still a transition to the scene, so the next transition is impossible!");
            return null;
        }
        if (!handler.IsValid()) return null;
        handler.loadState = 1;
        NextFrameCall.Add(handler.NextFrameInit);
        s.transition_handler = handler;
        if (ZEFDebugExtensions.IsEnabled(ZEFDebug.SceneLoader))
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Apply " + handler.GetType().Name + ": " + handler.target_scene);
        return handler;
    }

    /// <summary>Start-up: once the zero scene is in memory, switch to the first scene at the end of its first frame.</summary>
    [AwakeStatic]
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(SceneLoaderBase));
        if (GetCurrentSceneName() == zero_scene)
            CoroutineHandler.Start(WaitEndOfFrame.Instance, SwithToFirstScene);
    }

    public static void SwithToFirstScene() => SwitchToScene(first_scene, -1f);

    // ---- queries ----

    public static string GetCurrentSceneName() => Runtime.Current.Scenes.ActiveScene?.Name ?? "";
    public static string GetStringCurrentScene() => GetCurrentSceneName();

    public static string GetTargetSceneName() => S.transition_handler?.target_scene ?? GetCurrentSceneName();

    public static void SetTargetScene(string scene)
    {
        if (S.transition_handler is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "You can set the target scene only when switching the scene transition.");
            return;
        }
        S.transition_handler.target_scene = scene;
    }

    public static string? GetSuspendedSceneName() => S.suspended_scene;
    public static string GetPreviousSceneName() => S.previous_scene;
    public static bool IsLoadingLevel() => S.transition_handler is not null;
    public static TransitionHandler? GetTransitionHandler() => S.transition_handler;

    public static bool IsSceneActive(string scene_name)
    {
        var active = Runtime.Current.Scenes.ActiveScene;
        if (active is null) return false;
        if (string.Equals(active.Name, scene_name, StringComparison.OrdinalIgnoreCase)) return true;
        return active.BuildIndex == 0 && string.Equals(scene_name, none_scene, StringComparison.OrdinalIgnoreCase);
    }

    // ---- steps shared with the transitions ----

    public static void ScreenObscured()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Call Screen Obscured event");
        S.screenObscured?.Invoke();
    }

    public static void CompleteTransition()
    {
        var h = S.transition_handler;
        if (h is not null && ZEFDebugExtensions.IsEnabled(ZEFDebug.SceneLoader))
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Complete " + h.GetType().Name + ": " + h.target_scene);
        S.transition_handler = null;
    }

    public static void ChangeLoadProgress(float percent)
    {
        var d = S.onLoadProgressChange;
        if (d is null) return;
        try { d(percent); }
        catch (Exception e) { ZEFDebugExtensions.Exception(ZEFDebug.SceneLoader, "OnLoadProgressChange", e); }
    }

    // ---- loadables and offers (the lists that the loadable and offer modules fill) ----

    /// <summary>True when a registered loadable is not done; otherwise the list is emptied.</summary>
    public static bool IsResourcesAreWaiting()
    {
        foreach (var l in S.loaddable_list) if (!l.isDone) return true;
        S.loaddable_list.Clear();
        return false;
    }

    /// <summary>The routine that runs the waiting loadables, or null when none waits.</summary>
    public static IEnumerator? LoadResourcesAction()
    {
        if (!IsResourcesAreWaiting())
        {
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Not found waiting respurces for target scene");
            return null;
        }
        // Loadables are registered by the loadable module, which brings the routine that runs them.
        throw new InvalidOperationException("Loadables are waiting but no loadable runner is built into this program");
    }

    /// <summary>Asks the registered offers, highest priority first; with none registered the switch goes on.</summary>
    public static OfferReply CheckAllOffers(string current_scene, string target_scene)
    {
        // Offers register themselves through the offer module; until one does, every switch goes on.
        S.suspended_scene = null;
        S.previous_scene = current_scene;
        return OfferReply.Skipped;
    }
}
