using System.Numerics;
using Engine;

/// <summary>
/// The bear's bedtime: chase the four bees away (any order), let him eat from the honey pot,
/// send him to bed (the bed or the bear himself), and put the lamp out. Every step is a tap, in
/// both play modes.
/// </summary>
public sealed class Tobbi_controller : HouseController<Tobbi_controller>
{
    public SceneObject? bee_1, bee_2, bee_3, bee_4;
    public SceneObject? tobbie_ctrlr;
    public SceneObject? tobbie_house;
    public SceneObject? Sound_Controller;
    public SceneObject? bee_Little_1, bee_Little_2, bee_Little_3;
    /// <summary>Hint marker of each bee; index = bee number − 1.</summary>
    public SceneObject?[] beesHelper = new SceneObject?[4];
    public SceneObject? potHelper, bedHelper, lampHelper;
    public SceneObject? stuff;
    public Sprite? stuffSrite;
    public Animator? house_animator;

    /// <summary>0–3 bees being chased, 4 pot waiting, 3 again during the meal, 5 bed waiting, 6 lamp waiting.</summary>
    public int countAddedIterate;
    public bool B1 = true, B2 = true, B3 = true, B4 = true;
    /// <summary>Set until the lines for the last bee gone have played.</summary>
    public bool flagONSoundE = true;

    /// <summary>Seconds the bear eats before the bed can be used; the bed's marker shows a second earlier.</summary>
    public const float MealSeconds = 10f;
    public const float BedHelperDelay = 9f;

    protected override int HouseNumber => 1;
    protected override string SoundGroup => "Tobbie";
    protected override float ExitDelay => 4f;
    protected override SceneObject? SoundHost => Sound_Controller;

    // Index 0 the pot, 1 the bed, 2 the lamp (never marked, so the scan always ends on one of them).
    static readonly Vector2[] pointerPositions = { new(4.15f, 0.08f), new(-0.49f, 0.49f), new(-4.3f, 1.72f) };
    protected override Vector2[] PointerPositions => pointerPositions;

    /// <summary>Where the lamp shade sits in the finished room.</summary>
    public static readonly Vector3 StuffFinishedPosition = new(-4.35f, 1.95f, 0);

    Animator? Bear => tobbie_ctrlr?.GetComponent<Animator>();
    Animator? House => tobbie_house?.GetComponent<Animator>();

    protected override void OpenFinished()
    {
        if (house_animator != null) house_animator.Enabled = false;
        if (stuff != null)
        {
            stuff.Transform.Position = StuffFinishedPosition;
            var r = stuff.GetComponent<SpriteRenderer>();
            if (r != null && stuffSrite != null) r.Sprite = stuffSrite;
        }
        dark?.SetActive(true);
        foreach (var bee in Bees) bee?.SetActive(false);
        lampHelper?.SetActive(false);
        // The bear sleeps without the little bees, as at the end of the script.
        HideLittleBees();
        Bear?.Play("sleep");
        Voice(3);
        Effect(5);
    }

    protected override void OpenUnfinished()
    {
        // The idle timer is not reset: a bear left alone since the last visit dozes at once.
        Voice(1);
        dark?.SetActive(false);
        Effect(1, 0f);
        RestartPointerPlacement();
    }

    SceneObject?[] Bees => new[] { bee_1, bee_2, bee_3, bee_4 };

    protected override void BeforeTap()
    {
        m_Time = Now;
        Bear?.SetInteger("anim_sost", 2);
    }

    protected override void OnTap(string name)
    {
        switch (name)
        {
            case "bee_1": TapBee(0, ref B1); break;
            case "bee_2": TapBee(1, ref B2); break;
            case "bee_3": TapBee(2, ref B3); break;
            case "bee_4": TapBee(3, ref B4); break;
            case "pot" when countAddedIterate == 4: TapPot(); break;
            case "bed" or "body" when countAddedIterate == 5: TapBed(); break;
            case "Particle System" when countAddedIterate == 6: TapLamp(); break;
        }
    }

    void TapBee(int index, ref bool present)
    {
        if (!present) return;
        Effect(4);
        beesHelper.ElementAtOrDefault(index)?.SetActive(false);
        Bees[index]?.GetComponent<Animator>()?.SetBool("bee_exit", true);
        countAddedIterate++;
        if (countAddedIterate == 4) potHelper?.SetActive(true);
        present = false;
    }

    void TapPot()
    {
        potHelper?.SetActive(false);
        After(BedHelperDelay, () => bedHelper?.SetActive(true));
        Bear?.SetInteger("anim_sost", 3);
        // No step takes a tap while he eats.
        countAddedIterate = 3;
        Mark(0);
        RestartPointerPlacement();
        Effect(3, 2.9f);
        After(1f, ResetLooks);
        After(MealSeconds, () => { countAddedIterate = 5; m_Time = Now; });
    }

    void TapBed()
    {
        lampHelper?.SetActive(true);
        bedHelper?.SetActive(false);
        Bear?.SetInteger("anim_sost", 4);
        countAddedIterate = 6;
        Mark(1);
        RestartPointerPlacement();
        Effect(2, 1.7f);
        Invoke(nameof(Off_light_lamp), 3f);
    }

    void TapLamp()
    {
        StoreCompletion();
        lampHelper?.SetActive(false);
        Bear?.Play("sleep");
        After(0.3f, HideLittleBees);
        Voice(3);
        House?.SetInteger("anim_sost", 5);
        After(1f, ResetLooks);
        StartRoutine(ExitLevel());
        Effect(5);
    }

    void Mark(int index)
    {
        if (index < masPositionPointer.Length) masPositionPointer[index] = 1;
    }

    void ResetLooks()
    {
        Bear?.SetInteger("anim_sost", 0);
        House?.SetInteger("anim_sost", 0);
    }

    void HideLittleBees()
    {
        bee_Little_1?.SetActive(false);
        bee_Little_2?.SetActive(false);
        bee_Little_3?.SetActive(false);
    }

    protected override void AfterTap()
    {
        stopSllepPO = 0;
        startFiveSec = false;
        SetHalo(2);
    }

    public override void ExitSleep()
    {
        if (stopSllepPO == 1 || IsFinished) return;
        if (Now - m_Time <= IdleSeconds) return;
        m_Time = Now;
        Bear?.SetInteger("anim_sost", 1);
        // Before the pot the bear only dozes, again after every further 15 s alone.
        if (countAddedIterate < 4) return;
        RestartPointerPlacement();
        ThreeInFivee(true);
        m_TimeHelp = Now;
        startFiveSec = true;
        stopSllepPO = 1;
        if (countAddedIterate == 5) Voice(Rng.Range(5, 7));
        else if (countAddedIterate == 6) Voice(Rng.Range(7, 9));
    }

    protected override void EveryFrame()
    {
        if (countAddedIterate == 4 && flagONSoundE)
        {
            StopEffectLoop();
            Voice(4);
            Voice(2);
            flagONSoundE = false;
        }
    }

    /// <summary>A good-night line for the light about to go out.</summary>
    public void Off_light_lamp() => Voice(Rng.Range(7, 9));
}
