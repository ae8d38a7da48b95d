using Engine;
using ZEF;

/// <summary>
/// The game's stored keys and the fixed table of houses. Every key holds an int in the
/// key-value store and reads 0 when missing.
/// </summary>
public static class GameKeys
{
    /// <summary>Number of house openings since install; every house adds 1 when it starts.</summary>
    public const string ShowOne = "ShowOne";

    /// <summary>1 = 4+ mode (props are dragged), 0 = 2+ mode. Written only by the play-mode buttons.</summary>
    public const string isEasyGame = "isEasyGame";

    public const int HouseCount = 9;

    /// <summary>One house: its number (1 to 9), controller class, completion key and scene.</summary>
    public sealed record House(int Number, string Controller, string CompletionKey, Scenes Scene);

    /// <summary>The houses by number; index = number − 1. The donkey's key is not its class name.</summary>
    public static readonly IReadOnlyList<House> Houses = new[]
    {
        new House(1, "Tobbi_controller", "Tobbi_controller", Scenes.tobbie_house),
        new House(2, "Grumbo_Controller2", "Grumbo_Controller", Scenes.grumbo_house),
        new House(3, "Loppa_controller", "Loppa_controller", Scenes.loppa_house),
        new House(4, "Owl_Controller", "Owl_Controller", Scenes.owl_house),
        new House(5, "Murko_Controller", "Murko_Controller", Scenes.murko_house),
        new House(6, "C_rabbit", "C_rabbit", Scenes.rabbit_house),
        new House(7, "Roo_Controller", "Roo_Controller", Scenes.roo_house),
        new House(8, "C_tiger", "C_tiger", Scenes.fribo_house),
        new House(9, "CR_Controller", "CR_Controller", Scenes.CR_house),
    };

    /// <summary>The house of number <paramref name="number"/>, or null outside 1 to 9.</summary>
    public static House? HouseOf(int number) => number >= 1 && number <= HouseCount ? Houses[number - 1] : null;

    /// <summary>The completion key of house <paramref name="number"/>; throws outside 1 to 9 (a programming error).</summary>
    public static string CompletionKey(int number) =>
        HouseOf(number)?.CompletionKey ?? throw new ArgumentOutOfRangeException(nameof(number), number, "house numbers run from 1 to 9");

    /// <summary>true when house <paramref name="number"/> is stored as finished (its key is 1).</summary>
    public static bool IsFinished(int number) => KeyValueStore.GetInt(CompletionKey(number)) == 1;

    /// <summary>Stores 0 under all nine completion keys (the map does this at the start of a cycle).</summary>
    public static void ClearCompletionKeys()
    {
        foreach (var h in Houses) KeyValueStore.SetInt(h.CompletionKey, 0);
    }

    /// <summary>Counts one house opening: the stored value plus 1, or 1 when the key is missing. Returns the new value.</summary>
    public static int CountOpening()
    {
        int n = KeyValueStore.HasKey(ShowOne) ? KeyValueStore.GetInt(ShowOne) + 1 : 1;
        KeyValueStore.SetInt(ShowOne, n);
        return n;
    }

    /// <summary>true in 4+ mode, where draggable props follow the pointer.</summary>
    public static bool DragAllowed => KeyValueStore.GetInt(isEasyGame) == 1;
}
