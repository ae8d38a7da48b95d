/*
 * Checks the progress records held in process-wide singletons and the house keys kept in the
 * key-value store. Tests that need a running game boot their own driver through NewDriver and
 * dispose it when they end, which gives the next one fresh records. The house table test boots
 * nothing, since it reads a fixed table. State is read back in two ways: through the game's own
 * members, and through the driver's StoredInt, which shows what was actually written under a key.
 */
using Assets.All_Scripts;
using Assets.All_Scripts1;
using Engine;
using Engine.Testing;
using ZEF;

namespace Game.Tests;

/// <summary>The process-wide progress records and the game's stored keys.</summary>
public sealed class ProgressTests
{
    static TestDriver NewDriver() =>
        new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    public void Get_Win_Scene_ignores_numbers_outside_the_houses(int n)
    {
        using var d = NewDriver();
        Status_Scenes.Inst.Get_Win_Scene(n);
        // Flags start true and a win turns one false, so all true means the call changed nothing
        // and did not index past the nine entries.
        Assert.All(Status_Scenes.Inst.statusScenes, Assert.True);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void Get_Win_Scene_marks_only_its_house_and_stays_marked_when_repeated(int n)
    {
        using var d = NewDriver();
        var s = Status_Scenes.Inst;
        s.Get_Win_Scene(n);
        s.Get_Win_Scene(n);
        // House numbers count from 1 and the array from 0: for n = 5 just index 4 may be false.
        // The second call above would turn it back to true if winning toggled the flag.
        for (int i = 0; i < 9; i++) Assert.Equal(i != n - 1, s.statusGames[i]);
        Assert.Same(s.statusGames, s.statusScenes);
    }

    [Fact]
    public void A_new_runtime_starts_with_fresh_records_in_menu_view_and_2_plus_mode()
    {
        // The inner block disposes the first runtime before the second boots, so anything changed
        // here would show up below if it outlived its runtime.
        using (var d = NewDriver())
        {
            Status_Scenes.Inst.Get_Win_Scene(3);
            Status_Scenes.Inst.status_Camera = false;
            Status_Scenes.Inst.status_Level = false;
            Nom_Stars_Static.Inst.Step_Nom();
        }
        using var d2 = NewDriver();
        var s = Status_Scenes.Inst;
        Assert.True(s.status_Camera);
        Assert.True(s.status_Level);
        Assert.Equal(9, s.statusGames.Length);
        Assert.All(s.statusGames, Assert.True);
        // Five is the resting value: the first Step_Nom after it returns 6.
        Assert.Equal(5, Nom_Stars_Static.Inst.count_Quests);
        Assert.Same(s, Status_Scenes.Inst);
    }

    [Fact]
    public void Star_lines_count_from_6_and_start_again_after_a_reset()
    {
        using var d = NewDriver();
        var n = Nom_Stars_Static.Inst;
        Assert.Equal(6, n.Step_Nom());
        Assert.Equal(7, n.Step_Nom());
        n.Update_count_Quests();
        Assert.Equal(5, n.count_Quests);
        Assert.Equal(6, n.Step_Nom());
    }

    [Fact]
    public void House_table_holds_the_fixed_numbers_keys_and_scenes()
    {
        var expected = new (string key, Scenes scene)[]
        {
            ("Tobbi_controller", Scenes.tobbie_house), ("Grumbo_Controller", Scenes.grumbo_house),
            ("Loppa_controller", Scenes.loppa_house), ("Owl_Controller", Scenes.owl_house),
            ("Murko_Controller", Scenes.murko_house), ("C_rabbit", Scenes.rabbit_house),
            ("Roo_Controller", Scenes.roo_house), ("C_tiger", Scenes.fribo_house),
            ("CR_Controller", Scenes.CR_house),
        };
        // The houses count from 1, so house n is compared with expected[n - 1].
        for (int n = 1; n <= 9; n++)
        {
            var h = GameKeys.HouseOf(n)!;
            Assert.Equal(n, h.Number);
            Assert.Equal(expected[n - 1].key, GameKeys.CompletionKey(n));
            Assert.Equal(expected[n - 1].scene, h.Scene);
        }
        // The donkey's key is not its controller's class name.
        Assert.Equal("Grumbo_Controller2", GameKeys.HouseOf(2)!.Controller);
        // The two lookups treat a bad number differently: HouseOf answers null, while
        // CompletionKey throws.
        Assert.Null(GameKeys.HouseOf(0));
        Assert.Null(GameKeys.HouseOf(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameKeys.CompletionKey(10));
    }

    [Fact]
    public void An_empty_store_reads_no_house_finished_no_dragging_and_counts_openings_from_1()
    {
        using var d = NewDriver();
        for (int n = 1; n <= 9; n++) Assert.False(GameKeys.IsFinished(n));
        Assert.False(GameKeys.DragAllowed);
        // Null means the key is absent, which differs from a stored 0; the first CountOpening
        // below creates it with 1.
        Assert.Null(d.StoredInt("ShowOne"));

        Assert.Equal(1, GameKeys.CountOpening());
        Assert.Equal(1, d.StoredInt("ShowOne"));
        KeyValueStore.SetInt("ShowOne", 4);
        Assert.Equal(5, GameKeys.CountOpening());
        Assert.Equal(5, d.StoredInt("ShowOne"));

        KeyValueStore.SetInt("isEasyGame", 1);
        Assert.True(GameKeys.DragAllowed);
    }

    [Fact]
    public void Clearing_the_completion_keys_stores_0_under_all_nine()
    {
        using var d = NewDriver();
        KeyValueStore.SetInt("Grumbo_Controller", 1);
        KeyValueStore.SetInt("CR_Controller", 1);
        Assert.True(GameKeys.IsFinished(2));
        GameKeys.ClearCompletionKeys();
        // Clearing writes 0 and does not delete, so StoredInt must give 0 here and not null, even
        // for the seven houses that had no value before.
        foreach (var h in GameKeys.Houses) Assert.Equal(0, d.StoredInt(h.CompletionKey));
        // House 2's controller name differs from its completion key, so clearing must not create
        // an entry under the controller name.
        Assert.Null(d.StoredInt("Grumbo_Controller2"));
    }
}
