/*
 * Boots the game's scenes through TestDriver and checks that names, positions, colliders and
 * animator parameters in the content agree with what the tests expect the game to rely on. A test
 * typically boots one scene, lets some frames pass so that components and animators have run,
 * finds objects with Named, and then reads their state or taps them with a ray of zero length.
 * Later steps in the animator tests depend on the state left by earlier ones, so their order
 * matters. The name tables feed several tests, so a renamed object has to be changed here as well
 * as in the scene.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace BedtimeVillage.Tests;

/// <summary>
/// The map and the bear's house as authored content: every object the game code looks up by name is
/// there exactly once, the tappable ones carry colliders where the game expects to hit them, the
/// objects that must start hidden do, and the animators give each parameter value its own look.
/// </summary>
public sealed class ContentTests
{
    // With the framework's and the game's components, which the scenes carry beside their art.
    static TestDriver Boot(string scene) =>
        new TestDriver(new RuntimeOptions { StartScene = scene, Assemblies = { typeof(ZEF.ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();

    /// <summary>Every object of the loaded scenes, active or not.</summary>
    static List<SceneObject> AllObjects() =>
        SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject).ToList();

    /// <summary>
    /// Searches inactive objects too, so hidden ones can be checked, and fails on a duplicate as
    /// well as on a missing name: a name looked up here must be unique across the loaded scenes.
    /// </summary>
    static SceneObject Named(string name)
    {
        var found = AllObjects().Where(o => o.Name == name).ToList();
        Assert.True(found.Count == 1, $"expected one object named '{name}', found {found.Count}");
        return found[0];
    }

    // The names the map's components and the house controller look up or compare with ray-cast hits.
    static readonly string[] MapNames =
    {
        "Main Camera", "Sound_Controller", "Part_Voda", "Par_stars", "All_Clouds", "posCameraDown", "posCameraUp", "bark2", "bark3",
        "Button_Cr", "Button_Gru", "Button_Loppa", "Button_Ovl", "Button_Pig", "Button_Rabbit", "Button_Roo", "Button_Fribo", "Button_Tob",
        "fire_pelko_1", "fire_pelko_2", "fire_gru", "fire_loppa_1", "fire_ovl", "fire_murko", "fire_rabbit", "fire_roo", "fire_fribo", "fire_tobbie",
        "stuff_pelko", "stuff_grumbo", "stuff_loppa_1", "stuff_ovl", "stuff_murko", "stuff_rabbit", "stuff_roo", "stuff_fribo", "stuff_tobbie",
        "zZz_0", "zZz_1", "zZz_2", "zZz_3", "zZz_4", "zZz_5", "zZz_6", "zZz_7", "zZz_8",
    };

    static readonly string[] BearNames =
    {
        "Main Camera", "Sound_Controller", "tobbie_house", "tobbie_ctrlr", "body", "pot", "bed", "Particle System", "stuff", "halo", "dark", "Exit",
        "bee_1", "bee_2", "bee_3", "bee_4", "bee_Little_1", "bee_Little_2", "bee_Little_3",
        "beesHelper_0", "beesHelper_1", "beesHelper_2", "beesHelper_3", "potHelper", "bedHelper", "lampHelper",
    };

    /// <summary>
    /// The hidden map objects are picked by prefix, so a new name starting with stuff_ or zZz_ in
    /// MapNames is expected to start inactive without further change. For the bear's house they are
    /// listed by hand.
    /// </summary>
    public static TheoryData<string, string[], string[]> Scenes() => new()
    {
        // scene, names looked up, names that start inactive
        { "MainMenu", MapNames, MapNames.Where(n => n.StartsWith("stuff_") || n.StartsWith("zZz_")).ToArray() },
        { "tobbie_house", BearNames, new[] { "potHelper", "bedHelper", "lampHelper", "dark" } },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_loads_cleanly_with_every_looked_up_object_once_and_the_hidden_ones_off(string scene, string[] names, string[] inactive)
    {
        using var d = Boot(scene);
        // The checks below see the state after two seconds, not the raw file, so an object that a
        // component switches on or off in that time is judged by the result.
        d.Seconds(2);
        Assert.Equal(scene, d.ActiveSceneName);
        Assert.Empty(d.Errors);
        foreach (var name in names)
        {
            var o = Named(name);
            Assert.True(o.ActiveSelf != inactive.Contains(name), $"'{name}' should start {(inactive.Contains(name) ? "inactive" : "active")}");
        }
        Assert.Equal("MainCamera", Named("Main Camera").Tag);
        Assert.Equal(5f, Named("Main Camera").GetComponent<Camera>()!.OrthographicSize);
    }

    /// <summary>
    /// A house added to the map has to be added here too, or its tap area, framing and overlap go
    /// unchecked. Nine names make 36 pairs in the overlap loop.
    /// </summary>
    static readonly string[] Buttons = { "Button_Cr", "Button_Gru", "Button_Loppa", "Button_Ovl", "Button_Pig", "Button_Rabbit", "Button_Roo", "Button_Fribo", "Button_Tob" };

    [Fact]
    public void Every_house_is_a_button_that_a_tap_on_its_middle_finds_and_the_map_view_frames_all_of_them()
    {
        using var d = Boot("MainMenu");
        d.Frames(2);
        // The map opens in its menu view; the map view is where the camera glides down to.
        var camera = Named("posCameraDown").Transform.Position;
        Assert.Equal(new Vector3(0, 0.2f, -10), camera);
        foreach (var name in Buttons)
        {
            var button = Named(name);
            Assert.Equal(new Vector3(0.3f), button.Transform.LocalScale); // the map pulses from a resting 0.3
            var box = button.GetComponent<BoxCollider2D>();
            Assert.NotNull(box);
            // A ray with no direction tests a single point. Asking for the name as well as a hit
            // catches another collider lying over the house.
            var hit = Physics2D.Raycast(box!.Bounds.Center, Vector2.Zero);
            Assert.True(hit, $"a tap on the middle of {name} hits nothing");
            Assert.Equal(name, hit.Collider!.SceneObject.Name);
            // Inside the map view at the narrowest window (4:3), with no house cut off.
            float halfHeight = 5, halfWidth = 5 * 4f / 3f;
            // With the camera at (0, 0.2) the view spans y from -4.8 to 5.2 and, at 4:3, x from
            // about -6.67 to 6.67. The whole collider box has to fit, not just its centre.
            var b = box.Bounds;
            Assert.True(b.XMin >= camera.X - halfWidth && b.XMax <= camera.X + halfWidth, $"{name} spills out sideways at 4:3 ({b})");
            Assert.True(b.YMin >= camera.Y - halfHeight && b.YMax <= camera.Y + halfHeight, $"{name} spills out at the top or bottom ({b})");
        }
        // No two houses share ground: a tap can only ever mean one house.
        for (int i = 0; i < Buttons.Length; i++)
            for (int j = i + 1; j < Buttons.Length; j++)
                Assert.False(Named(Buttons[i]).GetComponent<BoxCollider2D>()!.Bounds.Overlaps(Named(Buttons[j]).GetComponent<BoxCollider2D>()!.Bounds),
                    $"{Buttons[i]} and {Buttons[j]} overlap");
    }

    [Fact]
    public void Window_lights_start_with_their_glow_animator_switched_off_and_glow_once_it_is_on()
    {
        using var d = Boot("MainMenu");
        d.Frames(2);
        var lights = MapNames.Where(n => n.StartsWith("fire_")).Select(Named).ToList();
        // Nine houses have one light each except Button_Cr, which has two, hence ten.
        Assert.Equal(10, lights.Count);
        foreach (var light in lights)
        {
            var animator = light.GetComponent<Animator>();
            Assert.True(animator is { Enabled: false }, $"{light.Name} needs a glow animator that starts disabled");
            Assert.NotNull(light.GetComponent<SpriteRenderer>()?.Sprite);
        }
        var glow = lights[0].GetComponent<Animator>()!;
        var sprite = lights[0].GetComponent<SpriteRenderer>()!;
        glow.Enabled = true;
        var alphas = new List<float>();
        // Alpha is sampled on every frame and only its spread is judged, so the test does not
        // depend on where in its cycle the glow starts.
        for (int i = 0; i < 150; i++) { d.Frames(1); alphas.Add(sprite.Color.A); }
        Assert.True(alphas.Max() - alphas.Min() > 0.1f, "an enabled window light pulses");
    }

    /// <summary>
    /// The sign number becomes the suffix of zZz_, so row 0 expects zZz_0 on Button_Cr. The rows
    /// follow the order of Buttons.
    /// </summary>
    public static TheoryData<int, string, string[], string> Houses() => new()
    {
        // index of the sleep sign, the house button, its window lights and its finished decoration
        { 0, "Button_Cr", new[] { "fire_pelko_1", "fire_pelko_2" }, "stuff_pelko" },
        { 1, "Button_Gru", new[] { "fire_gru" }, "stuff_grumbo" },
        { 2, "Button_Loppa", new[] { "fire_loppa_1" }, "stuff_loppa_1" },
        { 3, "Button_Ovl", new[] { "fire_ovl" }, "stuff_ovl" },
        { 4, "Button_Pig", new[] { "fire_murko" }, "stuff_murko" },
        { 5, "Button_Rabbit", new[] { "fire_rabbit" }, "stuff_rabbit" },
        { 6, "Button_Roo", new[] { "fire_roo" }, "stuff_roo" },
        { 7, "Button_Fribo", new[] { "fire_fribo" }, "stuff_fribo" },
        { 8, "Button_Tob", new[] { "fire_tobbie" }, "stuff_tobbie" },
    };

    [Theory]
    [MemberData(nameof(Houses))]
    public void A_houses_window_lights_decoration_and_sleep_sign_belong_to_that_house(int sign, string button, string[] lights, string stuff)
    {
        using var d = Boot("MainMenu");
        d.Frames(1);
        var house = Named(button).Transform;
        var box = house.SceneObject.GetComponent<BoxCollider2D>()!.Bounds;
        foreach (var name in lights.Append(stuff).Append("zZz_" + sign))
        {
            var o = Named(name);
            Assert.True(o.Transform.Parent == house, $"{name} should sit on {button}, so it pulses with it");
            // Only the object's position is checked, not its drawn extent. The tolerance is 0.4 at
            // the sides and 0.6 at the top, with none below the box.
            var p = o.Transform.Position;
            // Shown on its own house (the sleep sign may float just over the roof).
            Assert.True(p.X >= box.XMin - 0.4f && p.X <= box.XMax + 0.4f && p.Y >= box.YMin && p.Y <= box.YMax + 0.6f, $"{name} at ({p.X}, {p.Y}) is off {button} ({box})");
        }
        Assert.True(Named(lights[0]).GetComponent<SpriteRenderer>()!.SortingOrder > house.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder,
            "the window light is drawn over its house");
    }

    [Theory]
    [InlineData("Map/StarSmall")]
    [InlineData("Map/StarBig")]
    public void The_star_templates_make_a_twinkling_star_in_the_sky(string template)
    {
        using var d = Boot("MainMenu");
        d.Frames(1);
        // Loaded by path and created in the running map, so that the driver's frames advance its
        // clip. Nothing here calls a play method, so the clip has to start by itself.
        var star = SceneObject.Instantiate(Resources.Load<Template>(template)!);
        Assert.NotNull(star.GetComponent<SpriteRenderer>()?.Sprite);
        var twinkle = star.GetComponent<LegacyAnimation>();
        Assert.NotNull(twinkle?.Clip);
        var sprite = star.GetComponent<SpriteRenderer>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 120; i++) { d.Frames(1); alphas.Add(sprite.Color.A); }
        Assert.True(alphas.Max() - alphas.Min() > 0.2f, "the star twinkles");
        Assert.Empty(d.Errors);
    }

    /// <summary>
    /// The point of bee_3 is used again in the test that sends that bee off, so moving the bee
    /// means changing both.
    /// </summary>
    public static TheoryData<string, float, float> FixedPoints() => new()
    {
        // the pointer marks and the bees: a tap there must hit the object of that name
        { "pot", 4.15f, 0.08f },
        { "bed", -0.49f, 0.49f },
        { "Particle System", -4.3f, 1.72f },
        { "bee_1", -2.6f, 2.3f }, { "bee_2", 0.9f, 2.1f }, { "bee_3", 3.4f, 2.8f }, { "bee_4", 5.9f, 1.4f },
    };

    [Theory]
    [MemberData(nameof(FixedPoints))]
    public void A_tap_on_a_fixed_point_of_the_bear_house_hits_the_object_it_names(string name, float x, float y)
    {
        using var d = Boot("tobbie_house");
        d.Frames(2);
        var hit = Physics2D.Raycast(new Vector2(x, y), Vector2.Zero);
        Assert.True(hit, $"nothing to tap at ({x}, {y})");
        Assert.Equal(name, hit.Collider!.SceneObject.Name);
    }

    [Fact]
    public void The_bears_body_takes_taps_and_the_finished_lamp_shade_sits_where_the_game_moves_it()
    {
        using var d = Boot("tobbie_house");
        d.Frames(2);
        var body = Named("body").GetComponent<Collider2D>()!;
        // Aims at the centre of the bounds, so the collider's shape has to cover that point; a
        // strongly bent outline could miss it.
        var hit = Physics2D.Raycast(body.Bounds.Center, Vector2.Zero);
        Assert.Equal("body", hit.Collider?.SceneObject.Name);
        var stuff = Named("stuff").Transform.Position;
        // Depth is left out, but x and y are compared exactly, so the smallest shift of the lamp
        // shade in the scene fails here.
        Assert.Equal(new Vector2(-4.35f, 1.95f), new Vector2(stuff.X, stuff.Y));
    }

    /// <summary>
    /// Null when the object has no renderer or the renderer no sprite; the bear test reads null as
    /// no picture being shown.
    /// </summary>
    static string? SpriteName(SceneObject o) => o.GetComponent<SpriteRenderer>()?.Sprite?.Name;

    [Fact]
    public void Each_value_of_the_bears_look_shows_its_own_picture_and_sleep_holds()
    {
        using var d = Boot("tobbie_house");
        var bear = Named("tobbie_ctrlr");
        var animator = bear.GetComponent<Animator>()!;
        var sleeping = Named("Sleeping");
        d.Frames(2);
        string? awake = SpriteName(bear);
        Assert.NotNull(awake);

        // HashSet.Add returns false for a picture already in the set, so each new look is compared
        // with all those added before it, not just the last.
        var seen = new HashSet<string?> { awake };
        animator.SetInteger("anim_sost", 1); d.Frames(2);
        Assert.True(seen.Add(SpriteName(bear)), "dozing looks like an earlier look");
        animator.SetInteger("anim_sost", 2); d.Frames(2);
        Assert.True(seen.Add(SpriteName(bear)), "the tap reaction looks like an earlier look");
        d.Seconds(1.5f); // the giggle passes and he is awake again although the value stays 2
        Assert.Equal(awake, SpriteName(bear));

        // The value goes from 2 straight to 3, so the animator has to start the meal from the
        // awake look without a reset to 0 in between.
        animator.SetInteger("anim_sost", 3); d.Frames(2);
        string? eating = SpriteName(bear);
        Assert.True(seen.Add(eating), "eating looks like an earlier look");
        animator.SetInteger("anim_sost", 2); d.Seconds(3); // taps during the meal do not cut it short
        Assert.Equal(eating, SpriteName(bear));
        // With the value at 0 the awake look has to return within seven seconds; the test leaves
        // open whether the value or the meal's own length ends it.
        animator.SetInteger("anim_sost", 0); d.Seconds(7);
        Assert.Equal(awake, SpriteName(bear));

        animator.SetInteger("anim_sost", 4); d.Frames(2);
        Assert.True(seen.Add(SpriteName(bear)), "going to bed looks like an earlier look");
        Assert.False(sleeping.ActiveSelf);

        // Enters the state by name, without a parameter change, so renaming the state in the
        // animator breaks this call and the check of CurrentStateName below.
        animator.Play("sleep"); d.Frames(2);
        Assert.Null(SpriteName(bear)); // the sitting bear is gone ...
        Assert.True(sleeping.ActiveSelf); // ... and lies in bed
        Assert.True(seen.Add(SpriteName(sleeping)), "asleep looks like an earlier look");
        animator.SetInteger("anim_sost", 0); d.Seconds(2); // the reset after the light goes out does not wake him
        Assert.Equal("sleep", animator.CurrentStateName);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_bee_sent_off_flies_away_and_switches_itself_off_and_the_pointer_shows_only_while_blinking()
    {
        using var d = Boot("tobbie_house");
        d.Frames(2);
        var bee = Named("bee_3");
        bee.GetComponent<Animator>()!.SetBool("bee_exit", true);
        // One second into the flight the bee must still be active, and after 2.5 seconds in all it
        // must be off, so the switch-off has to fall between the two.
        d.Seconds(1);
        Assert.True(bee.ActiveSelf);
        d.Seconds(1.5f);
        Assert.False(bee.ActiveSelf);
        // This is the tap point of bee_3 from FixedPoints. It has to be empty now, so no other
        // collider may lie behind the bee there.
        Assert.False(Physics2D.Raycast(new Vector2(3.4f, 2.8f), Vector2.Zero), "a bee that left still catches taps");

        var halo = Named("halo").GetComponent<Animator>()!;
        var hand = Named("Hand").GetComponent<SpriteRenderer>()!;
        d.Seconds(1);
        Assert.Equal(0f, hand.Color.A);
        halo.SetInteger("anim_halo_on", 1);
        // The pointer blinks, so the reading depends on the moment: a change to the blink's timing
        // may put a dim phase at 0.6 seconds.
        d.Seconds(0.6f);
        Assert.True(hand.Color.A > 0.8f, "the blinking pointer is plainly visible");
        // Value 2 has to make the pointer fully transparent within two frames, which rules out a
        // slow fade.
        halo.SetInteger("anim_halo_on", 2);
        d.Frames(2);
        Assert.Equal(0f, hand.Color.A);
    }

    [Fact]
    public void Putting_the_house_light_out_dims_the_room_and_takes_the_lamp_glow_away_for_good()
    {
        using var d = Boot("tobbie_house");
        d.Frames(2);
        // This object shares its name with the scene. The bear's own animator sits on tobbie_ctrlr
        // and has a parameter of the same name, anim_sost, so the two are easily mixed up.
        var house = Named("tobbie_house").GetComponent<Animator>()!;
        var dim = Named("Room Dim").GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, dim.Color.A);
        house.SetInteger("anim_sost", 5);
        d.Seconds(1);
        house.SetInteger("anim_sost", 0); // the reset one second later
        d.Seconds(1);
        // Read a second after the reset, so the dimming and the lamp's switch-off have to outlast
        // the value 5 that caused them.
        Assert.True(dim.Color.A > 0.3f);
        Assert.False(Named("Particle System").ActiveSelf);
        Assert.Empty(d.Errors);
    }
}
