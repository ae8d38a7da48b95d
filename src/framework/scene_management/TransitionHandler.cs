/*
 * Runs a scene transition from covering the screen to uncovering it.
 * SceneLoaderBase.ApplyTransition stores the handler and queues NextFrameInit, which calls
 * PrepareTransition; that starts the covering fade, whose callback raises the obscured event,
 * consults offers or adverts and starts LoadAction as a coroutine. The routine ends in Complete,
 * which uncovers the screen and frees the slot for the next transition. The subclasses differ in
 * what happens under the cover: a direct load, a load by way of an empty scene, or no change of
 * the main scene. Callbacks can arrive late, so they test Live before going on, and loadAction
 * marks that a load has begun.
 */
using System.Collections;
using Engine;
using ZEF.ADS;
using ZEF.Utility;

namespace ZEF.SceneManagement;

/// <summary>One scene transition. Single-use: once its load has started it cannot be applied again.</summary>
public abstract class TransitionHandler
{
    /// <summary>
    /// Time for uncovering the screen at the end; fade_in_duration is the time for covering it at
    /// the start.
    /// </summary>
    public float fade_out_duration;
    public float fade_in_duration;
    /// <summary>
    /// Minimum time in seconds for the loading part; zero or less means no minimum.
    /// </summary>
    public float animation_duration;
    public bool visible_loading_ui = true;
    public bool handle_loadables = true;
    public bool allow_screen_obscured_event = true;
    public Color fade_color = Color.Clear;
    public string target_scene;
    /// <summary>
    /// 0 when new, 1 once applied and queued, 2 once PrepareTransition has been called.
    /// </summary>
    public byte loadState;
    /// <summary>
    /// While false, the loading routines wait under the cover before they call Complete.
    /// </summary>
    public bool allow_done_transition = true;
    /// <summary>
    /// Non-null means a load has begun: IsValid then refuses the handler and StartLoadOnce does
    /// nothing.
    /// </summary>
    public Routine? loadAction;

    /// <summary>Set by <see cref="Stop"/>: late callbacks of this handler (an interrupted fade) do nothing.</summary>
    protected bool stopped;
    /// <summary>
    /// Highest progress reported so far; ReportProgress uses it as a floor.
    /// </summary>
    float reportedProgress;

    protected TransitionHandler(string target_scene, float fade_duration)
    {
        this.target_scene = target_scene;
        // Only a negative duration selects the configured one; 0 is kept and means no fade time.
        float d = fade_duration < 0 ? SceneLoaderBase.transition_duration : fade_duration;
        fade_out_duration = d;
        fade_in_duration = d;
    }

    public abstract void PrepareTransition();
    public virtual void CompleteOffer(ISceneOffer sceneOffer) { }
    /// <summary>
    /// Builds the routine that runs under the cover. It has to end in Complete, because until the
    /// slot is cleared ApplyTransition refuses further transitions.
    /// </summary>
    public abstract IEnumerator LoadAction();

    /// <summary>Uncovers the screen and ends the transition (the uncovering fade runs on).</summary>
    public virtual void Complete()
    {
        // The event system is ensured before the screen uncovers. CompleteTransition comes last
        // and clears the slot without waiting for the fade, so a new switch can be applied while
        // the screen is still uncovering.
        CanvasConstructor.CreateEventSystemIfNotExist();
        if (visible_loading_ui) ServiceFade.HideLoadingUI();
        ServiceFade.FadeScreen(0f, fade_out_duration, null, fade_color);
        SceneLoaderBase.CompleteTransition();
    }

    /// <summary>Whether the loaded scene may activate; passed on to a running scene load.</summary>
    public virtual TransitionHandler AllowSceneActivation(bool allow)
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Allow scene activation state changed to " + (allow ? "True" : "False"));
        allow_done_transition = allow;
        // Before StartLoad has run there is no operation; the flag is then kept in
        // allow_done_transition and LoadTargetScene copies it to the load.
        if (operation is not null) operation.AllowSceneActivation = allow;
        return this;
    }

    public virtual TransitionHandler AllowSceneActivation() => AllowSceneActivation(true);

    public bool IsSceneActivationAllowed() => allow_done_transition;

    public TransitionHandler VisibleLoading(bool visible) { visible_loading_ui = visible; return this; }
    public TransitionHandler FadeColor(Color color) { fade_color = color; return this; }
    public TransitionHandler HandleILoadable(bool handle_all_resources) { handle_loadables = handle_all_resources; return this; }
    public TransitionHandler FadeInDuration(float seconds) { fade_in_duration = seconds < 0 ? SceneLoaderBase.transition_duration : seconds; return this; }
    public TransitionHandler FadeOutDuration(float seconds) { fade_out_duration = seconds < 0 ? SceneLoaderBase.transition_duration : seconds; return this; }
    /// <summary>
    /// Unlike the fade setters, a negative value here does not select a configured time;
    /// WaitAnimation treats it as no wait.
    /// </summary>
    public TransitionHandler AnimationDuration(float seconds) { animation_duration = seconds; return this; }

    public TransitionHandler AllowScreenObscuredEvent(bool allow)
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Set Wait of allowance to complete transition");
        allow_screen_obscured_event = allow;
        return this;
    }

    internal bool IsValid()
    {
        // The comparison with "None" is exact in letter case, and that name is reserved for the
        // empty scene TransitionViaEmpty passes through.
        if (string.IsNullOrEmpty(target_scene) || target_scene == SceneLoaderBase.none_scene)
        {
            ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "Switch to Null scene is impossible!");
            return false;
        }
        if (loadAction is not null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "The current transition is considered completed and cannot be reused.");
            return false;
        }
        return true;
    }

    internal void NextFrameInit()
    {
        // A handler that was queued twice is prepared once: the first call moves the state from 1
        // to 2 and the second ends here.
        if (loadState != 1)
        {
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "The call init the scene transition, was ignored since init already started.");
            return;
        }
        loadState = 2;
        PrepareTransition();
    }

    /// <summary>Ends the transition in progress at once: its load stops and the screen uncovers immediately.</summary>
    public static void Stop()
    {
        var h = SceneLoaderBase.transition_handler;
        if (h is null) return;
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Stop transition action");
        // The flag is set first so that Live is already false for callbacks that arrive during or
        // after the steps below. The routine and the scene load are ended before Complete frees
        // the slot, and the zero duration makes the uncovering immediate.
        h.stopped = true;
        CoroutineHandler.Stop(h.loadAction);
        h.StopSceneLoad();
        h.fade_out_duration = 0f;
        h.Complete();
    }

    /// <summary>Gives up a scene load that has been started, so it never activates and later switches can load.</summary>
    void StopSceneLoad()
    {
        // A load that is already done is left alone, since its scene has arrived.
        if (operation is not null && !operation.IsDone) Runtime.Current.Scenes.AbandonLoad(operation);
    }

    /// <summary>True while this handler is still the transition in progress and has not been stopped.</summary>
    protected bool Live => !stopped && ReferenceEquals(SceneLoaderBase.transition_handler, this);

    /// <summary>Reports load progress without ever going back within one transition.</summary>
    protected void ReportProgress(float percent)
    {
        // A lower value is raised to the last one: after 0.5, a report of 0.3 is sent out as 0.5
        // again.
        if (percent < reportedProgress) percent = reportedProgress;
        reportedProgress = percent;
        SceneLoaderBase.ChangeLoadProgress(percent);
    }

    /// <summary>The screen-covered step: the obscured event, when allowed.</summary>
    protected void RaiseObscured()
    {
        if (allow_screen_obscured_event) SceneLoaderBase.ScreenObscured();
    }

    /// <summary>Waits for a full-screen advert to close, then continues.</summary>
    protected void WaitForAdThen(Action next)
    {
        void OnVisibility(bool visible)
        {
            // The advert becoming visible is ignored; the wait ends when it is hidden.
            if (visible) return;
            // Unsubscribing before going on makes this a one-time wait, so a later advert cannot
            // start the transition's next step again. Live is tested because the transition may
            // have been stopped while the advert was open.
            AdsInterop.OnFullscreenAdVisibilityChanged -= OnVisibility;
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Continue transition after all offers done");
            if (Live) next();
        }
        AdsInterop.OnFullscreenAdVisibilityChanged += OnVisibility;
    }

    /// <summary>Waits for the loadables (one frame when none waits).</summary>
    protected static IEnumerator RunLoadables()
    {
        var routine = SceneLoaderBase.LoadResourcesAction();
        if (routine is null) yield return null;
        else yield return routine;
    }

    /// <summary>Starts loading the target, falling back to the first scene when the target is not in the build.</summary>
    protected AsyncOperation? StartLoad(LoadMode mode)
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Load target scene: " + target_scene);
        var scenes = Runtime.Current.Scenes;
        // Both a target outside the build and a load that returns null lead to the fallback below.
        var op = scenes.IsInBuild(target_scene) ? scenes.LoadSceneAsync(target_scene, mode) : null;
        if (op is null && target_scene != SceneLoaderBase.first_scene)
        {
            ZEFDebugExtensions.Warning(ZEFDebug.SceneLoader, "Scene " + target_scene + " is not in the build; loading " + SceneLoaderBase.first_scene + " instead");
            // The target is overwritten, not just the load request, because the arrival test
            // compares the active scene with target_scene and would otherwise wait for a scene
            // that is not coming.
            target_scene = SceneLoaderBase.first_scene;
            op = scenes.IsInBuild(target_scene) ? scenes.LoadSceneAsync(target_scene, mode) : null;
        }
        return op;
    }

    /// <summary>
    /// Neither the target nor the first scene can be loaded: say so and give the player the
    /// current scene back rather than leaving the screen covered for good.
    /// </summary>
    protected void FailLoad()
    {
        ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "First scene " + target_scene + " are not found.");
        ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "The transition was ended and the current scene kept, so the screen does not stay covered.");
        // While loadAction is null, IsValid does not turn this handler away as already used.
        loadAction = null;
        Complete();
        loadAction = null;
    }

    /// <summary>Starts the load routine on the persistent runner, once, while this is still the transition in progress.</summary>
    protected void StartLoadOnce()
    {
        // Several paths can lead here for one transition, such as an advert closing and the check
        // made right after showing it; the first one starts the load and the others return.
        if (!Live || loadAction is not null) return;
        loadAction = CoroutineHandler.Start(LoadAction());
    }

    /// <summary>Ends a simulated transition and tells its caller the screen has changed.</summary>
    protected void CompleteAndTell(Action? screen_changed)
    {
        // Complete runs before the callback so that the slot is free: screen_changed may itself
        // apply a new transition. Its exceptions are logged and do not break the routine.
        Complete();
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Simulation call Screen Changed event");
        try { screen_changed?.Invoke(); }
        catch (Exception e) { ZEFDebugExtensions.Exception(ZEFDebug.SceneLoader, "On Screen Changed", e); }
    }

    /// <summary>The running scene load of a switch, when there is one.</summary>
    public AsyncOperation? operation;

    /// <summary>
    /// The loading part every switch shares: loadables, the scene load (with the first-scene
    /// fallback), the minimum animation time, progress, then the wait for activation.
    /// </summary>
    protected IEnumerator LoadTargetScene(double loadStart, Func<float, float> progressOf, Func<bool> arrived)
    {
        // Loadables run to their end before the scene load is requested, because they must be
        // finished when the next scene appears.
        if (handle_loadables) yield return RunLoadables();
        operation = StartLoad(LoadMode.Single);
        if (operation is null) { FailLoad(); yield break; }
        // Set before the animation wait, so that a load finishing early during that wait already
        // respects the flag.
        operation.AllowSceneActivation = allow_done_transition;
        yield return WaitAnimation(loadStart);
        while (!operation.IsDone)
        {
            // Copied on each pass because allow_done_transition is a public field and can be
            // changed without calling AllowSceneActivation.
            operation.AllowSceneActivation = allow_done_transition;
            // The mapping may go past 1, so it is capped: the normal switch turns 0.97 into 1.02,
            // which is reported as 1.
            ReportProgress(Math.Min(progressOf(operation.Progress), 1f));
            yield return null;
        }
        ReportProgress(1f);
        // A finished load is not enough: the routine also waits for permission and for the target
        // to be the active scene, or the old scene could be uncovered.
        while (!allow_done_transition || !arrived())
        {
            if (operation.Error is not null) break; // a broken scene file: give the current scene back
            yield return null;
        }
        Complete();
    }

    /// <summary>Waits the rest of the minimum animation time, in real time.</summary>
    protected IEnumerator WaitAnimation(double loadStart)
    {
        if (animation_duration <= 0) yield break;
        // Time already spent counts towards the minimum. With a minimum of 2 seconds and 0.5 used
        // since loadStart, 1.5 seconds are left; after 3 seconds the result is negative and there
        // is no wait.
        double left = animation_duration - (Time.RealtimeSinceStartupAsDouble - loadStart);
        if (left > 0) yield return new WaitRealSeconds((float)left);
    }
}

/// <summary>The normal switch: cover, offers, loadables, load the target, uncover.</summary>
public class TransitionHandlerMain : TransitionHandler
{
    public TransitionHandlerMain(string target_scene, float fade_duration) : base(target_scene, fade_duration) { }

    public override void PrepareTransition()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Prepare default transition");
        // Alpha 1 covers the screen, and ChangeScene is handed over as the callback of that fade.
        ServiceFade.FadeScreen(1f, fade_in_duration, ChangeScene, fade_color);
    }

    void ChangeScene()
    {
        if (!Live) return;
        RaiseObscured();
        // This call also stores the current scene as previous_scene, so it is made before the load
        // replaces the active scene.
        var reply = SceneLoaderBase.CheckAllOffers(SceneLoaderBase.GetCurrentSceneName(), target_scene);
        // The wait is taken only while an advert is visible; without one no closing event would
        // arrive to continue the transition.
        if (reply == OfferReply.ShowWithAds && AdsInterop.isFullscreenAdVisible) WaitForAdThen(ContinueLoad);
        else ContinueLoad();
    }

    void ContinueLoad()
    {
        // Callers have already tested Live; this guard keeps a repeated call from running a second
        // load beside the first.
        if (loadAction is not null)
        {
            ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "The call to continue loading the scene, after processing the Scene Offers, was ignored since the load already started.");
            return;
        }
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Start coroutine of Load scene resources");
        loadAction = CoroutineHandler.Start(LoadAction());
    }

    public override IEnumerator LoadAction()
    {
        // There is no yield in this method, so the loading UI and the first report of 0.01 happen
        // when LoadAction is called, and the returned routine does the rest.
        if (visible_loading_ui) ServiceFade.ShowLoadingUI();
        ReportProgress(0.01f);
        // The raw progress is moved up by 0.05, so 0.4 is reported as 0.45. The arrival test reads
        // target_scene when it runs and therefore sees a fallback to the first scene.
        return LoadTargetScene(Time.RealtimeSinceStartupAsDouble, p => p + 0.05f,
            () => string.Equals(SceneLoaderBase.GetCurrentSceneName(), target_scene, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>Unloads the current scene into an empty scene "None" first, then loads the target.</summary>
public class TransitionViaEmpty : TransitionHandler
{
    public string? current_scene;

    public TransitionViaEmpty(string target_scene, float fade_duration) : base(target_scene, fade_duration) { }

    public override void PrepareTransition()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Prepare transition via empty");
        ServiceFade.FadeScreen(1f, fade_in_duration, SceneFaded, fade_color);
    }

    void SceneFaded()
    {
        if (!Live) return;
        RaiseObscured();
        if (visible_loading_ui) ServiceFade.ShowLoadingUI();
        ReportProgress(0.01f);
        // Read before the empty scene becomes active; afterwards the current name would be "None",
        // and both the unload and the offers need the old one.
        current_scene = SceneLoaderBase.GetCurrentSceneName();
        // The routine is not kept in loadAction, which must stay null for StartLoadOnce to work at
        // its end. Stop therefore does not end it through loadAction, and it tests Live itself
        // after the unload.
        CoroutineHandler.Start(EmptySceneRoutine());
    }

    IEnumerator EmptySceneRoutine()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Load empty scene");
        var scenes = Runtime.Current.Scenes;
        // An empty scene left from an earlier pass is used again if it still exists.
        var empty = scenes.GetSceneByName(SceneLoaderBase.none_scene) ?? scenes.CreateScene(SceneLoaderBase.none_scene);
        // The empty scene is made active first, so the old scene is no longer the active one when
        // it is unloaded.
        scenes.SetActiveScene(empty);
        var unload = current_scene is null ? null : scenes.UnloadSceneAsync(current_scene);
        while (unload is not null && !unload.IsDone)
        {
            // Unloading takes the first half of the progress range: 0.8 of the unload is reported
            // as 0.4.
            ReportProgress(unload.Progress * 0.5f);
            yield return null;
        }
        if (!Live) yield break;
        var reply = SceneLoaderBase.CheckAllOffers(current_scene ?? "", target_scene);
        if (reply == OfferReply.ShowWithAds && AdsInterop.isFullscreenAdVisible)
        {
            // The cover is made transparent while the advert is open; LoadAction puts it back to
            // full before loading.
            ServiceFade.SetAlpha(0f);
            WaitForAdThen(StartLoadOnce);
        }
        else StartLoadOnce();
    }


    public override IEnumerator LoadAction()
    {
        ServiceFade.SetAlpha(1f);
        // Loading continues above the unload's share: 0 maps to 0.6, 0.4 to 0.8 and 0.8 to 1, and
        // higher values are capped at 1.
        return LoadTargetScene(Time.RealtimeSinceStartupAsDouble, p => p * 0.5f + 0.6f, () => SceneLoaderBase.IsSceneActive(target_scene));
    }
}

/// <summary>Covers and uncovers without changing scene (running loadables, maybe showing an advert).</summary>
public class SimulationTransitionHandler : TransitionHandler
{
    public readonly Action? show_ads;
    public readonly Action? screen_changed;

    public SimulationTransitionHandler(Action? screen_changed, Action? show_ads, float override_duration)
        : base(transition_target, override_duration)
    {
        this.screen_changed = screen_changed;
        this.show_ads = show_ads;
        visible_loading_ui = false;
        handle_loadables = true;
        fade_color = Color.Black;
    }

    /// <summary>
    /// A name that satisfies IsValid, which rejects an empty target; this handler does not load a
    /// scene by it.
    /// </summary>
    const string transition_target = SceneLoaderBase.transition_simulation;

    public override void PrepareTransition()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Prepare simulation transition without change scene");
        ServiceFade.FadeScreen(1f, fade_in_duration, ScreenGotObscured, fade_color);
    }

    void ScreenGotObscured()
    {
        if (!Live) return;
        RaiseObscured();
        // With no advert to show, or with one already on screen, the routine starts at once and
        // show_ads is not called.
        if (show_ads is null || AdsInterop.isFullscreenAdVisible) { StartLoadOnce(); return; }
        // The wait is set up before show_ads runs, so an advert that closes during that call is
        // not missed. If the advert does not appear, or show_ads throws, the check at the end
        // starts the routine, and StartLoadOnce lets just one of the two paths through.
        WaitForAdThen(StartLoadOnce);
        try { show_ads(); }
        catch (Exception e) { ZEFDebugExtensions.Exception(ZEFDebug.SceneLoader, "Show ads", e); }
        // An advert that did not appear must not keep the screen covered.
        if (!AdsInterop.isFullscreenAdVisible) StartLoadOnce();
    }


    public override IEnumerator LoadAction()
    {
        // Taken before the loadables, so their running time counts towards the minimum animation
        // time.
        double start = Time.RealtimeSinceStartupAsDouble;
        if (handle_loadables && SceneLoaderBase.IsResourcesAreWaiting())
        {
            if (visible_loading_ui) ServiceFade.ShowLoadingUI();
            yield return RunLoadables();
        }
        yield return WaitAnimation(start);
        while (!allow_done_transition) yield return null;
        CompleteAndTell(screen_changed);
    }
}

/// <summary>Covers and lets the offers show their own scene on top of the current one.</summary>
public class SimulationTransitionOffersHandler : TransitionHandler
{
    public readonly Action? screen_changed;
    public readonly string transition_name;
    /// <summary>
    /// The additive load of the offer's scene, which OfferSceneRoutine waits for.
    /// </summary>
    AsyncOperation? offerLoad;

    public SimulationTransitionOffersHandler(string transition_name, Action? screen_changed, float override_duration)
        : base(transition_name, override_duration)
    {
        // Kept apart from target_scene, which can be changed during the transition; LoadAction
        // compares the two to find out whether there is an offer scene to unload.
        this.transition_name = transition_name;
        this.screen_changed = screen_changed;
        visible_loading_ui = false;
        handle_loadables = true;
        fade_color = Color.Black;
    }

    public override void PrepareTransition()
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Prepare simulation transition without change scene");
        ServiceFade.FadeScreen(1f, fade_in_duration, ScreenGotObscured, fade_color);
    }

    void ScreenGotObscured()
    {
        if (!Live) return;
        RaiseObscured();
        var reply = SceneLoaderBase.CheckAllOffers(transition_name, SceneLoaderBase.transition_simulation);
        switch (reply)
        {
            // ShowWithAds without a visible advert does not match this case and goes to the
            // default, which starts the routine directly.
            case OfferReply.ShowWithAds when AdsInterop.isFullscreenAdVisible:
                WaitForAdThen(StartLoadOnce);
                break;
            case OfferReply.ShownNoAds:
                if (visible_loading_ui) ServiceFade.ShowLoadingUI();
                ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Load Offer scene: " + target_scene);
                // Additive loading keeps the current scene in memory beneath the offer's scene. A
                // scene that is not in the build gives null, and the transition then goes on
                // without it.
                offerLoad = Runtime.Current.Scenes.IsInBuild(target_scene) ? Runtime.Current.Scenes.LoadSceneAsync(target_scene, LoadMode.Additive) : null;
                if (offerLoad is null) StartLoadOnce();
                else loadAction = CoroutineHandler.Start(OfferSceneRoutine());
                break;
            default:
                StartLoadOnce();
                break;
        }
    }

    IEnumerator OfferSceneRoutine()
    {
        if (animation_duration > 0) yield return new WaitRealSeconds(animation_duration);
        while (!offerLoad!.IsDone) yield return null;
        var scene = Runtime.Current.Scenes.GetSceneByName(target_scene);
        if (scene is not null)
        {
            // The first root object that carries an audio listener has it disabled, so it does not
            // compete with a listener in the scene that stays loaded. Listeners deeper in the
            // hierarchy are not looked for.
            foreach (var root in scene.GetRootObjects())
            {
                var listener = root.GetComponent<AudioListenerComponent>();
                if (listener is null) continue;
                listener.Enabled = false;
                break;
            }
            Runtime.Current.Scenes.SetActiveScene(scene);
        }
        ServiceFade.HideLoadingUI();
        // Cleared so that StartLoadOnce can run LoadAction after CompleteOffer. The screen
        // uncovers here but CompleteTransition is not called: the transition stays in progress
        // while the offer is shown, and other switches are refused.
        loadAction = null;
        ServiceFade.FadeScreen(0f, fade_out_duration, null, fade_color);
        CanvasConstructor.CreateEventSystemIfNotExist();
    }

    public override void CompleteOffer(ISceneOffer sceneOffer)
    {
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "Complete offer");
        // The screen is covered again before the closing part starts, so the player does not see
        // the offer's scene being unloaded.
        ServiceFade.FadeScreen(1f, fade_in_duration, StartLoadOnce, fade_color);
    }


    public override IEnumerator LoadAction()
    {
        var scenes = Runtime.Current.Scenes;
        // A target that differs from transition_name names the offer's scene. It is unloaded if it
        // is loaded, and the target is then set back to the transition's own name.
        if (target_scene != transition_name)
        {
            var unload = scenes.GetSceneByName(target_scene) is { } offerScene ? scenes.UnloadSceneAsync(offerScene) : null;
            while (unload is not null && !unload.IsDone) yield return null;
            target_scene = transition_name;
        }
        double start = Time.RealtimeSinceStartupAsDouble;
        // The waiting test comes first, so RunLoadables and its one-frame wait are skipped when
        // there is nothing to run.
        if (handle_loadables && SceneLoaderBase.IsResourcesAreWaiting()) yield return RunLoadables();
        yield return WaitAnimation(start);
        while (!allow_done_transition) yield return null;
        // The analytics screen event is reported here once the analytics module exists.
        CompleteAndTell(screen_changed);
    }
}
