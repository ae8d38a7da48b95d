/*
 * Drives the bear house scene through a TestDriver and checks its script, timings, sounds and
 * stored progress. Most tests call Open, which prepares the static status object and the key-value
 * store before booting, then tap objects by name and step the game clock. The house's
 * countAddedIterate tells which step the script has reached, and ChaseBees and TapLamp are the
 * shared moves that carry it along. The moves have to come in script order (bees, pot, bed, lamp),
 * with the waits between them, because a tap out of turn does nothing.
 */
using System.Numerics;
using Assets.All_Scripts;
using Engine;
using Engine.Testing;
using Engine.UI;
using ZEF;
using ZEF.SceneManagement;

namespace Game.Tests;

/// <summary>The bear's house played on its real scene, as a child would: taps (and drags) on the named objects.</summary>
public sealed class BearHouseTests
{
    /// <summary>
    /// Name of the stored number that holds this house's progress: 1 once it is finished, 0
    /// otherwise. Within this class it hides the engine's Key type, so the tests write Engine.Key
    /// in full.
    /// </summary>
    const string Key = "Tobbi_controller";

    /// <summary>
    /// Opens the bear house directly, with the progress the map leaves behind when a play mode has
    /// been chosen: map view, the mode in the record and in "isEasyGame", and the house's key.
    /// </summary>
    static TestDriver Open(bool fourPlus = false, bool finished = false)
    {
        // The records below are written between construction and Boot, so they are in place when
        // the start scene loads.
        var d = new TestDriver(new RuntimeOptions
        {
            StartScene = "tobbie_house",
            Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance },
        });
        Status_Scenes.Inst.status_Camera = false;
        // The two records run opposite ways: the 4+ mode is status_Level false and isEasyGame 1,
        // the other mode true and 0.
        Status_Scenes.Inst.status_Level = !fourPlus;
        KeyValueStore.SetInt("isEasyGame", fourPlus ? 1 : 0);
        KeyValueStore.SetInt(Key, finished ? 1 : 0);
        d.Boot().Frames(2);
        return d;
    }

    static Tobbi_controller House(TestDriver d) => SceneObject.FindFirst<Tobbi_controller>()!;
    /// <summary>
    /// Values the tests rely on: 2 while he is awake at the start, 1 when he dozes, 3 after the pot
    /// and 4 after the bed.
    /// </summary>
    static int BearLook(TestDriver d) => d.Get("tobbie_ctrlr").GetComponent<Animator>()!.GetInteger("anim_sost");
    /// <summary>
    /// 1 while the pointer blinks, 2 while it is hidden.
    /// </summary>
    static int Halo(TestDriver d) => d.Get("halo").GetComponent<Animator>()!.GetInteger("anim_halo_on");
    static Vector2 HaloAt(TestDriver d) { var p = d.Get("halo").Transform.Position; return new Vector2(p.X, p.Y); }

    /// <summary>Whether the named object is on screen (active itself and under active parents).</summary>
    static bool Shown(TestDriver d, string nameOrPath) => d.Find(nameOrPath) is not null;

    /// <summary>
    /// The argument is a count of SoundsStarted taken earlier: with 5 sounds before, the result
    /// begins at index 5.
    /// </summary>
    static List<string> StartedSince(TestDriver d, int from) => d.SoundsStarted.Skip(from).ToList();

    /// <summary>
    /// Gives the earliest start in the whole log, so it suits clips that play once; it throws when
    /// the clip has not started.
    /// </summary>
    static double FirstStart(TestDriver d, string clip) =>
        d.SoundLog.First(e => e.Kind == SoundEventKind.Started && e.Clip == clip).Time;

    // The lamp's glow is found only by its path: "Glow" and "Particle System" names repeat elsewhere in the room.
    static TestDriver TapLamp(TestDriver d) => d.TapCollider("tobbie_house/Lamp/Particle System");

    /// <summary>
    /// Leaves countAddedIterate at 4, where the pot accepts its tap, and makes the last bee the
    /// latest activity for the idle timer.
    /// </summary>
    static void ChaseBees(TestDriver d)
    {
        foreach (var bee in new[] { "bee_3", "bee_1", "bee_4", "bee_2" }) d.TapCollider(bee);
    }

    /// <summary>
    /// The modes differ in the collider that stands for the bed and in how the pot is taken. The
    /// step counter is followed all the way: 1 to 4 with the bees, back to 3 at the pot, 5 when the
    /// meal is over and 6 at the bed.
    /// </summary>
    [Theory]
    [InlineData(false, "bed")]
    [InlineData(true, "body")]
    public void The_whole_script_played_in_order_finishes_the_house_and_goes_back_to_the_map(bool fourPlus, string bedName)
    {
        using var d = Open(fourPlus);
        var house = House(d);
        Assert.Equal(1, d.StoredInt("ShowOne"));
        Assert.Equal(1, house.gameAttempt1);
        Assert.Contains("tobo_1", d.SoundsStarted);
        Assert.True(d.IsSoundPlaying("tobo_bees_backgroung"), "the bees hum while they are in the room");
        Assert.False(Shown(d, "dark"));
        Assert.True(Shown(d, "tobbie_house/Lamp/Particle System"), "the lamp is lit while the script runs");

        // Steps out of their turn do nothing, and neither does anything else in the room.
        int before = d.SoundsStarted.Count;
        d.TapCollider("pot").TapCollider(bedName);
        TapLamp(d);
        Assert.Equal(0, house.countAddedIterate);
        Assert.DoesNotContain(StartedSince(d, before), c => c.StartsWith("tobo_", StringComparison.Ordinal));

        // The bees, in any order; a bee tapped twice counts once.
        d.TapCollider("bee_2");
        Assert.True(d.Get("bee_2").GetComponent<Animator>()!.GetBool("bee_exit"));
        Assert.False(Shown(d, "bee_2/beesHelper_1"));
        Assert.Contains("tobo_tap_bee", d.SoundsStarted);
        d.TapCollider("bee_2");
        Assert.Equal(1, house.countAddedIterate);
        d.TapCollider("bee_4").TapCollider("bee_1");
        Assert.False(Shown(d, "potHelper"));
        before = d.SoundsStarted.Count;
        d.TapCollider("bee_3").Frames(1);
        Assert.Equal(4, house.countAddedIterate);
        Assert.True(Shown(d, "potHelper"));
        Assert.False(house.flagONSoundE);
        // The hum is filtered out, so its own starts do not disturb the exact order of the other
        // two.
        Assert.Equal(new[] { "tobo_tap_bee", "tobo_2" }, StartedSince(d, before).Where(c => c != "tobo_bees_backgroung"));
        Assert.True(d.IsSoundPlaying("tobo_2"));
        // The hum ends after its pass and does not come back.
        d.Seconds(8);
        Assert.False(d.IsSoundPlaying("tobo_bees_backgroung"));

        // The pot: the bear eats for 10 s and nothing takes a tap meanwhile.
        if (fourPlus)
        {
            // In 4+ a drag that starts on the pot is its tap, and the pot stays where it stands.
            d.Drag("pot", new Vector2(0, -3), 5);
            Assert.Equal(new Vector3(4.15f, 0.08f, 0), d.Get("pot").Transform.Position);
        }
        else d.TapCollider("pot");
        double potTime = d.Runtime.Clock.GameTime;
        // The counter goes back from 4 to 3 here and stays there during the meal, so it cannot be
        // read as a running total.
        Assert.Equal(3, house.countAddedIterate);
        Assert.Equal(1, house.masPositionPointer[0]);
        Assert.False(Shown(d, "potHelper"));
        Assert.Equal(3, BearLook(d));
        d.Seconds(1.5f);
        Assert.Equal(new Vector2(-0.49f, 0.49f), HaloAt(d)); // the pointer now waits by the bed
        d.TapCollider(bedName);
        TapLamp(d);
        Assert.Equal(3, house.countAddedIterate);
        d.Seconds(2);
        // At least 3.5 s have passed since the pot (1.5 + 2), so a clip due before 3.0 s is
        // already in the log.
        Assert.InRange(FirstStart(d, "tobo_honey") - potTime, 2.8, 3.0);
        Assert.False(Shown(d, "bedHelper"));
        // StepUntil returns false when the limit runs out, so each asserted wait is also a check.
        // The helper shows about 1 s before the counter reaches 5.
        Assert.True(d.StepUntil(() => Shown(d, "bedHelper"), 10));
        Assert.InRange(d.Runtime.Clock.GameTime - potTime, 8.9, 9.1);
        Assert.True(d.StepUntil(() => house.countAddedIterate == 5, 2));
        Assert.InRange(d.Runtime.Clock.GameTime - potTime, 9.9, 10.1);

        // To bed.
        d.TapCollider(bedName);
        double bedTime = d.Runtime.Clock.GameTime;
        Assert.Equal(6, house.countAddedIterate);
        Assert.True(Shown(d, "lampHelper"));
        Assert.False(Shown(d, "bedHelper"));
        Assert.Equal(4, BearLook(d));
        d.Seconds(3.2f);
        Assert.InRange(FirstStart(d, "tobo_go_bed") - bedTime, 1.6, 1.8);
        // The "or" belongs to the pattern, so the kind check covers both clips; either line may be
        // the one spoken.
        var goodNight = d.SoundLog.Last(e => e.Kind == SoundEventKind.Started && e.Clip is "add2" or "add4");
        Assert.InRange(goodNight.Time - bedTime, 2.9, 3.1);

        // The light out finishes the house.
        before = d.SoundsStarted.Count;
        TapLamp(d);
        double lampTime = d.Runtime.Clock.GameTime;
        // Progress is stored at the tap itself, about 4 s before the scene changes.
        Assert.Equal(1, d.StoredInt(Key));
        // Index 0 is the bear's house; false means finished, true still to play.
        Assert.False(Status_Scenes.Inst.statusGames[0]);
        Assert.All(Status_Scenes.Inst.statusGames.Skip(1), Assert.True);
        Assert.Equal("sleep", d.AnimatorState("tobbie_ctrlr"));
        Assert.Equal(5, d.Get("tobbie_house").GetComponent<Animator>()!.GetInteger("anim_sost"));
        Assert.Contains("tobo_3", StartedSince(d, before));
        Assert.Contains("tobo_turn_off_light", StartedSince(d, before));
        Assert.False(Shown(d, "lampHelper"));
        d.Seconds(0.5f);
        Assert.Null(d.Find("bee_Little_1"));
        Assert.Null(d.Find("bee_Little_3"));

        // The finished house takes no more taps; the map comes after the exit delay.
        TapLamp(d);
        d.TapCollider(bedName);
        Assert.Equal(6, house.countAddedIterate);
        // The result is not asserted, but running into the 5 s limit would put the clock outside
        // the range checked next.
        d.StepUntil(() => SceneLoaderBase.IsLoadingLevel(), 5);
        Assert.InRange(d.Runtime.Clock.GameTime - lampTime, 3.9, 4.1);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        Assert.Equal(1, d.StoredInt(Key));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Before_the_pot_the_bear_only_dozes_every_15_idle_seconds_without_a_hint()
    {
        using var d = Open();
        var house = House(d);
        d.TapCollider("bee_1").TapCollider("bee_2").TapCollider("bee_3"); // the last is the last activity
        Assert.Equal(3, house.countAddedIterate);
        // m_Time is the stamp of the latest activity, and a doze renews it. How far the stamp
        // itself moves therefore measures the idle wait, whatever moment the test happens to look.
        float tap = Tobbi_controller.m_Time;
        d.Seconds(14.5f);
        Assert.Equal(2, BearLook(d));
        d.Seconds(1);
        Assert.Equal(1, BearLook(d));
        Assert.InRange(Tobbi_controller.m_Time - tap, 15f, 15.1f);
        // Still armed: he dozes again 15 s later, and never is a hint shown.
        float first = Tobbi_controller.m_Time;
        // The clock is about 0.5 s past the first doze, so this ends about 16 s past it: after the
        // second doze and before a third.
        d.Seconds(15.5f);
        Assert.InRange(Tobbi_controller.m_Time - first, 15f, 15.1f);
        // These two would be set if a hint had been armed, as they are from the pot on.
        Assert.Equal(0, house.stopSllepPO);
        Assert.False(house.startFiveSec);
        Assert.Equal(2, Halo(d));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void From_the_pot_on_an_idle_bear_gets_a_blinking_pointer_that_repeats_every_10_seconds_until_a_tap()
    {
        using var d = Open();
        var house = House(d);
        ChaseBees(d);
        float last = Tobbi_controller.m_Time;
        // The bees have brought the script to the pot, so this doze also arms the hint;
        // stopSllepPO turns to 1 with it.
        d.StepUntil(() => house.stopSllepPO == 1, 20);
        Assert.InRange(Tobbi_controller.m_Time - last, 15f, 15.1f);
        Assert.Equal(1, BearLook(d));
        Assert.True(house.startFiveSec);
        Assert.Equal(1, Halo(d)); // at once
        d.Seconds(1.1f);
        Assert.Equal(new Vector2(4.15f, 0.08f), HaloAt(d)); // on the pot, a second later

        // m_TimeHelp is the stamp of the current blink. The pointer shows for about 5 s, rests for
        // as long, and the next blink moves the stamp by 10 s.
        float blink = Tobbi_controller.m_TimeHelp;
        d.StepUntil(() => Halo(d) == 2, 6);
        Assert.InRange(d.Runtime.Clock.GameTime - blink, 4.95, 5.05);
        d.StepUntil(() => Halo(d) == 1, 6);
        Assert.InRange(Tobbi_controller.m_TimeHelp - blink, 10f, 10.1f);
        // Fired once per arming: no new doze while the hint repeats.
        Assert.InRange(Tobbi_controller.m_Time - last, 15f, 15.1f);

        // A tap that does nothing in the script still hides the pointer and ends the repeat.
        d.TapCollider("bed");
        Assert.Equal(4, house.countAddedIterate);
        Assert.Equal(2, Halo(d));
        Assert.False(house.startFiveSec);
        // Longer than the 10 s repeat, yet short of the 15 s idle wait that would bring a new
        // hint.
        d.Seconds(12);
        Assert.Equal(2, Halo(d));
        Assert.Empty(d.Errors);
    }

    [Theory]
    [InlineData(5, new[] { "add1", "add3" })]
    [InlineData(6, new[] { "add2", "add4" })]
    public void The_idle_reminder_depends_on_the_step(int step, string[] lines)
    {
        using var d = Open();
        var house = House(d);
        ChaseBees(d);
        d.TapCollider("pot").Seconds(10.2f);
        // 3.5 s also gets past the good-night line at about 3 s. It uses the same two clips as the
        // reminder, so it has to be started before the count below is taken.
        if (step == 6) d.TapCollider("bed").Seconds(3.5f);
        Assert.Equal(step, house.countAddedIterate);
        int before = d.SoundsStarted.Count;
        Assert.True(d.StepUntil(() => house.stopSllepPO == 1, 16));
        var said = StartedSince(d, before).Where(c => c.StartsWith("add", StringComparison.Ordinal)).ToList();
        // One of the two lines is picked, so the test accepts either but not both.
        Assert.Single(said);
        Assert.Contains(said[0], lines);
        Assert.Equal(1, Halo(d));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void The_back_button_and_the_back_key_leave_at_once_without_touching_progress(string how)
    {
        using var d = Open();
        d.TapCollider("bee_1").TapCollider("bee_2");
        // From here the log holds only what the back press starts.
        d.ClearSoundLog();
        if (how == "button") d.ClickUi("Canvas/Exit");
        else d.Key(Engine.Key.Escape);
        Assert.True(d.StepUntil(SceneLoaderBase.IsLoadingLevel, 0.1f), "the switch to the map starts at once");
        Assert.Contains("buttons", d.SoundsStarted); // the click sound, for the screen button and the back key alike
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        Assert.Equal(0, d.StoredInt(Key));
        Assert.All(Status_Scenes.Inst.statusGames, Assert.True);
        Assert.Empty(d.Errors);
    }

    [Theory]
    [InlineData("button", "button")]
    [InlineData("button", "escape")]
    [InlineData("escape", "button")]
    public void A_second_press_of_back_while_leaving_asks_for_no_second_switch(string first, string second)
    {
        using var d = Open();
        void Back(string how) { if (how == "button") d.ClickUi("Canvas/Exit"); else d.Key(Engine.Key.Escape); }
        Back(first);
        // The switch must already be under way, or the second press would not be tested as a
        // repeat.
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Back(second);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        Assert.Empty(d.Errors); // a refused second switch is logged as an error
    }

    [Fact]
    public void The_back_button_shown_again_still_answers_a_click_with_one_switch()
    {
        using var d = Open();
        var exit = d.Get("Canvas/Exit");
        var button = exit.GetComponent<Button>()!;
        // The listener is there while the button is shown and gone while it is hidden.
        Assert.Equal(1, button.OnClick.ListenerCount);
        // If hiding did not remove the listener, three rounds would leave 4 of them and one click
        // would ask for four switches.
        for (int i = 0; i < 3; i++) { exit.SetActive(false); d.Frames(1); exit.SetActive(true); d.Frames(1); }
        Assert.Equal(1, button.OnClick.ListenerCount);
        exit.SetActive(false);
        Assert.Equal(0, button.OnClick.ListenerCount);
        exit.SetActive(true);
        d.Frames(1).ClickUi("Canvas/Exit");
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        Assert.Empty(d.Errors); // a second switch request would be refused with an error
    }

    [Fact]
    public void The_back_button_during_the_exit_delay_leaves_at_once_and_the_delayed_switch_never_follows()
    {
        using var d = Open();
        ChaseBees(d);
        d.TapCollider("pot").Seconds(10.2f).TapCollider("bed");
        TapLamp(d).Seconds(1);
        Assert.Equal(1, d.StoredInt(Key));
        d.ClickUi("Canvas/Exit");
        Assert.True(d.StepUntil(SceneLoaderBase.IsLoadingLevel, 0.1f));
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        // The delayed switch would fall due about 3 s after the click (4 s less the 1 s already
        // waited), so these 5 s outlast it.
        d.Seconds(5);
        Assert.Equal("MainMenu", d.ActiveSceneName);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_finished_house_opens_asleep_in_the_dark_and_takes_no_taps()
    {
        using var d = Open(finished: true);
        var house = House(d);
        Assert.True(Shown(d, "dark"));
        foreach (var name in new[] { "bee_1", "bee_2", "bee_3", "bee_4", "lampHelper", "bee_Little_1", "bee_Little_2", "bee_Little_3" })
            Assert.Null(d.Find(name));
        Assert.Equal("sleep", d.AnimatorState("tobbie_ctrlr"));
        Assert.False(d.Get("tobbie_house").GetComponent<Animator>()!.Enabled);
        Assert.False(Shown(d, "tobbie_house/Lamp/Particle System"), "the lamp of a finished room is out");
        var stuff = d.Get("stuff");
        Assert.Equal(new Vector3(-4.35f, 1.95f, 0), stuff.Transform.Position);
        Assert.Equal("StuffAsleep", stuff.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Contains("tobo_3", d.SoundsStarted);
        Assert.Contains("tobo_turn_off_light", d.SoundsStarted);
        Assert.DoesNotContain("tobo_1", d.SoundsStarted);
        Assert.DoesNotContain("tobo_bees_backgroung", d.SoundsStarted);
        Assert.Equal(1, d.StoredInt("ShowOne"));

        int before = d.SoundsStarted.Count;
        d.TapCollider("pot").TapCollider("bed").TapCollider("body");
        // Longer than the 15 s idle wait, so a doze or hint would show up here if the finished
        // house still allowed them.
        d.Seconds(20);
        Assert.Equal(0, house.countAddedIterate);
        Assert.Empty(StartedSince(d, before));
        Assert.Equal("sleep", d.AnimatorState("tobbie_ctrlr"));
        Assert.Equal(2, Halo(d));
        Assert.Equal("tobbie_house", d.ActiveSceneName);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void The_bear_opened_long_after_the_last_tap_there_dozes_at_once()
    {
        using var d = new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), 5));
        // More than the 15 s idle wait. Opening the house does not restart that wait, so he dozes
        // within the first frames.
        d.Seconds(20);
        SceneLoader.SwitchToScene(Scenes.tobbie_house, -1f);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "tobbie_house" && SceneObject.FindFirst<Tobbi_controller>() != null, 5));
        d.Frames(2);
        Assert.Equal(1, BearLook(d));
        Assert.Empty(d.Errors);
    }

    [Theory]
    [InlineData("Button2Plus")]
    [InlineData("Button4Plus")]
    public void A_visit_from_the_map_plays_the_bear_to_sleep_and_the_map_then_shows_him_finished(string modeButton)
    {
        using var d = new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();
        // The scene's name alone is not enough: the loader can still be busy after it has changed.
        bool Settled(string scene) => d.ActiveSceneName == scene && !SceneLoaderBase.IsLoadingLevel();
        Assert.True(d.StepUntil(() => Settled("MainMenu"), 5));
        d.Seconds(1.5f);
        d.ClickUi("Canvas/Buttons/" + modeButton);
        d.Seconds(5);
        d.TapCollider("Button_Tob");
        Assert.True(d.StepUntil(() => Settled("tobbie_house"), 5));
        d.Frames(2);
        Assert.True(Shown(d, "tobbie_house/Lamp/Particle System"));

        ChaseBees(d);
        d.TapCollider("pot").Seconds(10.2f).TapCollider("bed").Seconds(1);
        TapLamp(d);
        Assert.Equal(1, d.StoredInt(Key));
        Assert.True(d.StepUntil(() => Settled("MainMenu"), 6));
        Assert.False(Shown(d, "fire_tobbie"), "the bear's window is dark");
        Assert.True(Shown(d, "stuff_tobbie"));

        // Opened again, his house is asleep and counts the second visit.
        d.Seconds(1);
        d.TapCollider("Button_Tob");
        Assert.True(d.StepUntil(() => Settled("tobbie_house"), 5));
        d.Frames(2);
        Assert.Equal("sleep", d.AnimatorState("tobbie_ctrlr"));
        Assert.True(Shown(d, "dark"));
        Assert.Equal(2, d.StoredInt("ShowOne"));
        Assert.Empty(d.Errors);
    }
}
