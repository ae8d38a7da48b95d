using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// Walks one house's voice lines in table order through the scene's <see cref="Sounds_Controller"/>,
/// each to its end, showing and logging the line and its length. The house comes from
/// <see cref="house"/> or the "--play-voices" option of the program (<see cref="HouseOverride"/>).
/// </summary>
public class VoiceDemo : Behaviour
{
    public string house = "Tobbie";
    public Sounds_Controller? voices;
    public Text? caption;
    /// <summary>Silence between two lines, in seconds.</summary>
    public float gap = 0.4f;

    static readonly RuntimeLocal<string?> houseOverride = new(() => null);

    /// <summary>A house chosen by the program before the scene loads.</summary>
    public static string? HouseOverride { get => houseOverride.Value; set => houseOverride.Value = value; }

    protected override void Start()
    {
        if (HouseOverride is { Length: > 0 } h) house = h;
        voices ??= GetComponent<Sounds_Controller>() ?? SceneObject.AddComponent<Sounds_Controller>();
        if (!Sounds_Controller.Table.ContainsKey(house))
        {
            Log.Error("VoiceDemo: no voice lines for '" + house + "'; houses are " + string.Join(", ", Sounds_Controller.Table.Keys));
            Show(house + ": no such house");
            return;
        }
        StartRoutine(Walk());
    }

    IEnumerator Walk()
    {
        var row = Sounds_Controller.Table[house];
        for (int n = 1; n <= row.Length; n++)
        {
            if (row[n - 1].Clip is null) continue; // stop and empty cells say nothing
            voices!.StartSoundForScene(house, n);
            var line = voices.playingSound;
            if (!line.IsPlaying())
            {
                Log.Warning("VoiceDemo: " + house + " " + n + " did not play");
                continue;
            }
            var text = string.Create(CultureInfo.InvariantCulture, $"{house} {n}: {row[n - 1].Clip} ({line.Length():0.00} s)");
            Log.Info("VoiceDemo: " + text);
            Show(text);
            yield return line;
            if (gap > 0) yield return new WaitSeconds(gap);
        }
        Log.Info("VoiceDemo: " + house + " done");
        Show(house + ": all lines played");
    }

    void Show(string text)
    {
        if (caption != null) caption.Value = text;
    }
}
