/*
 * Runs the world map on the real content and checks its views, hints, lights, sounds and camera.
 * NewDriver boots the game and waits until OnMap holds; OnMapView goes on through a play-mode
 * choice to the map view. Tests then click or tap, step the clock and read the scene by object
 * name, while FinishHouse and BackToMap stand in for playing a house. Status_Scenes.Inst is shared
 * static state: status_Camera is true in the menu view and false in the map view, and statusGames
 * holds true for each house still to play.
 */
using System.Numerics;
using Assets.All_Scripts;
using Engine;
using Engine.Testing;
using Engine.UI;
using ZEF;

namespace Game.Tests;

/// <summary>
/// The world map on the real content: the menu view at start, the play-mode choice and the glide
/// down, a house tap, the return from a finished house, the end of a cycle and the screen shapes.
/// </summary>
public sealed class MapTests
{
    /// <summary>
    /// The first eight are in house order, so Fires[n - 1] belongs to house n; the last two both
    /// belong to the ninth house.
    /// </summary>
    static readonly string[] Fires =
        { "fire_tobbie", "fire_gru", "fire_loppa_1", "fire_ovl", "fire_murko", "fire_rabbit", "fire_roo", "fire_fribo", "fire_pelko_1", "fire_pelko_2" };

    /// <summary>
    /// In house order: the key of house n is at n - 1.
    /// </summary>
    static readonly string[] CompletionKeys =
        { "Tobbi_controller", "Grumbo_Controller", "Loppa_controller", "Owl_Controller", "Murko_Controller", "C_rabbit", "Roo_Controller", "C_tiger", "CR_Controller" };

    /// <summary>
    /// Not in house order: the bear, house 1, comes last. Use these by name and not by house
    /// number.
    /// </summary>
    static readonly string[] HouseButtons =
        { "Button_Cr", "Button_Gru", "Button_Loppa", "Button_Ovl", "Button_Pig", "Button_Rabbit", "Button_Roo", "Button_Fribo", "Button_Tob" };

    static TestDriver NewDriver(int width = 1280, int height = 720, Action? beforeBoot = null)
    {
        var d = new TestDriver(new RuntimeOptions
        {
            ScreenWidth = width, ScreenHeight = height,
            Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance },
        });
        // Runs once the driver exists but before the game starts, so a test can leave records for
        // the start-up to find.
        beforeBoot?.Invoke();
        d.Boot();
        Assert.True(d.StepUntil(OnMap, 5f), "the map never opened");
        return d;
    }

    /// <summary>
    /// Reads the current runtime and not a given driver, so it can be passed to StepUntil as it is.
    /// With no active scene the name is null and the answer is false.
    /// </summary>
    static bool OnMap() =>
        Runtime.Current.Scenes.ActiveScene?.Name == "MainMenu" && !ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel();

    static Vector3 CameraAt(TestDriver d) => d.Get("Main Camera").Transform.Position;
    static Vector3 PointOf(TestDriver d, string name) => d.Get(name).Transform.Position;
    static float ScaleOf(TestDriver d, string name) => d.Get(name).Transform.LocalScale.X;
    /// <summary>
    /// False for a hidden object and equally for a path that matches nothing.
    /// </summary>
    static bool Active(TestDriver d, string path) => Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Looks among hidden objects too. The last part of the path has to equal the object's name,
    /// and the whole has to end its full path: "Canvas_map/Button_Menu" finds the Button_Menu under
    /// Canvas_map, while "Canvas" does not match Canvas_map. With several matches the first found
    /// wins.
    /// </summary>
    static SceneObject? Find(string path) =>
        SceneObject.FindAll<Transform>(includeInactive: true).Select(t => t.SceneObject)
            .FirstOrDefault(o => o.Name == path.Split('/')[^1] && PathOf(o).EndsWith(path, StringComparison.Ordinal));

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so a child "Exit" of a root "Canvas"
    /// gives "Canvas/Exit".
    /// </summary>
    static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;

    static int Started(TestDriver d, string clip) => d.SoundsStarted.Count(s => s == clip);
    static bool MusicPlaying(TestDriver d) => d.IsSoundPlaying("music_loop");

    // Greatest scale each house button reaches over the next seconds.
    static Dictionary<string, float> PeakScales(TestDriver d, float seconds)
    {
        // Starts from the present scales, so a button that never moves reports its resting one.
        var peak = HouseButtons.ToDictionary(b => b, b => ScaleOf(d, b));
        // Counts each frame as 1/60 s, so 2 s is about 120 frames; looking after every frame keeps
        // a short pulse from slipping through.
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            d.Frames(1);
            foreach (var b in HouseButtons) peak[b] = Math.Max(peak[b], ScaleOf(d, b));
        }
        return peak;
    }

    /// <summary>
    /// Marks a house finished in both the store and the status object, without playing it. Numbers
    /// run from 1 to 9; the key is taken at number - 1.
    /// </summary>
    static void FinishHouse(int number)
    {
        KeyValueStore.SetInt(CompletionKeys[number - 1], 1);
        Status_Scenes.Inst.Get_Win_Scene(number);
    }

    static void BackToMap(TestDriver d)
    {
        SceneLoader.SwitchToScene(Scenes.MainMenu, -1);
        // Steps until the old map is left, for 2 s at most, and does not assert it. Without this
        // the next wait could be met at once by the map that is about to close.
        Assert.True(d.StepUntil(() => !OnMap(), 2f) || true);
        Assert.True(d.StepUntil(OnMap, 5f), "no way back to the map");
    }

    [Fact]
    public void A_fresh_start_opens_the_menu_view_with_every_key_cleared_and_every_light_on()
    {
        // Keys left by an earlier run: progress never outlives a process.
        using var d = NewDriver(beforeBoot: () => { foreach (var k in CompletionKeys) KeyValueStore.SetInt(k, 1); });
        Assert.True(Status_Scenes.Inst.status_Camera);
        foreach (var k in CompletionKeys) Assert.Equal(0, d.StoredInt(k));
        Assert.Equal(PointOf(d, "posCameraUp"), CameraAt(d));
        Assert.False(Active(d, "Canvas_map/Button_Menu"));
        Assert.False(Active(d, "Canvas"));
        Assert.False(Active(d, "Canvas_prot"));
        Assert.Equal(new Vector3(50), d.Get("dark_plane").Transform.LocalScale);

        Assert.False(MusicPlaying(d));
        d.Seconds(0.8f);
        Assert.True(MusicPlaying(d), "the lullaby starts 0.7 s after the map opens");
        Assert.Equal(1, Started(d, "music_loop"));
        Assert.True(Active(d, "Canvas"), "the play buttons show 0.7 s after the map opens");
        Assert.False(Active(d, "Canvas_prot"));
        d.Seconds(0.6f);
        Assert.True(Active(d, "Canvas_prot"));
        d.Seconds(1.2f);
        foreach (var fire in Fires)
        {
            Assert.True(Active(d, fire), $"{fire} is lit");
            Assert.True(d.Get(fire).GetComponent<Animator>()!.Enabled, $"{fire} glows");
        }
        for (int i = 0; i < 9; i++) Assert.False(Active(d, "zZz_" + i));
        // Twenty stars twinkle in the sky, one more every 0.2 s.
        d.Seconds(1.5f);
        // 4.1 s have run since the map opened (0.8 + 0.6 + 1.2 + 1.5), enough for twenty stars at
        // 0.2 s each, which takes 4 s.
        var stars = SceneObject.FindAll<LegacyAnimation>().Where(a => a.Name.StartsWith("star_", StringComparison.Ordinal)).ToList();
        Assert.Equal(20, stars.Count);
        Assert.All(stars, s => Assert.True(s.Enabled));
        Assert.Empty(d.Errors);
    }

    [Theory]
    [InlineData("Button2Plus", 0, true)]
    [InlineData("Button4Plus", 1, false)]
    public void A_play_mode_button_stores_the_mode_glides_down_and_a_tap_on_the_bear_opens_his_house(string button, int isEasyGame, bool level)
    {
        using var d = NewDriver();
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/" + button);
        Assert.Equal(isEasyGame, d.StoredInt("isEasyGame"));
        Assert.Equal(level, Status_Scenes.Inst.status_Level);
        // One choice per menu: neither button takes a second press during the glide.
        d.ClickUi("Canvas/Buttons/" + (button == "Button2Plus" ? "Button4Plus" : "Button2Plus"));
        Assert.Equal(isEasyGame, d.StoredInt("isEasyGame"));
        Assert.Equal(level, Status_Scenes.Inst.status_Level);

        d.Seconds(0.6f);
        Assert.False(Status_Scenes.Inst.status_Camera);
        var down = PointOf(d, "posCameraDown");
        Assert.True(d.StepUntil(() => Vector3.Distance(CameraAt(d), down) < 0.02f, 8f), $"the camera stopped at {CameraAt(d)}");
        Assert.True(Active(d, "Canvas_map/Button_Menu"), "the menu button shows in the map view");
        Assert.False(Active(d, "Canvas"));
        // It holds its place once there, right on its point and with no move still running.
        d.Seconds(6f);
        Assert.Equal(down, CameraAt(d));
        Assert.False(Engine.Tweening.Tweens.IsTweening(d.Get("Main Camera").Transform), "the camera keeps making moves after arriving");

        // The bear is the first house to play: its button pulses by now.
        var peaks = PeakScales(d, 2f);
        // The buttons rest at a scale of 0.3. Up to 0.3001 counts as still, which leaves room for
        // float error, and above 0.33 as a pulse.
        Assert.True(peaks["Button_Tob"] > 0.33f, "the bear's house pulses");
        Assert.All(HouseButtons.Where(b => b != "Button_Tob"), b => Assert.True(peaks[b] <= 0.3001f, $"{b} pulses"));

        d.ClearSoundLog();
        d.TapCollider("Button_Tob");
        Assert.Equal(1, Started(d, "choose"));
        var peak = PeakScales(d, 0.7f);
        // Only 0.7 s is sampled because the house opens 1 s after the tap, so the map is still
        // there to measure.
        Assert.True(peak["Button_Tob"] >= 0.355f, $"the tapped house pulses ({peak["Button_Tob"]})");
        // A second tap, on another house, changes nothing: one house is on its way.
        d.TapCollider("Button_Gru");
        Assert.Equal(1, Started(d, "choose"));
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.False(ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel(), "the house opens 1 s after the tap, not before");
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "tobbie_house", 3f));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Coming_back_from_the_finished_bear_shows_his_house_asleep_and_pulses_the_donkeys()
    {
        using var d = NewDriver();
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/Button2Plus");
        d.Seconds(2f);
        // Done after the glide down has begun: status_Camera is false by now, so the map reopens
        // in the map view.
        FinishHouse(1);
        BackToMap(d);

        // The camera stands at the map view's place as soon as the scene opens, with no glide from
        // the menu view.
        Assert.Equal(new Vector3(0, 0.2f, -10), CameraAt(d));
        Assert.True(Active(d, "Canvas_map/Button_Menu"));
        Assert.False(Active(d, "Canvas"));
        Assert.False(Active(d, "Canvas_prot"));
        Assert.False(Active(d, "fire_tobbie"), "the bear's window is dark");
        Assert.True(Active(d, "stuff_tobbie"), "the bear's decoration shows");
        Assert.All(Fires.Where(f => f != "fire_tobbie"), f => Assert.True(Active(d, f), $"{f} is lit"));
        // Sign 8 is the bear's, so 0 to 7 must stay hidden.
        Assert.True(d.StepUntil(() => Active(d, "zZz_8"), 3.1f), "the bear's sleep sign shows within 3 s");
        for (int i = 0; i < 8; i++) Assert.False(Active(d, "zZz_" + i));

        // The hint waits 5 s after the map opens.
        var peaks = PeakScales(d, 6f);
        Assert.True(peaks["Button_Gru"] > 0.33f, "the donkey's house pulses next");
        Assert.True(peaks["Button_Tob"] <= 0.3001f, "the finished bear no longer pulses");
        // One finished house does not end the cycle, so its key is kept; after eight the keys are
        // cleared.
        Assert.Equal(1, d.StoredInt("Tobbi_controller"));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void The_menu_button_stops_a_pending_hint_and_brings_the_menu_view_back()
    {
        using var d = NewDriver();
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/Button4Plus");
        Assert.True(d.StepUntil(() => Active(d, "Canvas_map/Button_Menu"), 5f));
        // The click restarted the hint; pressing the menu button before it fires leaves every house still.
        d.ClearSoundLog();
        d.ClickUi("Canvas_map/Button_Menu");
        Assert.Equal(1, Started(d, "buttons"));
        Assert.True(Status_Scenes.Inst.status_Camera);
        Assert.False(Active(d, "Canvas_map/Button_Menu"));
        // 6 s is longer than the 5 s a hint waits, so one left running would show as a pulse.
        var peaks = PeakScales(d, 6f);
        Assert.All(HouseButtons, b => Assert.True(peaks[b] <= 0.3001f, $"{b} pulses behind the menu"));
        Assert.True(Vector3.Distance(CameraAt(d), PointOf(d, "posCameraUp")) < 0.05f, "the camera glides back up");
        Assert.True(Active(d, "Canvas"));
        // Both play modes can be chosen again.
        d.ClickUi("Canvas/Buttons/Button2Plus");
        Assert.Equal(0, d.StoredInt("isEasyGame"));
        Assert.True(Status_Scenes.Inst.status_Level);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Eight_finished_houses_end_the_cycle_without_reopening_them_and_the_menu_view_starts_a_new_one()
    {
        using var d = NewDriver();
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/Button2Plus");
        d.Seconds(2f);
        // Houses 1 to 8 only; the ninth, the boy's, is left unplayed and does not hold up the end
        // of the cycle.
        for (int n = 1; n <= 8; n++) FinishHouse(n);
        BackToMap(d);

        for (int n = 1; n <= 8; n++) Assert.False(Active(d, Fires[n - 1]), $"house {n} is dark");
        Assert.True(Active(d, "fire_pelko_1") && Active(d, "fire_pelko_2"), "the boy's house is still lit");
        // The stored keys are already cleared once the map has opened, while the dark windows last
        // until the menu view returns.
        foreach (var k in CompletionKeys) Assert.Equal(0, d.StoredInt(k));

        // Waiting for the menu view: a finished house neither opens nor pulses. (The tap waits for
        // the fade to clear the screen; the fade itself takes taps while it is up.)
        d.Seconds(1f);
        d.ClearSoundLog();
        d.TapCollider("Button_Tob");
        // With the 1 s before it, this runs to about 4.5 s after the map opened, just short of the
        // 5 s at which the menu view returns.
        var peaks = PeakScales(d, 3.5f);
        Assert.Equal(0, Started(d, "choose"));
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.False(ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel());
        Assert.All(HouseButtons, b => Assert.True(peaks[b] <= 0.3001f, $"{b} pulses at the cycle end"));
        Assert.False(Status_Scenes.Inst.status_Camera);

        Assert.True(d.StepUntil(() => Status_Scenes.Inst.status_Camera, 1.5f), "the menu view comes back 5 s after the map opened");
        Assert.Equal(1, Started(d, "buttons"));
        d.Seconds(3f);
        Assert.All(Status_Scenes.Inst.statusGames, Assert.True);
        Assert.All(Fires, f => Assert.True(Active(d, f), $"{f} is lit again"));
        for (int i = 0; i < 9; i++) Assert.False(Active(d, "zZz_" + i), $"sign {i} is gone");
        for (int n = 1; n <= 9; n++) Assert.False(Active(d, new[] { "stuff_tobbie", "stuff_grumbo", "stuff_loppa_1", "stuff_ovl", "stuff_murko", "stuff_rabbit", "stuff_roo", "stuff_fribo", "stuff_pelko" }[n - 1]));
        Assert.True(Active(d, "Canvas"), "the play buttons are back");
        d.Seconds(2.5f);
        Assert.All(Fires, f => Assert.True(d.Get(f).GetComponent<Animator>()!.Enabled, $"{f} glows"));
        Assert.Empty(d.Errors);
    }

    static TestDriver OnMapView(int width = 1280, int height = 720)
    {
        var d = NewDriver(width, height);
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/Button2Plus");
        Assert.True(d.StepUntil(() => Active(d, "Canvas_map/Button_Menu"), 5f));
        // Past the hint's first pulse, so taps meet a settled map.
        d.Seconds(4f);
        return d;
    }

    [Theory]
    [InlineData("Button_Gru", "grumbo_house")]
    [InlineData("Button_Loppa", "loppa_house")]
    [InlineData("Button_Ovl", "owl_house")]
    [InlineData("Button_Pig", "murko_house")]
    [InlineData("Button_Rabbit", "rabbit_house")]
    [InlineData("Button_Roo", "roo_house")]
    [InlineData("Button_Fribo", "fribo_house")]
    [InlineData("Button_Cr", "CR_house")]
    public void A_house_opens_its_scene_or_while_it_is_not_built_leads_back_to_the_map_view(string button, string scene)
    {
        using var d = OnMapView();
        d.TapCollider(button);
        Assert.Equal(1, Started(d, "choose"));
        Assert.True(d.StepUntil(() => ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel(), 2f), "the tap starts a switch");
        // Which ending is right depends on the build list: a listed scene has to open, and one
        // that is not listed has to bring the map back.
        if (Runtime.Current.Scenes.IsInBuild(scene))
        {
            // Once the house is built, the tap opens it.
            Assert.True(d.StepUntil(() => d.ActiveSceneName == scene, 5f));
            return;
        }
        Assert.True(d.StepUntil(OnMap, 5f), "the game is left on no scene");
        Assert.False(Status_Scenes.Inst.status_Camera);
        Assert.Equal(new Vector3(0, 0.2f, -10), CameraAt(d));
        Assert.All(Fires, f => Assert.True(Active(d, f), $"{f} is lit"));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_tap_on_the_menu_button_where_it_covers_a_house_opens_the_menu_and_not_the_house()
    {
        // On 4:3 the menu button sits over the top of the owl's tree.
        using var d = OnMapView(1024, 768);
        // A world position where the menu button and the owl's collider overlap on this shape of
        // screen.
        var overlap = new Vector2(-5.6f, 3.7f);
        // A ray with no direction tests the one point. It proves that the house really lies under
        // the button there; otherwise the test would pass for nothing.
        Assert.Equal("Button_Ovl", Physics2D.Raycast(overlap, Vector2.Zero).Collider?.SceneObject.Name);
        d.ClearSoundLog();
        d.TapAt(overlap);
        // Longer than the 1 s between a house tap and its switch, so a tap that got through would
        // show.
        d.Seconds(1.5f);
        Assert.Equal(0, Started(d, "choose"));
        Assert.Equal(1, Started(d, "buttons"));
        Assert.True(Status_Scenes.Inst.status_Camera);
        Assert.False(ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel());
        Assert.Empty(d.Errors);
    }

    [Theory]
    // width, height, camera size, scrolls sideways
    [InlineData(1280, 720, 5f, false)]    // 16:9
    [InlineData(1280, 800, 5.05f, false)] // 16:10
    [InlineData(1440, 960, 5f, false)]    // 3:2
    [InlineData(1024, 768, 5.1f, true)]   // 4:3
    public void Each_screen_shape_gets_its_camera_and_only_narrow_screens_scroll_up_to_the_edge_tree(int width, int height, float size, bool scrolls)
    {
        using var d = NewDriver(width, height);
        var camera = d.Get("Main Camera");
        Assert.Equal(size, camera.GetComponent<Camera>()!.OrthographicSize, 3);
        var control = camera.GetComponent<Str_map_Camera_Cont>()!;
        Assert.Equal(scrolls, control.step_Mo);

        camera.Transform.Position = PointOf(d, "posCameraDown");
        float x0 = camera.Transform.Position.X;
        // The same call is made on each shape; only where step_Mo is true does it move the camera.
        control.Move_Camera(1);
        d.Seconds(6f);
        var bark2 = d.Get("bark2").GetComponent<Renderer>()!;
        if (scrolls)
        {
            Assert.True(camera.Transform.Position.X > x0, "the camera scrolled");
            Assert.True(bark2.IsVisible, "it stops once the edge tree is in view");
            float x1 = camera.Transform.Position.X;
            // A further second shows that the scroll has ended and not merely reached the tree.
            d.Seconds(1f);
            Assert.Equal(x1, camera.Transform.Position.X, 3);
        }
        else
        {
            Assert.Equal(x0, camera.Transform.Position.X, 3);
        }
        Assert.Empty(d.Errors);
    }
}
