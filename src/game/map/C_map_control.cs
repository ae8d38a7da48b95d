using System.Collections;
using Assets.All_Scripts;
using Engine;
using Engine.Tweening;
using ZEF;

/// <summary>
/// The houses on the world map: window lights, finished-house decorations and sleep signs, the
/// hint pulse on the next house to play, the end of a cycle, and the switch to each house.
/// </summary>
public sealed class C_map_control : Behaviour
{
    static readonly RuntimeLocal<C_map_control?> instance = new(() => null);

    /// <summary>The map's house control while the map scene lives.</summary>
    public static C_map_control? Instance => instance.Value;

    public SceneObject? fire_tobbie, fire_gru, fire_loppa_1, fire_ovl, fire_murko, fire_rabbit, fire_roo, fire_fribo, fire_pelko_1, fire_pelko_2;
    public SceneObject? stuff_tobbie, stuff_grumbo, stuff_loppa_1, stuff_ovl, stuff_murko, stuff_rabbit, stuff_roo, stuff_fribo, stuff_pelko;
    /// <summary>Sleep signs, by button index.</summary>
    public SceneObject[] zZz = new SceneObject[9];
    /// <summary>House buttons, by button index (boy, donkey, Loppa, owl, pig, rabbit, joey, tiger, bear); resting scale 0.3.</summary>
    public SceneObject[] buttonsLevel = new SceneObject[9];
    public int count_Off_game_window;
    public int countCompitWindow;
    public SceneObject? btn_Menu;

    /// <summary>
    /// Set from the moment a cycle's end is seen until the lights are reset: the finished houses
    /// can be neither opened nor hinted while the map waits to go back to the menu view.
    /// </summary>
    public bool cycleEnding { get; private set; }

    const float RestScale = 0.3f, PulseScale = 0.36f;

    // Button index of house number n is ButtonOfHouse[n - 1].
    static readonly int[] ButtonOfHouse = { 8, 1, 2, 3, 4, 5, 6, 7, 0 };

    Routine? helper, lights;
    Tween? hintPulse;

    protected override void Awake()
    {
        instance.Value = this;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    protected override void OnEnable()
    {
        Start_map_Controller.onShowMenu += StopHelper;
        Start_map_Controller.onStartHelper += StartHelper;
        Click_2Plus.OnClick2Plus += StartHelper;
        Click_4Plus.OnClick4Plus += StartHelper;
    }

    protected override void OnDisable()
    {
        Start_map_Controller.onShowMenu -= StopHelper;
        Start_map_Controller.onStartHelper -= StartHelper;
        Click_2Plus.OnClick2Plus -= StartHelper;
        Click_4Plus.OnClick4Plus -= StartHelper;
    }

    protected override void Start()
    {
        StartHelper();
        Update_Windows_in_house();
    }

    SceneObject?[] FiresOf(int house) => house switch
    {
        1 => new[] { fire_tobbie },
        2 => new[] { fire_gru },
        3 => new[] { fire_loppa_1 },
        4 => new[] { fire_ovl },
        5 => new[] { fire_murko },
        6 => new[] { fire_rabbit },
        7 => new[] { fire_roo },
        8 => new[] { fire_fribo },
        9 => new[] { fire_pelko_1, fire_pelko_2 },
        _ => Array.Empty<SceneObject?>(),
    };

    SceneObject? StuffOf(int house) => house switch
    {
        1 => stuff_tobbie, 2 => stuff_grumbo, 3 => stuff_loppa_1, 4 => stuff_ovl, 5 => stuff_murko,
        6 => stuff_rabbit, 7 => stuff_roo, 8 => stuff_fribo, 9 => stuff_pelko, _ => null,
    };

    // The order in which the windows light up, 0.2 s apart.
    SceneObject?[] LightOrder() =>
        new[] { fire_loppa_1, fire_murko, fire_rabbit, fire_pelko_1, fire_tobbie, fire_ovl, fire_gru, fire_fribo, fire_pelko_2, fire_roo };

    /// <summary>Lights the windows, darkens the finished houses and, at 8 or 9 finished, ends the cycle.</summary>
    public void Update_Windows_in_house()
    {
        for (int n = 1; n <= 9; n++) StuffOf(n)?.SetActive(false);
        StartLights();
        Off_Window();
        if (count_Off_game_window >= 8)
        {
            cycleEnding = true;
            StopHelper();
            After(5f, Mouve_CamerA_Up);
            GameKeys.ClearCompletionKeys();
        }
        count_Off_game_window = 0;
    }

    void StartLights()
    {
        StopRoutine(lights);
        lights = StartRoutine(LightSequence());
    }

    IEnumerator LightSequence()
    {
        foreach (var fire in LightOrder())
        {
            yield return new WaitSeconds(0.2f);
            if (fire?.GetComponent<Animator>() is { } glow) glow.Enabled = true;
        }
    }

    /// <summary>Each finished house: window dark, decoration shown, sleep sign after 0 to 3 s.</summary>
    public void Off_Window()
    {
        var status = Status_Scenes.Inst.statusGames;
        for (int n = 1; n <= 9; n++)
        {
            if (status[n - 1]) continue;
            foreach (var fire in FiresOf(n)) fire?.SetActive(false);
            StuffOf(n)?.SetActive(true);
            var sign = zZz[ButtonOfHouse[n - 1]];
            After(Rng.Range(0, 4), () => sign?.SetActive(true));
            count_Off_game_window++;
        }
    }

    /// <summary>The end of a cycle: back to the menu view.</summary>
    public void Mouve_CamerA_Up() => Start_map_Controller.Instance?.Menu();

    /// <summary>One pulse of a house button when it is tapped.</summary>
    public void PulsBTN(int index)
    {
        if (Button(index) is { } b) Tweens.Scale(b.Transform, PulseScale, 0.7f);
    }

    /// <summary>(Re)starts the hint: 5 s later the next house to play pulses.</summary>
    public void StartHelper()
    {
        if (cycleEnding) return;
        StopRoutine(helper);
        helper = StartRoutine(Helper_Anim_Level());
    }

    /// <summary>Stops the hint: no pending pulse, and the pulsing button settles back to its resting size.</summary>
    public void StopHelper()
    {
        StopRoutine(helper);
        helper = null;
        hintPulse?.Kill(complete: true);
        hintPulse = null;
        if (Button(countCompitWindow) is { } b) Tweens.Scale(b.Transform, RestScale, 1f);
    }

    IEnumerator Helper_Anim_Level()
    {
        yield return new WaitSeconds(5f);
        helper = null;
        if (cycleEnding) yield break;
        for (int n = 1; n <= 9; n++)
        {
            if (GameKeys.IsFinished(n)) continue;
            int index = ButtonOfHouse[n - 1];
            if (Button(index) is not { } b) yield break;
            hintPulse?.Kill();
            countCompitWindow = index;
            hintPulse = Tweens.Scale(b.Transform, PulseScale, 1f).SetLoops(-1, LoopType.Yoyo);
            yield break;
        }
    }

    /// <summary>A new cycle: every house unfinished, every light on, no sign.</summary>
    public void Clear_Levels()
    {
        var status = Status_Scenes.Inst.statusGames;
        for (int i = 0; i < status.Length; i++) status[i] = true;
        Update_Windows_in_house();
        Open_Visible_fire();
        cycleEnding = false;
    }

    void Open_Visible_fire()
    {
        for (int n = 1; n <= 9; n++)
            foreach (var fire in FiresOf(n))
            {
                if (fire is null) continue;
                fire.SetActive(true);
                if (fire.GetComponent<Animator>() is { } glow) glow.Enabled = false;
            }
        StartLights();
        foreach (var sign in zZz) sign?.SetActive(false);
        GameKeys.ClearCompletionKeys();
    }

    /// <summary>Opens the house of button <paramref name="index"/>.</summary>
    internal void OpenHouse(int index)
    {
        switch (index)
        {
            case 0: C_pelko(); break;
            case 1: grumbo(); break;
            case 2: loppa(); break;
            case 3: ovl(); break;
            case 4: murko(); break;
            case 5: rabbit(); break;
            case 6: roo(); break;
            case 7: fribo(); break;
            case 8: tobbie(); break;
        }
    }

    public void tobbie() => SceneLoader.SwitchToScene(Scenes.tobbie_house, -1);
    public void grumbo() => SceneLoader.SwitchToScene(Scenes.grumbo_house, -1);
    public void loppa() => SceneLoader.SwitchToScene(Scenes.loppa_house, -1);
    public void ovl() => SceneLoader.SwitchToScene(Scenes.owl_house, -1);
    public void murko() => SceneLoader.SwitchToScene(Scenes.murko_house, -1);
    public void rabbit() => SceneLoader.SwitchToScene(Scenes.rabbit_house, -1);
    public void roo() => SceneLoader.SwitchToScene(Scenes.roo_house, -1);
    public void fribo() => SceneLoader.SwitchToScene(Scenes.fribo_house, -1);
    public void C_pelko() => SceneLoader.SwitchToScene(Scenes.CR_house, -1);

    SceneObject? Button(int index) => index >= 0 && index < buttonsLevel.Length ? buttonsLevel[index] : null;

    void After(float seconds, Action action) => Tweens.DelayedCall(seconds, action).SetTarget(this);
}
