using Engine;
using ZEF;
using ZEF.Audio;

/// <summary>
/// The characters' voice lines: a (group, number) pair names one line, played one at a time
/// through the audio controller in the VOICE group, so the voice mute and volume apply and a
/// scene change silences it. A new line always cuts the previous one.
/// </summary>
public class Sounds_Controller : Behaviour
{
    /// <summary>When true, voice lines loop.</summary>
    public bool Status_Loop_Play;

    /// <summary>The line playing now (empty when none).</summary>
    public PlayingSound playingSound = PlayingSound.Empty;

    public static readonly string[] MasSounds =
    {
        "cr_1", "cr_2", "cr_3", "grumbo_1", "grumbo_2", "grumbo_3", "loppa_1", "loppa_2", "loppa_3",
        "owl_1", "owl_2", "owl_3", "murko_1", "murko_2", "murko_3", "tobo_1", "tobo_2", "tobo_3",
        "rabbit_1", "rabbit_2", "rabbit_3", "roo_1", "roo_2", "roo_3", "fribo_1", "fribo_2", "fribo_3",
        "music_loop",
        "add1", "add2", "add3", "add4", "add5", "add6", "add7", "add8", "add9", "add10", "add11", "add12",
        "add13", "add14", "add15", "add16", "add17",
        "game_with_gorhok1", "game_with_gorhok2", "fribo_4",
    };

    /// <summary>What a cell of the voice table does.</summary>
    public enum CellKind { Play, IfSilent, Stop }

    public readonly record struct VoiceCell(CellKind Kind, string? Clip);

    static VoiceCell P(string clip) => new(CellKind.Play, clip);
    static VoiceCell S(string clip) => new(CellKind.IfSilent, clip);
    static readonly VoiceCell Stop = new(CellKind.Stop, null);
    static readonly VoiceCell None = default;

    /// <summary>Voice lines by group; the cell at i is number i + 1. A default cell plays nothing.</summary>
    public static readonly IReadOnlyDictionary<string, VoiceCell[]> Table = new Dictionary<string, VoiceCell[]>(StringComparer.Ordinal)
    {
        ["Tobbie"] = new[] { P("tobo_1"), P("tobo_2"), P("tobo_3"), Stop, P("add1"), P("add3"), P("add2"), P("add4") },
        ["Grumbo"] = new[] { P("grumbo_1"), P("grumbo_2"), P("grumbo_3"), Stop, P("add1"), P("add3"), P("add2"), P("add4"), P("game_with_gorhok1"), P("game_with_gorhok2") },
        ["Loppa"] = new[] { P("loppa_1"), P("loppa_2"), P("loppa_3"), Stop, P("add1"), P("add3"), P("add2"), P("add4") },
        ["Owl"] = new[] { P("owl_1"), P("owl_2"), P("owl_3"), Stop },
        ["Murko"] = new[] { P("murko_1"), P("murko_2"), P("murko_3"), Stop, S("add12"), S("add13"), P("add1"), P("add3"), P("add2"), P("add4") },
        ["Rabbit"] = new[] { P("rabbit_1"), P("rabbit_2"), P("rabbit_3"), Stop, P("add1"), P("add3"), P("add2"), P("add4") },
        ["Roo"] = new[] { P("roo_1"), P("roo_2"), P("roo_3"), None, S("add5"), P("add6"), P("add7"), P("add8"), P("add9"), P("add10"), P("add11"), P("add2"), P("add4") },
        ["Fribo"] = new[] { P("fribo_1"), P("fribo_2"), P("fribo_3"), P("add1"), P("add3"), P("add2"), P("add4"), P("fribo_4") },
        ["Cr"] = new[] { P("cr_1"), P("cr_2"), P("cr_3"), Stop, S("add14"), S("add15"), S("add16"), S("add17"), P("add2"), P("add4") },
    };

    /// <summary>The cell for a group and number; a default cell (no clip, Play) when there is none.</summary>
    public static VoiceCell CellFor(string? nameScene, int nomSound)
    {
        if (nameScene is null || !Table.TryGetValue(nameScene, out var row)) return None;
        return nomSound >= 1 && nomSound <= row.Length ? row[nomSound - 1] : None;
    }

    public void StartSoundForScene(string? nameScene, int nomSound)
    {
        if (nameScene is null) return;
        if (nameScene == "Start_Scene")
        {
            if (nomSound == 1) Status_Loop_Play = true;
            return;
        }
        var cell = CellFor(nameScene, nomSound);
        switch (cell.Kind)
        {
            case CellKind.Stop:
                StopLine();
                break;
            case CellKind.IfSilent:
                if (!playingSound.IsPlaying()) LoadAudioClip(cell.Clip!);
                break;
            default:
                if (cell.Clip is not null) LoadAudioClip(cell.Clip);
                break;
        }
    }

    void StopLine()
    {
        playingSound.Stop();
        playingSound = PlayingSound.Empty;
    }

    void LoadAudioClip(string clipName)
    {
        StopLine();
        playingSound = AudioControllerBase.Play(new[] { clipName })
            .Group(StreamGroup.VOICE)
            .Loop(Status_Loop_Play)
            .Start();
    }

    /// <summary>The line belongs to this scene: it ends with the component even without a scene loader.</summary>
    protected override void OnDestroy() => StopLine();
}
