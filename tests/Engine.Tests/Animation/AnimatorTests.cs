/*
 * Exercises the Animator through a scripted driver: parameters, triggers, exit times, update
 * modes, deactivation, loading from files and error messages. The constructor registers a shared
 * controller and clip with the content fixture, a test boots a driver from that fixture, and Make
 * then creates an object whose animator uses the shared controller. Tests set parameters, step a
 * counted number of frames and compare the state name, the normalized time or the x position. The
 * expected numbers rest on a step of 1/60 second, so 30 frames are half a second.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

/// <summary>Sets a parameter in one frame's update and notes the state name that late update and the next update see.</summary>
public sealed class StateWatcher : Behaviour
{
    public Animator? Target;
    public int SetOnFrame = -1;
    public readonly List<string> Seen = new();

    protected override void Update()
    {
        // Noted before the parameter is set, so the entry for that frame shows the state from
        // before the change.
        Seen.Add($"U{Time.FrameCount}:{Target!.CurrentStateName}");
        if (Time.FrameCount == SetOnFrame) Target.SetInteger("mode", 1);
    }

    protected override void LateUpdate() => Seen.Add($"L{Time.FrameCount}:{Target!.CurrentStateName}");
}

public class AnimatorTests : IDisposable
{
    // idle --mode==1--> walk --speed>0.5--> run --speed<0.5--> walk --mode==0--> idle
    // idle --open--> open --!open--> idle;  idle --level>3--> high --level<1--> idle
    // idle --mode!=0--> sleep (after the walk test, so mode 1 walks); walk --jump--> hop
    // any --tap--> react --exit 1.0--> idle
    const string Controller = """
        {
          "parameters": [
            { "name": "mode", "type": "int" },
            { "name": "level", "type": "int", "default": 0 },
            { "name": "speed", "type": "float" },
            { "name": "open", "type": "bool" },
            { "name": "tap", "type": "trigger" },
            { "name": "jump", "type": "trigger" }
          ],
          "defaultState": "idle",
          "states": [
            { "name": "intro", "clip": { "length": 1 } },
            { "name": "idle", "clip": "Anim/slide" }, { "name": "walk" }, { "name": "run" }, { "name": "open" },
            { "name": "high" }, { "name": "sleep" }, { "name": "hop" },
            { "name": "react", "clip": { "length": 0.5 } },
            { "name": "spin", "clip": { "length": 1, "loop": true } }, { "name": "after" }
          ],
          "transitions": [
            { "from": "idle", "to": "walk", "conditions": [ { "parameter": "mode", "mode": "equals", "value": 1 } ] },
            { "from": "idle", "to": "open", "conditions": [ { "parameter": "open" } ] },
            { "from": "idle", "to": "high", "conditions": [ { "parameter": "level", "mode": "greater", "value": 3 } ] },
            { "from": "idle", "to": "sleep", "conditions": [ { "parameter": "mode", "mode": "notEquals", "value": 0 } ] },
            { "from": "walk", "to": "idle", "conditions": [ { "parameter": "mode", "mode": "equals", "value": 0 } ] },
            { "from": "walk", "to": "run", "conditions": [ { "parameter": "speed", "mode": "greater", "value": 0.5 } ] },
            { "from": "walk", "to": "hop", "conditions": [ { "parameter": "jump" } ] },
            { "from": "run", "to": "walk", "conditions": [ { "parameter": "speed", "mode": "less", "value": 0.5 } ] },
            { "from": "open", "to": "idle", "conditions": [ { "parameter": "open", "mode": "false" } ] },
            { "from": "high", "to": "idle", "conditions": [ { "parameter": "level", "mode": "less", "value": 1 } ] },
            { "from": "sleep", "to": "idle", "conditions": [ { "parameter": "mode", "mode": "equals", "value": 0 } ] },
            { "from": "any", "to": "react", "conditions": [ { "parameter": "tap" } ] },
            { "from": "react", "to": "idle", "exitTime": 1 },
            { "from": "intro", "to": "idle", "exitTime": 1 },
            { "from": "spin", "to": "after", "exitTime": 0.5, "conditions": [ { "parameter": "open" } ] }
          ]
        }
        """;

    // x goes 0 → 10 over one second: the pose shows how far the animator has played.
    const string Slide = """
        { "loop": true, "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ] }
        """;

    /// <summary>
    /// The fixture belongs to one test case, because xunit builds a new instance of the class for
    /// each. Content a test adds or replaces therefore does not reach the next one.
    /// </summary>
    readonly ContentFixture content = new("Main");

    public AnimatorTests()
    {
        // The controller's idle state names Anim/slide as its clip, so both files have to be
        // registered before anything loads Anim/test.
        content.Resource("Anim/test.controller.json", Controller).Resource("Anim/slide.anim.json", Slide);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Creates an object whose animator starts in idle, the controller's default state. The tests
    /// call it after Boot, and a null result from the load throws here instead of surfacing later
    /// as a wrong state name.
    /// </summary>
    static Animator Make(string name = "bear")
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.Controller = Resources.Load<AnimatorController>("Anim/test") ?? throw new InvalidOperationException("controller not loaded");
        return a;
    }

    /// <summary>
    /// Turns the text of a test row into one parameter call. "mode=1" becomes SetInteger("mode",
    /// 1), "open=false" becomes SetBool with false, and a name without "=" such as "jump" ends up
    /// in the default case as a trigger. A new parameter of another type needs its own case, or it
    /// would be set as a trigger.
    /// </summary>
    static void Apply(Animator a, string change)
    {
        var (name, value) = change.Contains('=') ? (change.Split('=')[0], change.Split('=')[1]) : (change, "");
        switch (name)
        {
            // The invariant culture keeps the rows readable on machines whose decimal separator is
            // a comma.
            case "mode" or "level": a.SetInteger(name, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "speed": a.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "open": a.SetBool(name, value == "true"); break;
            default: a.SetTrigger(name); break;
        }
    }

    [Theory]
    [InlineData("idle", "mode=1", "walk")]
    [InlineData("idle", "mode=2", "sleep")]      // not 1, but not 0 either
    [InlineData("idle", "mode=0", "idle")]
    [InlineData("walk", "mode=0", "idle")]
    [InlineData("walk", "speed=0.7", "run")]
    [InlineData("run", "speed=0.2", "walk")]
    [InlineData("run", "speed=0.5", "run")]      // neither greater nor less than 0.5
    [InlineData("idle", "open=true", "open")]
    [InlineData("open", "open=false", "idle")]
    [InlineData("open", "open=true", "open")]
    [InlineData("idle", "level=4", "high")]
    [InlineData("idle", "level=3", "idle")]      // greater is strict
    [InlineData("high", "level=2", "high")]
    [InlineData("high", "level=0", "idle")]
    [InlineData("walk", "jump", "hop")]
    [InlineData("run", "tap", "react")]          // from any state
    [InlineData("sleep", "tap", "react")]
    public void A_parameter_change_moves_to_the_expected_state(string from, string change, string expected)
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // The start state is reached by real transitions from idle, not by Play, so the parameters
        // left behind also hold the animator there. Run needs two of them: mode 1 leads to walk,
        // and speed 0.7 then leads on to run.
        if (from == "walk" || from == "run") a.SetInteger("mode", 1);
        if (from == "run") a.SetFloat("speed", 0.7f);
        if (from == "open") a.SetBool("open", true);
        if (from == "high") a.SetInteger("level", 4);
        if (from == "sleep") a.SetInteger("mode", 2);
        // Run takes two frames to reach, because one transition fires per frame. A row that starts
        // in idle meets the condition already.
        d.StepUntil(() => a.CurrentStateName == from, 0.2f);
        Assert.Equal(from, a.CurrentStateName);

        Apply(a, change);
        // One frame is enough for one transition, and a row that expects no move must still be in
        // its old state after it.
        d.Frames(1);
        Assert.Equal(expected, a.CurrentStateName);
        Assert.True(a.IsInState(expected));
        // Two more frames would expose a transition that leads straight back or onwards. The react
        // rows hold too, since react lasts 0.5 seconds, which is 30 frames.
        d.Frames(2);
        Assert.Equal(expected, a.CurrentStateName); // and it stays there
    }

    [Fact]
    public void Transitions_listed_first_win_and_only_one_fires_per_frame()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // mode 1 satisfies both "equals 1" (walk, listed first) and "notEquals 0" (sleep).
        a.SetInteger("mode", 1);
        // Makes the condition of walk to run true from the beginning, so a chain of two
        // transitions in one frame would end in run and fail the first check.
        a.SetFloat("speed", 0.9f);
        d.Frames(1);
        Assert.Equal("walk", a.CurrentStateName); // not run yet, though walk → run holds too
        d.Frames(1);
        Assert.Equal("run", a.CurrentStateName);
    }

    [Fact]
    public void Triggers_wait_until_a_transition_uses_them_and_are_consumed_then()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        a.SetTrigger("jump");            // idle has no transition on jump: it stays set
        d.Frames(3);
        Assert.Equal("idle", a.CurrentStateName);
        Assert.True(a.GetTrigger("jump"));
        // Opens the way to walk, the state with a transition on jump. The trigger set three frames
        // earlier is still waiting there and fires on the following frame.
        a.SetInteger("mode", 1);
        d.Frames(1);
        Assert.Equal("walk", a.CurrentStateName);
        d.Frames(1);
        Assert.Equal("hop", a.CurrentStateName);
        Assert.False(a.GetTrigger("jump"));

        // The state is hop now, which has no transitions of its own, so the move to react can come
        // only from the "any" entry.
        a.SetTrigger("tap");
        d.Frames(1);
        Assert.Equal("react", a.CurrentStateName);
        Assert.False(a.GetTrigger("tap"));
        // Consumed, so the any-state transition does not restart react every frame.
        d.Frames(10);
        Assert.Equal("react", a.CurrentStateName);
        // Ten frames are 1/6 second, and react's clip is 0.5 seconds long, so the normalized time
        // is about 0.333. A restart on every frame would leave it near zero.
        Assert.InRange(a.CurrentNormalizedTime, 10 / 60f / 0.5f - 0.01f, 10 / 60f / 0.5f + 0.01f);
        // Resetting a trigger that has already been used up leaves it unset.
        a.ResetTrigger("tap");
        Assert.False(a.GetTrigger("tap"));
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_target_unless_allowed()
    {
        // Built in code, because the test changes a transition while the animator runs and needs
        // the transition object itself.
        var c = new AnimatorController();
        c.AddParameter("on", AnimatorParameterType.Bool);
        c.AddState("a", null);
        c.AddState("b", null);
        // The condition is on a bool, which stays true after the transition fires. With a trigger
        // the first move would use it up, and the rule about the transition's own target would not
        // be put to the test.
        var t = c.AddTransition(new AnimatorTransition { From = AnimatorController.AnyState, To = "b", Conditions = { c.Condition("on", ConditionMode.True) } });
        using var d = content.Driver().Boot();
        var an = new SceneObject("x").AddComponent<Animator>();
        an.Controller = c;
        an.SetBool("on", true);
        d.Frames(1);
        Assert.Equal("b", an.CurrentStateName);
        d.Frames(30);
        Assert.InRange(an.CurrentNormalizedTime, 0.49f, 0.51f); // a state without a clip counts one second

        // The running animator sees the change on the shared transition object. As "on" is still
        // true, b is entered again on every frame and its time stays near zero.
        t.CanTransitionToSelf = true;
        d.Frames(30);
        Assert.InRange(an.CurrentNormalizedTime, 0, 0.001f); // restarted on every step
    }

    [Fact]
    public void Exit_time_transition_leaves_once_the_normalized_time_is_reached()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // Nothing leads to intro, so Play is the way in. Its clip lasts one second and its
        // transition to idle has an exit time of 1 and no conditions.
        a.Play("intro");
        // 59 frames give a normalized time of 59/60, just short of the exit point; the 60th
        // reaches it.
        d.Frames(59);
        Assert.Equal("intro", a.CurrentStateName);
        d.Frames(1);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void Looping_state_exit_time_waits_for_the_next_pass_when_its_condition_comes_late()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        a.Play("spin");
        d.Frames(42);                   // 0.7 of the first pass: the 0.5 exit point is behind us
        a.SetBool("open", true);
        // The condition holds from here on, but 43/60 is already past 0.5 in this pass. An exit
        // time that merely asked for "at least 0.5" would leave now.
        d.Frames(1);
        Assert.Equal("spin", a.CurrentStateName);
        // The limit of 2 seconds ends the wait if the state never changes, and the next assertion
        // then reports it.
        d.StepUntil(() => a.CurrentStateName != "spin", 2f);
        Assert.Equal("after", a.CurrentStateName);
        // It left when the second pass reached half way: 1.5 s (90 frames) after the play.
        Assert.Equal(90, Time.FrameCount);
    }

    [Fact]
    public void A_parameter_set_in_update_shows_as_the_new_state_from_the_next_frame()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        var w = new SceneObject("watcher").AddComponent<StateWatcher>();
        w.Target = a;
        d.Frames(2);
        // The frame that the next step will run. Working it out from FrameCount keeps the test
        // independent of how many frames came before.
        w.SetOnFrame = Time.FrameCount + 1;
        int f = w.SetOnFrame;
        // Covers frame f, in which the parameter is set, and frame f + 1, in which the change
        // shows. The entries place the animator's step between the late update of one frame and
        // the update of the next.
        d.Frames(2);
        Assert.Contains($"U{f}:idle", w.Seen);
        Assert.Contains($"L{f}:idle", w.Seen);      // late update of the same frame: not yet
        Assert.Contains($"U{f + 1}:walk", w.Seen);  // the next frame's update: the new state
    }

    [Fact]
    public void Unscaled_animator_plays_on_at_time_scale_zero_and_a_normal_one_stops()
    {
        using var d = content.Driver().Boot();
        var normal = Make("normal");
        var unscaled = Make("unscaled");
        // The two animators differ in this setting alone, so a difference in their progress comes
        // from the clock they follow.
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        normal.Play("intro");
        unscaled.Play("intro");
        Time.TimeScale = 0;
        d.Frames(30);
        Assert.Equal(0f, normal.CurrentNormalizedTime);
        Assert.InRange(unscaled.CurrentNormalizedTime, 0.49f, 0.51f);
        // Makes 60 unscaled frames in all, a full second. The unscaled intro reaches its exit time
        // and moves to idle, while the normal one has not advanced.
        d.Frames(30);
        Assert.Equal("intro", normal.CurrentStateName);
        Assert.Equal("idle", unscaled.CurrentStateName);
    }

    [Fact]
    public void Disabled_animator_holds_its_pose_and_goes_on_from_there()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // Idle plays the slide clip, where x is ten times the time in seconds: 30 frames give 5.
        d.Frames(30);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        a.Enabled = false;
        d.Frames(30);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        Assert.InRange(a.CurrentNormalizedTime, 0.49f, 0.51f);
        a.Enabled = true;
        // Time goes on from 0.5, so 15 frames lead to 0.75 and x = 7.5. Had the disabled half
        // second been counted, the time would be 1.25, which loops round to x = 2.5.
        d.Frames(15);
        Assert.Equal(7.5f, a.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(false, "walk")]  // back to idle on re-activation, then mode 1 (set while inactive) walks
    [InlineData(true, "run")]    // kept its state; speed stays above 0.5
    public void Parameters_set_while_inactive_are_kept_and_act_on_reactivation(bool keepState, string expected)
    {
        using var d = content.Driver().Boot();
        var a = Make();
        a.KeepStateOnDisable = keepState;
        a.SetInteger("mode", 1);
        a.SetFloat("speed", 0.9f);
        // The first frame takes idle to walk and the second takes walk to run.
        d.Frames(2);
        Assert.Equal("run", a.CurrentStateName);

        // Without KeepStateOnDisable the state falls back to idle while the parameters keep their
        // values. With it, both survive.
        a.SceneObject.SetActive(false);
        // Level 7 also satisfies idle to high. After reactivation walk still wins from idle,
        // because mode equals 1 is listed before it.
        a.SetInteger("level", 7);
        Assert.Equal(7, a.GetInteger("level"));
        d.Frames(3);
        Assert.Equal(keepState ? "run" : "idle", a.CurrentStateName); // nothing evaluates while inactive

        a.SceneObject.SetActive(true);
        // One frame allows one transition. From idle that is walk, although speed is high enough
        // for run; from run nothing applies, as speed is not below 0.5 and run has no transition
        // on mode.
        d.Frames(1);
        Assert.Equal(expected, a.CurrentStateName);
        Assert.Equal(7, a.GetInteger("level"));
    }

    [Fact]
    public void Play_while_inactive_picks_the_state_the_object_comes_back_in()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        a.Play("high");
        d.Frames(1);
        a.SceneObject.SetActive(false);
        Assert.Equal("idle", a.CurrentStateName);  // gone back to the default state
        // Chosen after the deactivation, so this call replaces the default state that the object
        // would otherwise come back in.
        a.Play("open");
        // Open goes back to idle as soon as the parameter "open" is false, which is its value when
        // nothing sets it. Without this line the state would not last the five frames.
        a.SetBool("open", true);
        a.SceneObject.SetActive(true);
        d.Frames(5);
        Assert.Equal("open", a.CurrentStateName);
    }

    [Fact]
    public void Play_switches_at_once_and_an_unknown_state_is_a_warning_once()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // The second argument is a normalized start time. It can be read back without stepping a
        // frame.
        a.Play("idle", 0.25f);
        Assert.Equal(0.25f, a.CurrentNormalizedTime, 4);
        d.Frames(1);
        // A quarter of the slide is x = 2.5, and one frame adds 10/60, so about 2.667 is expected.
        Assert.Equal(2.5f + 10f / 60f, a.Transform.LocalPosition.X, 3);
        // A name with the "Base Layer." prefix finds the same state as the bare name.
        a.Play("Base Layer.open");
        Assert.Equal("open", a.CurrentStateName);

        // Asked for twice so that the Single check below proves one warning per name, not one per
        // call. The current state is left alone both times.
        a.Play("nowhere");
        a.Play("nowhere");
        Assert.Equal("open", a.CurrentStateName);
        Assert.Single(d.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("'nowhere'"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_per_name_and_change_nothing()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        // The same name with two values: the warning goes by name, so the second call adds none.
        a.SetInteger("nosuch", 1);
        a.SetInteger("nosuch", 2);
        a.SetBool("other", true);
        a.SetBool("mode", true);        // an int is not a bool
        a.SetBool("mode", true);
        // Reading an undeclared integer gives 0 instead of throwing.
        Assert.Equal(0, a.GetInteger("nosuch"));
        Assert.Equal(0, a.GetInteger("mode"));
        // Gives a wrongly stored mode the chance to fire idle to walk or idle to sleep before the
        // state is checked at the end.
        d.Frames(1);
        var warnings = d.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Single fails on no match as well as on two, so it checks both that the warning came and
        // that it was not repeated.
        Assert.Single(warnings, m => m.Contains("'nosuch'"));
        Assert.Single(warnings, m => m.Contains("'other'"));
        Assert.Single(warnings, m => m.Contains("'mode'"));
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void Animator_is_set_up_from_a_scene_file()
    {
        // Replaces the content of the fixture's Main scene. This has to happen before Boot, which
        // loads that scene.
        content.Scene("Main", """
            [ { "name": "halo", "active": false, "components": [
                { "type": "Animator", "controller": "Anim/test", "speed": 2, "keepStateOnDisable": true, "updateMode": "UnscaledTime" } ] } ]
            """);
        using var d = content.Driver().Boot();
        // The object is inactive, so it is picked from the scene's root list, which contains it
        // all the same.
        var o = d.Runtime.Scenes.ActiveScene!.GetRootObjects().Single(r => r.Name == "halo");
        var a = o.GetComponent<Animator>()!;
        // The asset's name is the last part of its path, without the folder and the extension.
        Assert.Equal("test", a.Controller!.Name);
        Assert.Equal(2f, a.Speed);
        Assert.True(a.KeepStateOnDisable);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, a.UpdateMode);
        // The animator has not run yet, and the value must still be there when the object is
        // switched on. The driver reads it back below.
        a.SetInteger("mode", 1); // while inactive
        o.SetActive(true);
        d.Frames(15);
        Assert.Equal("walk", d.AnimatorState("halo"));
        Assert.Equal(1, d.AnimatorInteger("halo", "mode"));
        a.SetInteger("mode", 0);
        d.Frames(1);
        Assert.Equal("idle", a.CurrentStateName);
        // Starts the idle clip over, so the frames that follow are counted from here.
        a.Play("idle");
        d.Frames(15);             // speed 2: a quarter second is half a pass
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("""{ "states": [] }""", "states: a controller needs at least one state")]
    [InlineData("""{ "states": [ { "name": "a" } ], "extra": 1 }""", "extra: unknown key")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "Anim/none" } ] }""", "states[0].clip: clip 'Anim/none' not found")]
    [InlineData("""{ "states": [ { "name": "a" }, { "name": "a" } ] }""", "states[1].name: the state 'a' is declared twice")]
    [InlineData("""{ "states": [ { "name": "any" } ] }""", "states[0].name: 'any' is reserved")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "string" } ], "states": [ { "name": "a" } ] }""", "parameters[0].type: 'string' is not int, float, bool or trigger")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "int", "default": 1.5 } ], "states": [ { "name": "a" } ] }""", "parameters[0].default: expected an integer")]
    [InlineData("""{ "states": [ { "name": "a" } ], "defaultState": "b" }""", "defaultState: there is no state 'b'")]
    [InlineData("""{ "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "b", "exitTime": 1 } ] }""", "transitions[0].to: there is no state 'b'")]
    [InlineData("""{ "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a" } ] }""", "transitions[0]: a transition needs conditions or an exit time")]
    [InlineData("""{ "states": [ { "name": "a" } ], "transitions": [ { "from": "any", "to": "a", "conditions": [ { "parameter": "q" } ] } ] }""", "transitions[0].conditions[0].parameter: there is no parameter 'q'")]
    [InlineData("""{ "parameters": [ { "name": "b", "type": "bool" } ], "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "parameter": "b", "mode": "greater", "value": 1 } ] } ] }""", "transitions[0].conditions[0].mode: 'greater' does not apply to the bool parameter 'b'")]
    [InlineData("""{ "parameters": [ { "name": "f", "type": "float" } ], "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "parameter": "f", "mode": "equals", "value": 1 } ] } ] }""", "'equals' does not apply to the float parameter 'f'")]
    [InlineData("""{ "parameters": [ { "name": "i", "type": "int" } ], "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "parameter": "i" } ] } ] }""", "transitions[0].conditions[0]: \"mode\" is missing")]
    [InlineData("""{ "parameters": [ { "name": "i", "type": "int" } ], "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "parameter": "i", "mode": "equals" } ] } ] }""", "conditions[0]: \"value\" is missing")]
    [InlineData("""{ "states": [ { "name": "a", "clip": { "curves": [ { "property": "wobble", "keys": [ { "time": 0, "value": 1 } ] } ] } } ] }""", "states[0].clip.curves[0].property: 'wobble' is not an animatable property")]
    [InlineData("""{ "states": [ { "name": "a" } """, "not valid JSON")]
    public void A_broken_controller_fails_at_load_naming_the_file_and_the_place(string json, string expected)
    {
        // No scene refers to this resource, so Boot succeeds and the error appears in the Load
        // call below. The rows give the expected text as the JSON path of the fault followed by
        // the reason; the last row is cut off in mid-file, so there is no path to name.
        content.Resource("Anim/broken.controller.json", json);
        using var d = content.Driver().Boot();
        var e = Assert.Throws<ContentException>(() => Resources.Load<AnimatorController>("Anim/broken"));
        // The full path with its extension must appear although the caller asked for
        // "Anim/broken", so that the message leads straight to the file.
        Assert.Contains("content/Resources/Anim/broken.controller.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_scene_naming_a_missing_controller_fails_naming_the_scene_and_the_field()
    {
        content.Scene("Main", """[ { "name": "a", "components": [ { "type": "Animator", "controller": "Anim/missing" } ] } ]""");
        // Boot is kept apart from Driver here, because loading the scene is the step that must
        // throw.
        using var d = content.Driver();
        var e = Assert.Throws<ContentException>(() => d.Boot());
        // The place is given as the object's name, the component's type and the member.
        Assert.Contains("content/Scenes/Main.json: a [Animator].Controller", e.Message);
        Assert.Contains("'Anim/missing' not found", e.Message);
    }

    [Fact]
    public void A_steady_animator_frame_allocates_nothing()
    {
        using var d = content.Driver().Boot();
        var a = Make();
        var sr = a.SceneObject.AddComponent<SpriteRenderer>();
        // A warm-up, so that work done once, such as binding the clip to its target, lies outside
        // the measured stretch.
        d.Frames(5);
        // The counter covers the current thread alone, so allocations by other threads of the test
        // run do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the animator directly instead of stepping the driver, whose own allocations would
        // be counted too. A hundred steps also carry the looping clip past its end.
        for (int i = 0; i < 100; i++) a.Evaluate(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the loop did real work: 105 steps are 1.75 passes, which puts x near 7.5.
        Assert.NotEqual(Vector3.Zero, a.Transform.LocalPosition);
    }
}
