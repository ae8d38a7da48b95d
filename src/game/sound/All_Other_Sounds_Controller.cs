using System.Collections;
using Engine;
using ZEF.Audio;

/// <summary>
/// Effects and ambience: a (group, number) pair names a clip played as a one-shot on this
/// object's audio source, at once, after a delay, or as a loop repeated by the clip's length
/// until <see cref="Off_loop_Sounds"/>. Nothing plays while the game is muted (listener volume 0);
/// effects are dropped then, not queued.
/// </summary>
public class All_Other_Sounds_Controller : Behaviour
{
    /// <summary>The clips last loaded for the loop, the delayed and the immediate kind.</summary>
    public AudioClip? ac, ac1, ac2;

    /// <summary>The loop keeps repeating while true.</summary>
    public bool _loop_Sound1;

    public static readonly string[] MasSounds =
    {
        "buttons", "choose", "chr_backgroung", "chr_fight", "chr_fly_train", "chr_take_animal_0",
        "chr_take_animal_1", "chr_turn_off_light", "gr_backgroung", "gr_balloon", "gr_go_bed", "gr_hvost",
        "gr_turn_off_light", "loppa_go_bed", "loppa_swings_loop", "loppa_take_object_Chair",
        "loppa_take_object_Frame", "loppa_turn_off_light", "krolik_go_bed", "krolik_hands",
        "krolik_take_object", "krolik_tic_tak_backgroung_loop", "krolik_turn_off_light", "owl_background",
        "owl_firewood_01", "owl_firewood_02", "owl_go_bed", "owl_take_book", "pig_close_door", "pig_go_bed",
        "pig_tap_balloon", "pig_tic_tak_backgroung", "pig_turn_off_light", "tobo_bees_backgroung",
        "tobo_go_bed", "tobo_honey", "tobo_tap_bee", "tobo_turn_off_light", "ru_jump", "ru_light_off",
        "ru_show_stars", "start", "friba_burst_balloon_01", "friba_burst_balloon_02", "friba_flowers",
        "friba_go_bed", "friba_turn_off_light",
    };

    public enum EffectKind { Now, Delayed, Loop }

    public readonly record struct EffectCell(string Clip, EffectKind Kind);

    static EffectCell N(string c) => new(c, EffectKind.Now);
    static EffectCell D(string c) => new(c, EffectKind.Delayed);
    static EffectCell L(string c) => new(c, EffectKind.Loop);

    /// <summary>Effects by group; the cell at i is number i + 1.</summary>
    public static readonly IReadOnlyDictionary<string, EffectCell[]> Table = new Dictionary<string, EffectCell[]>(StringComparer.Ordinal)
    {
        ["Other"] = new[] { N("buttons"), N("choose"), N("start") },
        ["Tobbie"] = new[] { L("tobo_bees_backgroung"), D("tobo_go_bed"), D("tobo_honey"), N("tobo_tap_bee"), N("tobo_turn_off_light") },
        ["Grumbo"] = new[] { L("gr_backgroung"), N("gr_balloon"), D("gr_go_bed"), N("gr_hvost"), N("gr_turn_off_light") },
        // Loppa 1 is the go-to-bed sound followed, 0.7 s after the call, by the swing loop.
        ["Loppa"] = new[] { D("loppa_go_bed"), L("loppa_swings_loop"), N("loppa_take_object_Chair"), N("loppa_take_object_Frame"), N("loppa_turn_off_light") },
        ["Owl"] = new[] { L("owl_background"), N("owl_firewood_01"), N("owl_firewood_02"), N("owl_go_bed"), N("owl_take_book") },
        ["Murko"] = new[] { N("pig_close_door"), D("pig_go_bed"), N("pig_tap_balloon"), L("pig_tic_tak_backgroung"), N("pig_turn_off_light") },
        ["Rabbit"] = new[] { D("krolik_go_bed"), N("krolik_hands"), N("krolik_take_object"), L("krolik_tic_tak_backgroung_loop"), N("krolik_turn_off_light") },
        ["Roo"] = new[] { D("ru_jump"), N("ru_light_off"), D("ru_show_stars") },
        ["Fribo"] = new[] { N("friba_burst_balloon_01"), N("friba_burst_balloon_02"), D("friba_flowers"), D("friba_go_bed"), N("friba_turn_off_light") },
        ["Cr"] = new[] { L("chr_backgroung"), N("chr_fight"), D("chr_fly_train"), N("chr_take_animal_0"), N("chr_take_animal_1"), N("chr_turn_off_light") },
    };

    public const float loppa_swings_after = 0.7f;

    AudioSource? source;
    // Raised by Off_loop_Sounds, so a loop still in its first wait knows it was called off.
    int loopEpoch;

    public static EffectCell? CellFor(string? nameScene, int nomSound)
    {
        if (nameScene is null || !Table.TryGetValue(nameScene, out var row)) return null;
        return nomSound >= 1 && nomSound <= row.Length ? row[nomSound - 1] : null;
    }

    protected override void Awake() => source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    public void StartSoundForScene(string? nameScene, int nomSound, float time_w)
    {
        if (CellFor(nameScene, nomSound) is not { } cell) return;
        switch (cell.Kind)
        {
            case EffectKind.Now:
                LoadAudioClip(cell.Clip);
                break;
            case EffectKind.Delayed:
                StartRoutine(LoadAudioClip_Weit(cell.Clip, time_w));
                break;
            case EffectKind.Loop:
                StartRoutine(LoadAudioClip_Weit_AndLoop(cell.Clip, time_w, true));
                break;
        }
        if (nameScene == "Loppa" && nomSound == 1)
            StartRoutine(LoadAudioClip_Weit_AndLoop("loppa_swings_loop", loppa_swings_after, true));
    }

    /// <summary>The loop ends after the pass that is playing; a loop still waiting to start never starts.</summary>
    public void Off_loop_Sounds()
    {
        _loop_Sound1 = false;
        loopEpoch++;
    }

    public void Click_Button() => StartSoundForScene("Other", 1, 0f);
    public void Click_On_Window() => StartSoundForScene("Other", 2, 0f);
    public void Start_Game_Click() => StartSoundForScene("Other", 3, 0f);

    static bool Muted => AudioControllerBase.IsMuted();

    static AudioClip? Find(string name) => AudioControllerBase.GetSound(name);

    void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || Muted) return;
        source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
    }

    void LoadAudioClip(string name)
    {
        ac2 = Find(name);
        PlayOneShot(ac2);
    }

    IEnumerator LoadAudioClip_Weit(string name, float time_w)
    {
        if (time_w > 0) yield return new WaitSeconds(time_w);
        ac1 = Find(name);
        PlayOneShot(ac1);
    }

    IEnumerator LoadAudioClip_Weit_AndLoop(string name, float time_w, bool loop)
    {
        int epoch = loopEpoch;
        if (time_w > 0) yield return new WaitSeconds(time_w);
        if (epoch != loopEpoch) yield break;
        ac = Find(name);
        if (!loop) yield break;
        _loop_Sound1 = true;
        yield return Loop();
    }

    IEnumerator Loop()
    {
        while (true)
        {
            var clip = ac;
            if (clip is null || clip.Length <= 0)
            {
                Log.Warning(Name + ": the effect loop has no clip to repeat and ends");
                yield break;
            }
            PlayOneShot(clip);
            // The clip plays in real time, so its length is waited in real time too.
            yield return new WaitRealSeconds(clip.Length);
            if (!_loop_Sound1) yield break;
        }
    }
}
