/*
 * Checks the host object that carries services across scenes, the agent that hands pause, focus
 * and quit to subscribers, the project settings, and the start-up routines marked AwakeStatic. The
 * tests act on the runtime directly and read refusals and failures from the driver's error list.
 * Settings are written to ProjectSettings.json before a boot, so comparing defaults with overrides
 * takes two boots.
 */
using Engine;

namespace ZEF.Tests;

public class ServiceHostTests : IDisposable
{
    readonly FrameworkFixture content = new("Main", "Other");
    public void Dispose() => content.Dispose();

    [Fact]
    public void The_host_is_made_lazily_survives_loads_and_cannot_be_destroyed()
    {
        using var d = content.Driver().Boot();
        // The first read creates the host; later reads return the same object.
        var host = ServiceContainer.gameObject;
        Assert.Equal("ServiceContainer", host.Name);
        Assert.Same(host, ServiceContainer.gameObject);
        d.Runtime.Scenes.LoadScene("Other");
        d.Frames(3);
        // Compared with == because the engine reports a destroyed object as equal to null, while
        // the plain reference would stay set.
        Assert.False(host == null);
        NextFrameCall.Destroy(host);
        // Gives a queued destruction the chance to happen before the host is checked again.
        d.Frames(1);
        Assert.False(host == null);
        Assert.Contains(d.Errors, e => e.Message == "It is impossible to destroy a service container!");
    }

    [Fact]
    public void A_second_agent_destroys_its_own_component_and_the_first_stays()
    {
        using var d = content.Driver().Boot();
        // Makes sure an agent is registered first, so the one added by hand is the second and has
        // to give way.
        ApplicationEventAgent.CheckAgent();
        var first = ApplicationEventAgent.Instance!;
        var other = new SceneObject("other");
        var second = other.AddComponent<ApplicationEventAgent>();
        d.Frames(1);
        Assert.True(second == null);
        Assert.False(other == null); // only the component goes
        Assert.Same(first, ApplicationEventAgent.Instance);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_handlers_once_each_and_quit_saves_the_store()
    {
        using var d = content.Driver().Boot();
        var got = new List<string>();
        Action<bool> onPause = p => got.Add($"pause {p}");
        ApplicationEventAgent.OnPause += onPause;
        // The same delegate is added again; the single "pause True" below shows that a repeated
        // subscription is ignored.
        ApplicationEventAgent.OnPause += onPause;
        ApplicationEventAgent.OnFocus += f => got.Add($"focus {f}");
        // Placed ahead of the good handler: its exception must be logged without keeping the next
        // handler from running.
        ApplicationEventAgent.OnQuit += () => throw new InvalidOperationException("quit handler broke");
        ApplicationEventAgent.OnQuit += () => got.Add("quit");
        KeyValueStore.SetInt("kept", 7);
        d.Runtime.SetPaused(true);
        d.Runtime.SetFocus(false);
        d.Runtime.Quit();
        Assert.Contains("pause True", got);
        Assert.Single(got, g => g == "pause True");
        Assert.Contains("focus False", got);
        Assert.Contains("quit", got);
        Assert.Contains(d.Errors, e => e.Message.Contains("quit handler broke"));
        Assert.Equal(7, KeyValueStore.GetInt("kept"));
    }

    [Fact]
    public void Missing_settings_give_defaults_and_a_record_overrides_them()
    {
        using (var d = content.Driver().Boot())
        {
            var s = ZEFSettings.settings;
            Assert.Equal(("MainMenu", 0.5f, TransitionMethod.Tween, true), (s.first_scene_name, s.transition_duration, s.transition_method, s.static_awake_initialization));
            Assert.Equal(new[] { Languages.Language.English, Languages.Language.Russian }, s.available_languages);
            Assert.Equal(3, s.audio_groups.Length);
            Assert.Equal(0.3f, s.audio_groups[2].volume_multiplier);
        }
        content.Resource("ProjectSettings.json", """{ "first_scene_name": "Other", "transition_duration": 0.25, "available_languages": ["Russian"], "custom_global_assets_version": 7 }""");
        using (var d = content.Driver().Boot())
        {
            var s = ZEFSettings.settings;
            Assert.Equal(("Other", 0.25f), (s.first_scene_name, s.transition_duration));
            // A list in the record replaces the default list; the two are not merged.
            Assert.Equal(new[] { Languages.Language.Russian }, s.available_languages);
            // One version entry feeds both values, the number 7 and the folder name made from it.
            Assert.Equal((7u, "7"), (s.global_assets_version, s.global_assets_version_folder));
        }
    }

    /// <summary>
    /// Routines for the boot to find through their attribute, private ones included. The list is
    /// static and so outlives a single driver.
    /// </summary>
    public static class Hooks
    {
        public static readonly List<string> Ran = new();
        /// <summary>
        /// Done must come first: with the switch off it ends the routine there, so nothing after it
        /// runs.
        /// </summary>
        [AwakeStatic] static void Guarded() { AwakeStatic.Done(typeof(Hooks)); Ran.Add("guarded"); }
        [AwakeStatic] static void Unguarded() => Ran.Add("unguarded");
    }

    [Fact]
    public void The_static_awake_switch_stops_guarded_routines_whatever_runs_first()
    {
        content.Resource("ProjectSettings.json", """{ "static_awake_initialization": false }""");
        // Earlier boots in the same process may have left entries, so the list is emptied just
        // before the boot under test.
        Hooks.Ran.Clear();
        using var d = content.Driver().Boot();
        // The switch acts inside Done, not on the search for routines, so one that never calls
        // Done still runs.
        Assert.Equal(new[] { "unguarded" }, Hooks.Ran);
        Assert.Contains(d.Errors, e => e.Message.Contains("by ZEF Settings."));
    }
}
