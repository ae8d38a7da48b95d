/*
 * Checks animation clips from curve arithmetic up to playback: interpolation, the properties a
 * clip can drive, events, playing backwards, loading and error messages. The constructor registers
 * two sprites and three clip files, a test boots a driver from that fixture, and clips are then
 * played mostly through LegacyAnimation, once through an Animator. Glow and EventLog are the
 * receiving ends: curves write into the first, and events call methods on the second. Frame counts
 * assume 60 frames per second.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class Glow : Behaviour
{
    /// <summary>
    /// A curve reaches it through the property name "Glow.Brightness", made of the component's type
    /// and the member's name.
    /// </summary>
    public float Brightness;
    /// <summary>
    /// Private, yet the curve "Glow.lit" writes to it as a serialized field. Lit lets the test read
    /// the result.
    /// </summary>
    [Serialized] bool lit;
    public bool Lit => lit;
}

/// <summary>Notes every animation event it receives, with its argument.</summary>
public sealed class EventLog : Behaviour
{
    /// <summary>
    /// Keeps the order of the calls, which several tests compare and not just count.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// These methods are private and called by name, from the function an event gives. Renaming one
    /// breaks the clips that use it.
    /// </summary>
    void Begin() => Calls.Add("Begin");
    void Half(int n) => Calls.Add($"Half:{n}");
    void End() => Calls.Add("End");
    void Named(string s) => Calls.Add($"Named:{s}");
    void Ratio(float f) => Calls.Add($"Ratio:{f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    /// <summary>
    /// Takes the whole event instead of a single value, so it can read whichever parameter was set.
    /// </summary>
    void Whole(AnimationEvent e) => Calls.Add($"Whole:{e.IntParameter}");
    void A() => Calls.Add("A");
    void B() => Calls.Add("B");
}

public class ClipTests : IDisposable
{
    const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><circle cx="50" cy="50" r="40"/></svg>""";

    /// <summary>
    /// One clip with a curve for each kind of target, over two seconds. Position, rotation and
    /// colour are linear, scale is smooth, and alpha and lit are constant; sprite and active switch
    /// at their keys. The curves with the path "Eyes" need a child of that name.
    /// </summary>
    const string Everything = """
        {
          "length": 2,
          "frameRate": 30,
          "curves": [
            { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 2, "value": [4, 2] } ] },
            { "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 90 } ] },
            { "property": "scale", "keys": [ { "time": 0, "value": 1, "interpolation": "smooth" }, { "time": 2, "value": 3 } ] },
            { "property": "color", "keys": [ { "time": 0, "value": "#FF0000" }, { "time": 2, "value": "#0000FF" } ] },
            { "property": "alpha", "keys": [ { "time": 0, "value": 1, "interpolation": "constant" }, { "time": 1.5, "value": 0 } ] },
            { "property": "sprite", "keys": [ { "time": 0, "value": "Sprites/open" }, { "time": 1, "value": "Sprites/shut" } ] },
            { "path": "Eyes", "property": "active", "keys": [ { "time": 0, "value": true }, { "time": 0.5, "value": false }, { "time": 1.5, "value": true } ] },
            { "path": "Eyes", "property": "Glow.Brightness", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 1 } ] },
            { "path": "Eyes", "property": "Glow.lit", "keys": [ { "time": 0, "value": 0, "interpolation": "constant" }, { "time": 1, "value": 1 } ] }
          ]
        }
        """;

    /// <summary>
    /// The events are deliberately out of time order and include both ends of the clip, where one
    /// pass meets the next.
    /// </summary>
    const string Events = """
        {
          "loop": true, "length": 1,
          "events": [
            { "time": 0.5, "function": "Half", "int": 7 },
            { "time": 0, "function": "Begin" },
            { "time": 1, "function": "End" }
          ]
        }
        """;

    /// <summary>
    /// Has neither a length nor a loop, so it ends at its last key, at one second. x is ten times
    /// the time.
    /// </summary>
    const string Slide = """
        { "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ],
          "events": [ { "time": 0.2, "function": "A" }, { "time": 0.8, "function": "B" } ] }
        """;

    readonly ContentFixture content = new("Main");

    public ClipTests()
    {
        // Both sprites share one drawing, because the tests tell them apart by name.
        content.Resource("Sprites/open.svg", Svg).Resource("Sprites/shut.svg", Svg)
            .Resource("Anim/everything.anim.json", Everything)
            .Resource("Anim/events.anim.json", Events)
            .Resource("Anim/slide.anim.json", Slide);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Builds the targets that the "everything" clip expects: a renderer on the body for colour,
    /// alpha and sprite, and a child whose name matches the path "Eyes" and which carries Glow.
    /// </summary>
    static (SceneObject body, SceneObject eyes) Bear()
    {
        var body = new SceneObject("bear");
        body.AddComponent<SpriteRenderer>();
        var eyes = new SceneObject("Eyes");
        eyes.Transform.SetParent(body.Transform);
        eyes.AddComponent<Glow>();
        return (body, eyes);
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 0.15625f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 0.5f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]   // before the first key: its value
    [InlineData(KeyInterpolation.Linear, 1.5f, 1f)]  // between the second and third key, which hold the same value
    [InlineData(KeyInterpolation.Linear, 9f, 1f)]    // after the last: its value
    public void Curves_interpolate_each_segment_by_the_key_that_starts_it(KeyInterpolation first, float time, float expected)
    {
        // The interpolation under test sits on the key at time 0, so it shapes the segment from 0
        // to 1. Smooth follows 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625.
        var c = new FloatCurve(new Keyframe(1, 1), new Keyframe(0, 0, first), new Keyframe(2, 1)); // keys out of order on purpose
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Two_keys_at_one_time_make_a_jump()
    {
        // The first key at time 1 ends the rising segment and the second starts the flat one.
        // Exactly at 1 the later key counts, so the value there is 5.
        var c = new FloatCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(5f, c.Evaluate(1f), 5);
        Assert.Equal(5f, c.Evaluate(1.5f), 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, "open", true, 0f, false)]
    [InlineData(0.5f, 1f, 22.5f, 1.3125f, 1f, "open", false, 0.25f, false)]
    [InlineData(1f, 2f, 45f, 2f, 1f, "shut", false, 0.5f, true)]
    [InlineData(1.75f, 3.5f, 78.75f, 2.9140625f, 0f, "shut", true, 0.875f, true)]
    public void A_clip_file_drives_transform_colour_sprite_active_flag_and_members(
        float time, float x, float angle, float scale, float alpha, string sprite, bool eyesActive, float brightness, bool lit)
    {
        using var d = content.Driver().Boot();
        var (body, eyes) = Bear();
        var anim = body.AddComponent<LegacyAnimation>();
        anim.AddClip(Resources.Load<AnimationClip>("Anim/everything")!);
        var state = anim["everything"]!;
        Assert.Equal(2f, state.Length);
        Assert.Equal(30f, state.Clip.FrameRate);
        // Setting the time and sampling applies the pose without playing, so no frames are
        // stepped. For the row at 1.75, scale is at 0.875 of its way; smoothing makes that about
        // 0.957, and 1 + 2 × 0.957 gives 2.914.
        state.Time = time;
        anim.Sample();

        var t = body.Transform;
        Assert.Equal(x, t.LocalPosition.X, 4);
        Assert.Equal(x / 2, t.LocalPosition.Y, 4);
        Assert.Equal(angle, t.LocalEulerAngles.Z, 3);
        // The file gives one number per key for scale, which is applied to all three axes.
        Assert.Equal(new Vector3(scale), t.LocalScale);
        var color = body.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(1 - time / 2, color.R, 4);
        Assert.Equal(time / 2, color.B, 4);
        // Colour and alpha come from separate curves but end up in one Color value, so neither may
        // overwrite the other's part. Alpha holds 1 until its key at 1.5 and is 0 from there.
        Assert.Equal(alpha, color.A, 4);
        Assert.Equal(sprite, body.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(eyesActive, eyes.ActiveSelf);
        Assert.Equal(brightness, eyes.GetComponent<Glow>()!.Brightness, 4);
        Assert.Equal(lit, eyes.GetComponent<Glow>()!.Lit);
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]       // flat: the turn alone
    [InlineData(-1f, 0f, 30f)]      // tilted like the map's sky: the tilt stays
    [InlineData(10f, 20f, 250f)]
    public void A_turn_about_z_keeps_the_other_axes_as_they_were(float x, float y, float z)
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("sky");
        // The tilt is set before the clip is sampled; the curve names z alone, so x and y must
        // come through unchanged.
        o.Transform.LocalEulerAngles = new Vector3(x, y, 0);
        var clip = new AnimationClip();
        clip.SetCurve("", "rotation.z", new Keyframe(0, 0), new Keyframe(1, z));
        var anim = o.AddComponent<LegacyAnimation>();
        anim.AddClip(clip);
        anim[clip.Name]!.Time = 1;
        anim.Sample();
        var expected = Mathx.Euler(x, y, z);
        var actual = o.Transform.LocalRotation;
        // The rotations are compared as quaternions, because one rotation can be written with
        // different angles, such as 250 and −110 degrees. A quaternion and its negative are the
        // same rotation as well, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{Mathx.ToEuler(actual)} is not {new Vector3(x, y, z)}");
    }

    [Fact]
    public void A_curve_whose_target_is_missing_is_reported_once_and_the_rest_still_apply()
    {
        using var d = content.Driver().Boot();
        var body = new SceneObject("lonely"); // no Eyes child, no renderer
        var anim = body.AddComponent<LegacyAnimation>();
        anim.AddClip(Resources.Load<AnimationClip>("Anim/everything")!);
        anim.Play();
        // Half a second of the two-second move from 0 to 4 gives x = 1, so the position curve
        // works although others found no target.
        d.Frames(30);
        Assert.Equal(1f, body.Transform.LocalPosition.X, 3);
        var warnings = d.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, m => m.Contains("has no child 'Eyes'")); // once, though three curves go there
        Assert.Contains(warnings, m => m.Contains("Anim/everything") && m.Contains("no component with a colour"));
        // Taken after the first warnings are in, so any entry added by the next 30 frames would
        // show.
        int count = d.LogEntries.Count;
        d.Frames(30);
        Assert.Equal(count, d.LogEntries.Count); // bound once: no warnings every frame
    }

    [Fact]
    public void Events_fire_once_per_pass_of_a_looping_clip()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("e");
        var log = o.AddComponent<EventLog>();
        var anim = o.AddComponent<LegacyAnimation>();
        anim.AddClip(Resources.Load<AnimationClip>("Anim/events")!);
        anim.Play();
        // Stops a little after the third pass has ended, so that no expected event lies on the
        // edge of the stretch. Begin falls at 0, 1, 2 and 3 seconds, Half at 0.5, 1.5 and 2.5, and
        // End at 1, 2 and 3.
        d.Seconds(3.2f);
        Assert.Equal(3, log.Calls.Count(c => c == "Half:7"));
        Assert.Equal(3, log.Calls.Count(c => c == "End"));
        Assert.Equal(4, log.Calls.Count(c => c == "Begin")); // the start, then each new pass
        // The calls follow time and not the order in the file, and at the seam End of the old pass
        // comes before Begin of the new one.
        Assert.Equal(new[] { "Begin", "Half:7", "End", "Begin", "Half:7" }, log.Calls.Take(5));
    }

    [Fact]
    public void Events_of_a_state_that_does_not_loop_fire_once_at_its_end()
    {
        var clip = new AnimationClip { Length = 0.5f };
        // Added first although it is the latest, so the expected order below depends on sorting by
        // time. The three events at 0.25 keep the order in which they were added.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "End" });
        // Argument tells which of the event's parameters is passed to the method.
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "Named", StringParameter = "hi", Argument = AnimationEventArgument.String });
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "Ratio", FloatParameter = 0.25f, Argument = AnimationEventArgument.Float });
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "Whole", IntParameter = 3, Argument = AnimationEventArgument.Int });
        var c = new AnimatorController();
        c.AddState("once", clip);
        using var d = content.Driver().Boot();
        var o = new SceneObject("e");
        var log = o.AddComponent<EventLog>();
        o.AddComponent<Animator>().Controller = c;
        d.Seconds(2);
        Assert.Equal(new[] { "Named:hi", "Ratio:0.25", "Whole:3", "End" }, log.Calls);
        // Two seconds over a length of 0.5 make about 4 passes' worth of time, yet End was called
        // once.
        Assert.True(o.GetComponent<Animator>()!.CurrentNormalizedTime > 3.9f); // the state's time goes on past its end
    }

    [Fact]
    public void An_event_nobody_receives_is_a_warning_once()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("deaf");
        var anim = o.AddComponent<LegacyAnimation>();
        anim.AddClip(Resources.Load<AnimationClip>("Anim/events")!);
        anim.Play();
        // Long enough for three passes to begin, so each of the three events comes up more than
        // once without a receiver.
        d.Seconds(2.5f);
        var w = d.LogEntries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("no receiver")).ToList();
        Assert.Equal(3, w.Count); // Begin, Half, End: each once
        Assert.Contains(w, e => e.Message.Contains("'Half'") && e.Message.Contains("'deaf'"));
    }

    [Fact]
    public void A_clip_played_forwards_then_backwards_from_its_end_reaches_the_start_pose()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("menu");
        var log = o.AddComponent<EventLog>();
        var anim = o.AddComponent<LegacyAnimation>();
        // Keeps playback in the hands of the test, which starts it with a speed of its own.
        anim.PlayAutomatically = false;
        anim.AddClip(Resources.Load<AnimationClip>("Anim/slide")!);

        Assert.True(anim.Play("slide", 1));
        d.Seconds(0.5f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        // 1.1 seconds in all, past the end of the clip: the pose stays at the last key and playing
        // has stopped.
        d.Seconds(0.6f);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new[] { "A", "B" }, log.Calls);

        log.Calls.Clear();
        anim.Play("slide", -1);          // from rest with a negative speed: from the end
        // Six frames back from the end are 0.1 second, so x is 9. Starting from time 0 instead
        // would have left it at the beginning.
        d.Frames(6);
        Assert.Equal(9f, o.Transform.LocalPosition.X, 3);
        d.Seconds(1.5f);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying);
        // Playing backwards passes 0.8 before 0.2, so the events come in reverse order.
        Assert.Equal(new[] { "B", "A" }, log.Calls);

        // A clip object handed over at run time, backwards from its end.
        var other = new AnimationClip { Name = "drop" };
        other.SetCurve("", "position.y", new Keyframe(0, 0), new Keyframe(0.5f, -2));
        // Starting another clip ends "slide", which the next check confirms.
        Assert.True(anim.Play(other, -1));
        Assert.False(anim.IsPlayingClip("slide"));
        d.Frames(1);
        // The clip moves y by −2 in half a second, 4 per second; one frame back from the end gives
        // −2 + 4/60.
        Assert.Equal(-2f + 4f / 60f, o.Transform.LocalPosition.Y, 3);
        d.Seconds(0.5f);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 4);

        // Through the state: a time set by hand is where the next play starts.
        var s = anim["slide"]!;
        // This Play call passes no speed, so the state's own is used. It is set here because the
        // clip was last played backwards.
        s.Speed = 1;
        s.Time = 0.5f;
        anim.Play("slide");
        d.Seconds(0.25f);
        // 0.5 set by hand plus 0.25 played makes 0.75, and so x = 7.5.
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 3);
        Assert.True(anim.IsPlayingClip("slide"));
    }

    [Fact]
    public void Legacy_animation_switched_off_holds_its_pose_and_stop_keeps_it_where_it_is()
    {
        using var d = content.Driver().Boot();
        var o = new SceneObject("a");
        var anim = o.AddComponent<LegacyAnimation>();
        anim.AddClip(Resources.Load<AnimationClip>("Anim/slide")!);
        anim.Play();
        d.Seconds(0.25f);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 3);
        anim.Enabled = false;
        d.Seconds(0.5f);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 3);
        // Switching the component off pauses the clip without ending it, unlike Stop below.
        Assert.True(anim.IsPlaying);
        anim.Enabled = true;
        d.Seconds(0.25f);
        // Goes on from 0.25 and reaches 0.5. If the time spent switched off had counted, the clip
        // would have run to its end at x = 10.
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        anim.Stop();
        d.Seconds(0.25f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
        // An unknown name gives null from the indexer and false from Play, and neither throws.
        Assert.Null(anim["nope"]);
        Assert.False(anim.Play("nope"));
    }

    [Fact]
    public void Legacy_animation_from_a_scene_file_starts_when_it_is_switched_on()
    {
        content.Scene("Main", """
            [ { "name": "star", "components": [
                { "type": "LegacyAnimation", "enabled": false, "clips": ["Anim/slide", "Anim/events"], "playAutomatically": true } ] } ]
            """);
        using var d = content.Driver().Boot();
        var star = d.Get("star");
        var anim = star.GetComponent<LegacyAnimation>()!;
        // Frames pass while the component is off, to show that playAutomatically waits until it is
        // enabled.
        d.Frames(10);
        Assert.Equal(0f, star.Transform.LocalPosition.X);
        Assert.False(anim.IsPlaying);
        anim.Enabled = true;
        // Checked before the next frame: switching the component on starts the clip at once.
        Assert.True(anim.IsPlayingClip("slide"));  // the first clip is the default
        d.Seconds(0.5f);
        Assert.Equal(5f, star.Transform.LocalPosition.X, 3);
        // Both clips from the file have a state, though just the first was started.
        Assert.Equal(2, anim.States.Count);
    }

    [Theory]
    [InlineData("""{ "loops": true }""", ": loops: unknown key")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": "far" } ] } ] }""", ": curves[0].keys[1].value: expected a number, got the string \"far\"")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [] } ] }""", ": curves[0].keys: a curve needs at least one key")]
    [InlineData("""{ "curves": [ { "property": "position.x" } ] }""", ": curves[0]: \"keys\" is missing")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "time": 0, "value": 1, "interpolation": "bouncy" } ] } ] }""", ": curves[0].keys[0].interpolation: 'bouncy' is not linear, smooth or constant")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [ { "time": -1, "value": 1 } ] } ] }""", ": curves[0].keys[0].time: must not be negative")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [1, 1, 1] } ] } ] }""", ": curves[0].keys[1].value: every key of this curve must have the same form")]
    [InlineData("""{ "curves": [ { "property": "position", "keys": [ { "time": 0, "value": 3 } ] } ] }""", ": curves[0].keys[0].value: expected [x, y] or [x, y, z]")]
    [InlineData("""{ "curves": [ { "property": "color", "keys": [ { "time": 0, "value": "#GG0000" } ] } ] }""", ": curves[0].keys[0].value: '#GG0000' is not a colour")]
    [InlineData("""{ "curves": [ { "property": "active", "keys": [ { "time": 0, "value": 1 } ] } ] }""", ": curves[0].keys[0].value: expected true or false")]
    [InlineData("""{ "curves": [ { "path": 3, "property": "alpha", "keys": [ { "time": 0, "value": 1 } ] } ] }""", ": curves[0].path: expected a string")]
    [InlineData("""{ "curves": [ { "property": "sprite", "keys": [ { "time": 0, "value": "Sprites/none" } ] } ] }""", ": curves[0].keys[0].value: sprite 'Sprites/none' not found")]
    [InlineData("""{ "events": [ { "time": 0, "function": "F", "int": 1, "string": "x" } ] }""", ": events[0]: an event takes at most one argument")]
    [InlineData("""{ "events": [ { "time": 0 } ] }""", ": events[0]: \"function\" is missing")]
    [InlineData("""{ "events": [ { "time": 0, "function": "F", "int": 1.5 } ] }""", ": events[0].int: expected an integer")]
    [InlineData("""[1, 2]""", "expected a JSON object")]
    public void A_broken_clip_fails_at_load_naming_the_file_and_the_json_path(string json, string expected)
    {
        // Registered before Boot but not used by any scene, so the failure comes from the Load
        // call. Most expected texts begin with ": ", which pins the JSON path right behind the
        // file name; the last row has an array at its root and so no path to give.
        content.Resource("Anim/broken.anim.json", json);
        using var d = content.Driver().Boot();
        var e = Assert.Throws<ContentException>(() => Resources.Load<AnimationClip>("Anim/broken"));
        Assert.StartsWith("content/Resources/Anim/broken.anim.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_clip_of_a_folder_loads_by_its_name_without_the_two_part_extension()
    {
        using var d = content.Driver().Boot();
        var names = Resources.LoadAll<AnimationClip>("Anim").Select(c => c.Name).ToList();
        // The names come in alphabetical order, not in the order the constructor registered them,
        // and both ".anim" and ".json" are gone.
        Assert.Equal(new[] { "events", "everything", "slide" }, names);
        // The third entry is slide. Loading by path and loading the folder give the same object,
        // so a change to a loaded clip is seen by all its users.
        Assert.Same(Resources.Load<AnimationClip>("Anim/slide"), Resources.LoadAll<AnimationClip>("Anim")[2]);
    }

    [Fact]
    public void A_clip_without_a_length_lasts_until_its_last_key_or_event()
    {
        var clip = new AnimationClip();
        clip.SetCurve("", "scale.x", new Keyframe(0, 1), new Keyframe(0.75f, 2));
        clip.AddEvent(new AnimationEvent { Time = 1.25f, FunctionName = "End" });
        // The later of the last key at 0.75 and the event at 1.25 decides.
        Assert.Equal(1.25f, clip.Length);
        // A length set by hand replaces the derived one.
        clip.Length = 3;
        Assert.Equal(3f, clip.Length);
        // A property that cannot be animated is refused when the curve is added, before any object
        // is involved.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "position.w", new Keyframe(0, 0)));
    }
}
