/*
 * Drives scene switches frame by frame and checks the fade, the load progress, the refusals, and
 * the recovery when a scene or template is missing or broken. A switch starts with SwitchToScene,
 * covers the screen with ServiceFade, loads and activates the target, then uncovers. Most waits
 * therefore step until IsLoadingLevel is false, and add the fade object being inactive where the
 * uncovering matters too. The fade, the warning panel and the toast are also tested on their own,
 * without a switch. Loader and fade are reached through static members, so a driver is booted
 * before they are used.
 */
using Engine;
using Engine.UI;
using ZEF.SceneManagement;
using ZEF.Utility;

namespace ZEF.Tests;

public class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Driver() without a name starts in InitScene, the first of these. The scene owl_house is not
    /// among them, which makes it a missing target in the tests below.
    /// </summary>
    readonly FrameworkFixture content = new FrameworkFixture("InitScene", "MainMenu", "tobbie_house").WithServiceTemplates();
    public void Dispose() => content.Dispose();

    /// <summary>
    /// The -1 for a fade that does not exist yet can never satisfy a wait for full cover.
    /// </summary>
    static float FadeAlpha => ServiceFade.Instance?.fade_group?.Alpha ?? -1;
    /// <summary>
    /// Goes by the fade object being active, not by its alpha, so a half-transparent fade already
    /// counts as covering.
    /// </summary>
    static bool Covered => ServiceFade.Instance is { } f && f.SceneObject.ActiveSelf;

    [Fact]
    public void Start_up_switches_to_the_first_scene_behind_the_fade_and_uncovers_it()
    {
        // The info lines checked at the end belong to this channel, so it is switched on before
        // the boot.
        content.Resource("ProjectSettings.json", """{ "scene_loader_debug": true }""");
        using var d = content.Driver().Boot();
        Assert.Equal("InitScene", d.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("ServiceContainer")); // made by the start-up routines
        // InitScene is active, yet the loader reports None until its first switch is done.
        Assert.Equal(Scenes.None, SceneLoader.GetCurrentScene());
        Assert.True(SceneLoaderBase.IsSceneActive("None"));

        d.Frames(1); // end of the first frame: the switch is asked for
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        d.Frames(1); // the next pass of the call queue starts the fade
        Assert.NotNull(SceneObject.Find("ServiceCanvas"));
        Assert.True(Covered);
        double coverStart = Time.RealtimeSinceStartupAsDouble;
        Assert.True(d.StepUntil(() => FadeAlpha >= 1f, 2f));
        // The default transition takes 0.5 seconds; the margin of 0.05 on either side allows for
        // whole frame steps.
        Assert.InRange(Time.RealtimeSinceStartupAsDouble - coverStart, 0.45, 0.55);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu", 2f));
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !Covered, 2f));
        Assert.NotNull(EventSystem.Current);
        Assert.Equal(Scenes.MainMenu, SceneLoader.GetCurrentScene());
        Assert.True(d.Logged("ZEF SceneLoader ► Call Screen Obscured event"));
        Assert.True(d.Logged("ZEF SceneLoader ► Complete TransitionHandlerMain: MainMenu"));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Progress_starts_at_a_hundredth_never_goes_back_and_ends_at_one()
    {
        using var d = content.Driver("MainMenu").Boot();
        // Subscribed before the switch, because the very first report is among the values checked.
        var reports = new List<float>();
        SceneLoaderBase.OnLoadProgressChange += reports.Add;
        SceneLoader.SwitchToScene(Scenes.tobbie_house, -1f);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), 3f));
        Assert.Equal(0.01f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        // Equal neighbours are allowed; only a drop fails.
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i] >= reports[i - 1], $"progress went back at {i}: {reports[i - 1]} -> {reports[i]}");
        Assert.Equal("tobbie_house", d.ActiveSceneName);
    }

    [Fact]
    public void A_switch_while_another_runs_is_refused_and_says_so()
    {
        using var d = content.Driver("MainMenu").Boot();
        var first = SceneLoaderBase.SwitchToScene("tobbie_house", -1f);
        Assert.NotNull(first);
        // The refused call returns null and leaves the running switch alone, which still reaches
        // tobbie_house below.
        Assert.Null(SceneLoaderBase.SwitchToScene("InitScene", -1f));
        Assert.Contains(d.Errors, e => e.Message == "ZEF SceneLoader ► There is still a transition to the scene, so the next transition is impossible!");
        Assert.Null(SceneLoaderBase.SwitchToScene("None", -1f));
        Assert.Null(SceneLoaderBase.SwitchToScene("", -1f));
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), 3f));
        Assert.Equal("tobbie_house", d.ActiveSceneName);
        // A handler serves one transition: applying it after the end gives null.
        Assert.Null(SceneLoaderBase.ApplyTransition(first!)); // spent
    }

    [Fact]
    public void A_target_missing_from_the_build_falls_back_to_the_first_scene()
    {
        // Starting away from MainMenu, the default first scene, makes the fallback visible as a
        // real change of scene.
        using var d = content.Driver("tobbie_house").Boot();
        SceneLoaderBase.SwitchToScene("owl_house", -1f);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !Covered, 3f));
        Assert.Equal("MainMenu", d.ActiveSceneName);
    }

    [Fact]
    public void When_neither_target_nor_first_scene_exist_the_screen_is_given_back()
    {
        // With the first scene missing as well, there is nothing to fall back to, so the loader
        // must uncover the scene it started from.
        content.Resource("ProjectSettings.json", """{ "first_scene_name": "Nowhere" }""");
        using var d = content.Driver("MainMenu").Boot();
        SceneLoaderBase.SwitchToScene("owl_house", -1f);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !Covered, 3f), "the screen stayed covered");
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.Contains(d.Errors, e => e.Message.Contains("First scene Nowhere are not found."));
        // The loader takes switches again.
        Assert.NotNull(SceneLoaderBase.SwitchToScene("tobbie_house", -1f));
    }

    [Fact]
    public void Stop_during_the_fade_in_uncovers_at_once_and_loads_nothing()
    {
        using var d = content.Driver("MainMenu").Boot();
        bool obscured = false;
        SceneLoaderBase.OnScreenObscured += () => obscured = true;
        SceneLoaderBase.SwitchToScene("tobbie_house", -1f);
        // 0.2 seconds falls inside the half-second cover, so Stop arrives before the screen is
        // fully dark and before any load.
        d.Seconds(0.2f);
        Assert.True(Covered);
        TransitionHandler.Stop();
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        // Runs well past the time the cover would have ended, so a load or an obscured event still
        // pending would show up here.
        d.Seconds(1.5f);
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.False(Covered);
        Assert.False(obscured);
    }

    [Fact]
    public void Activation_held_back_keeps_the_screen_covered_until_allowed()
    {
        using var d = content.Driver("MainMenu").Boot();
        // The hold is set before any frame runs, so the load cannot finish ahead of it.
        var handler = SceneLoaderBase.SwitchToScene("tobbie_house", -1f)!.AllowSceneActivation(false);
        // Long enough for the cover to complete; only the held activation keeps the old scene in
        // place.
        d.Seconds(2f);
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.True(Covered);
        handler.AllowSceneActivation(true);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !Covered, 2f));
        Assert.Equal("tobbie_house", d.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_reaches_nobody_while_a_transition_runs()
    {
        using var d = content.Driver("MainMenu").Boot();
        int pressed = 0;
        KeyListener.OnKeyPressed += _ => pressed++;
        SceneLoaderBase.SwitchToScene("tobbie_house", -1f);
        // Sent straight after the request. The same handler counts the second Escape, so the key
        // is blocked during the transition without the subscription being lost.
        d.Key(Key.Escape);
        Assert.Equal(0, pressed);
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), 3f));
        d.Key(Key.Escape);
        Assert.Equal(1, pressed);
    }
}

/// <summary>
/// Uses the service screens directly: the fade, the warning panel and the toast message, each made
/// from the fixture's templates.
/// </summary>
public class ServiceScreenTests : IDisposable
{
    readonly FrameworkFixture content = new FrameworkFixture().WithServiceTemplates();
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_new_fade_interrupts_the_running_one_whose_callback_runs_at_once()
    {
        using var d = content.Driver().Boot();
        int called = 0;
        ServiceFade.FadeScreen(1f, 0.5f, () => called++);
        d.Seconds(0.2f);
        float partial = ServiceFade.Instance!.fade_group!.Alpha;
        // 0.2 of 0.5 seconds puts the alpha near 0.4; the range allows for frame steps.
        Assert.InRange(partial, 0.3f, 0.5f);
        ServiceFade.FadeScreen(0f, 0.5f, null);
        // The interrupted fade's callback runs inside the second FadeScreen call, so whoever waits
        // for it is not left hanging.
        Assert.Equal(1, called);
        Assert.Contains(d.LogEntries, e => e.Message == "ZEF SceneLoader ► ServieFade ► The current dimming operation is interrupted to start a new one.");
        d.Seconds(0.1f);
        // A fade restarted from 1 would still be near 0.8 after 0.1 of 0.5 seconds, so a value
        // below partial rules out a jump to full cover.
        Assert.True(ServiceFade.Instance.fade_group.Alpha < partial);
    }

    sealed class Receiver : IFadeCallbackReceiver
    {
        public int dark, visible;
        public void OnScreenBeganToGetDark() => dark++;
        public void OnScreenBecameFullyVisible() => visible++;
    }

    [Fact]
    public void Instant_cover_and_timed_uncover_tell_the_receivers()
    {
        using var d = content.Driver().Boot();
        var r = new Receiver();
        ServiceFade.AddReceiver(r);
        // Added twice on purpose: the counts of 1 below show that a receiver is kept only once.
        ServiceFade.AddReceiver(r);
        bool covered = false;
        // With a duration of zero the callback has run by the time FadeScreen returns, without a
        // frame in between.
        ServiceFade.FadeScreen(1f, 0f, () => covered = true);
        Assert.True(covered);
        Assert.Equal(1, r.dark);
        ServiceFade.FadeScreen(0f, 0.3f, null);
        d.Seconds(0.5f);
        Assert.False(ServiceFade.Instance!.SceneObject.ActiveSelf);
        Assert.Equal(1, r.visible);
    }

    [Fact]
    public void Warning_panels_show_their_parts_close_once_and_try_later_keeps_the_current_one()
    {
        using var d = content.Driver().Boot();
        var panel = WarningPanel.Show("Hello").SetTitle("Title");
        Assert.True(panel.warning_text!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Hello", panel.warning_text.Value);
        // The accept button stays hidden until OnAccept gives it something to do.
        Assert.False(panel.accept_button!.SceneObject.ActiveSelf);
        // While a panel is open this returns that same panel and leaves its text alone, so a
        // caller may get a panel it did not fill.
        Assert.Same(panel, WarningPanel.ShowWarningTryLater());
        Assert.Equal("Hello", panel.warning_text.Value);
        bool accepted = false;
        panel.OnAccept(() => accepted = true, close_on_accept: true);
        // The button has only just been shown; two frames pass before its screen rectangle is read
        // for the click.
        d.Frames(2);
        d.ClickScreen(RectTransform.Of(panel.accept_button.SceneObject).ScreenRect.Center);
        Assert.True(accepted);
        Assert.False(WarningPanel.IsShown);
        panel.HideMessage(); // a second close does nothing
        d.Seconds(0.7f);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(panel == null);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Please_wait_falls_back_to_english_and_closes_on_a_backdrop_click()
    {
        // Japanese is not among the languages offered by default, which are English and Russian.
        using var d = new Engine.Testing.TestDriver(new RuntimeOptions { ContentRoot = content.Root, Language = "Japanese", Assemblies = { typeof(WarningPanel).Assembly } }).Boot();
        var panel = WarningPanel.ShowPleaseWait();
        Assert.Equal("Please wait", panel.warning_text!.Value);
        Assert.True(panel.endless_process_enabled);
        d.Frames(2);
        d.ClickScreen(new System.Numerics.Vector2(40, 40)); // the backdrop, away from the panel
        Assert.False(WarningPanel.IsShown);
    }

    [Fact]
    public void No_connection_shows_the_picture_and_the_toast_can_be_placed()
    {
        using var d = content.Driver().Boot();
        var panel = WarningPanel.ShowNoConnection();
        Assert.NotNull(panel.image!.Sprite);
        Assert.Equal("Nointernet", panel.image.Sprite!.Name);
        var toast = ServiceMessage.Show("Saved", 1f).SetPosition(TextAnchor.MiddleCenter);
        var rt = RectTransform.Of(toast.SceneObject);
        // The alignment becomes fractions of the parent: MiddleCenter gives 0.5, 0.5 and LowerLeft
        // gives 0, 0, applied to anchors and pivot alike.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), rt.AnchorMin);
        toast.SetPosition(TextAnchor.LowerLeft);
        Assert.Equal(new System.Numerics.Vector2(0f, 0f), rt.Pivot);
        // Just past the toast's 1 second. The object is switched off, not destroyed, so it can
        // still be read.
        d.Seconds(1.2f);
        Assert.False(toast.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers a stop that comes after the load has begun, when an unfinished operation could block the
/// next one.
/// </summary>
public class StopDuringLoadTests : IDisposable
{
    readonly FrameworkFixture content = new FrameworkFixture("InitScene", "MainMenu", "tobbie_house").WithServiceTemplates();
    public void Dispose() => content.Dispose();

    [Fact]
    public void Stop_while_the_scene_loads_keeps_the_current_scene_and_the_next_switch_still_works()
    {
        using var d = content.Driver("MainMenu").Boot();
        // Holding activation back keeps the load open, so Stop is sure to arrive between its start
        // and its end.
        var handler = SceneLoaderBase.SwitchToScene("tobbie_house", -1f)!.AllowSceneActivation(false);
        // The operation stays null during the cover and is set once the load starts.
        Assert.True(d.StepUntil(() => handler.operation is not null, 3f), "the load never started");
        TransitionHandler.Stop();
        d.Seconds(1f);
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.NotNull(SceneLoaderBase.SwitchToScene("tobbie_house", -1f));
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "tobbie_house" && !SceneLoaderBase.IsLoadingLevel(), 3f), "the next switch hung behind the stopped load");
    }
}

/// <summary>
/// Checks that content which exists but cannot be built is reported and never leaves a switch
/// hanging or the screen dark.
/// </summary>
public class BrokenServiceTemplateTests : IDisposable
{
    readonly FrameworkFixture content = new FrameworkFixture("InitScene", "MainMenu", "tobbie_house").WithServiceTemplates();
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_broken_fade_template_is_reported_and_the_switch_goes_on_without_a_fade()
    {
        // Replaces the working template from the fixture, and has to be written before the fade is
        // first made.
        content.Resource("FadeScreen.json", """{ "name": "FadeScreen", "components": [ { "type": "NoSuchComponent" } ] }""");
        using var d = content.Driver("MainMenu").Boot();
        SceneLoaderBase.SwitchToScene("tobbie_house", -1f);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "tobbie_house" && !SceneLoaderBase.IsLoadingLevel(), 3f), "the switch hung on the broken template");
        // The error must name both the file and the unknown component, so that the broken content
        // can be found.
        Assert.Contains(d.Errors, e => e.Message.Contains("content/Resources/FadeScreen.json") && e.Message.Contains("NoSuchComponent"));
    }

    [Fact]
    public void A_target_scene_that_fails_to_load_gives_the_current_scene_back_uncovered()
    {
        content.Scene("tobbie_house", """[ { "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] } ]""");
        using var d = content.Driver("MainMenu").Boot();
        SceneLoaderBase.SwitchToScene("tobbie_house", -1f);
        // A fade that was never made counts as uncovered, hence the false default.
        Assert.True(d.StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !(ServiceFade.Instance?.SceneObject.ActiveSelf ?? false), 3f), "the screen stayed covered");
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.Contains(d.Errors, e => e.Message.Contains("content/Scenes/tobbie_house.json"));
        Assert.NotNull(SceneLoaderBase.SwitchToScene("tobbie_house", -1f)); // switches are taken again
    }
}
