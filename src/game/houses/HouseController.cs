using System.Collections;
using System.Numerics;
using Assets.All_Scripts;
using Engine;
using ZEF;
using ZEF.SceneManagement;

/// <summary>
/// The skeleton every house scene shares: the opening (finished or not), tap dispatch by the
/// name of the collider under the pointer, the idle reaction, the blinking hint pointer and the
/// ways back to the map. A house derives with itself as <typeparamref name="TSelf"/>, so its
/// static timers <see cref="m_Time"/> and <see cref="m_TimeHelp"/> belong to that house alone.
/// </summary>
public abstract class HouseController<TSelf> : Behaviour where TSelf : HouseController<TSelf>
{
    // Shared timing of every house, in seconds of game time.
    public const float IdleSeconds = 15f;
    public const float HintRepeatSeconds = 10f;
    public const float BlinkSeconds = 5f;
    public const float PointerPlacementDelay = 1f;
    /// <summary>No house scans more pointer marks than this.</summary>
    public const int PointerScanLimit = 6;

    // Per house class and per engine runtime: they survive scene changes but not a new process.
    static readonly RuntimeLocal<float> lastTap = new(() => 0f);
    static readonly RuntimeLocal<float> lastHelp = new(() => 0f);

    /// <summary>Time of the last tap or idle reaction of this house (game seconds).</summary>
    public static float m_Time { get => lastTap.Value; set => lastTap.Value = value; }
    /// <summary>Time of this house's last hint blink (game seconds).</summary>
    public static float m_TimeHelp { get => lastHelp.Value; set => lastHelp.Value = value; }

    public SceneObject? halo;
    public SceneObject? dark;
    /// <summary>One mark per hint position; 1 once the step it points at is done.</summary>
    public int[] masPositionPointer = Array.Empty<int>();

    public bool startFiveSec;
    public int stopSllepPO;
    public int gameAttempt1;
    public RaycastHit2D hit;

    // ---- what each house says about itself ----

    /// <summary>The house number (1 to 9).</summary>
    protected abstract int HouseNumber { get; }
    /// <summary>The group name of the house's voice lines and effects.</summary>
    protected abstract string SoundGroup { get; }
    /// <summary>Seconds between the last step and the switch back to the map.</summary>
    protected abstract float ExitDelay { get; }
    /// <summary>World positions of the hint pointer, one per entry of <see cref="masPositionPointer"/>.</summary>
    protected abstract Vector2[] PointerPositions { get; }
    /// <summary>The scene object that carries the two sound components.</summary>
    protected abstract SceneObject? SoundHost { get; }

    protected abstract void OpenFinished();
    protected abstract void OpenUnfinished();
    /// <summary>A tap landed on the collider of the object named <paramref name="name"/>.</summary>
    protected abstract void OnTap(string name);
    /// <summary>The idle reaction; called every frame.</summary>
    public abstract void ExitSleep();

    /// <summary>Work done on every tap before the ray cast.</summary>
    protected virtual void BeforeTap() { }
    /// <summary>Work done on every tap after the dispatch.</summary>
    protected virtual void AfterTap() { }
    /// <summary>Per-frame work after the dispatch, the idle reaction and the hint repeat.</summary>
    protected virtual void EveryFrame() { }

    public string CompletionKey => GameKeys.CompletionKey(HouseNumber);

    /// <summary>true once this house is stored as finished; the script then takes no taps.</summary>
    public bool IsFinished => KeyValueStore.GetInt(CompletionKey) == 1;

    protected static float Now => Time.GameTime;

    // ---- lifecycle ----

    protected override void OnEnable() => KeyListener.AddKey(Key.Escape, OnBackKey);
    protected override void OnDisable() => KeyListener.OnKeyPressed -= OnBackKey;

    void OnBackKey(Key key)
    {
        if (key == Key.Escape) Start_ExitLevel();
    }

    protected override void Start()
    {
        gameAttempt1 = GameKeys.CountOpening();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (IsFinished) OpenFinished();
        else OpenUnfinished();
    }

    protected override void Update()
    {
        if (Input.GetPointerDown() && !IsFinished)
        {
            BeforeTap();
            hit = CastAtPointer();
            if (hit) OnTap(hit.Collider!.SceneObject.Name);
            AfterTap();
        }
        ExitSleep();
        if (startFiveSec) ThreeInFivee(false);
        EveryFrame();
    }

    static RaycastHit2D CastAtPointer()
    {
        var camera = Camera.Main;
        if (camera is null) return default;
        var p = Input.PointerPosition;
        var world = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0));
        return Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
    }

    // ---- hint pointer ----

    /// <summary>Blinks now when <paramref name="status"/> is set, else once 10 s have passed since the last blink.</summary>
    public void ThreeInFivee(bool status)
    {
        if (!status && Now - m_TimeHelp <= HintRepeatSeconds) return;
        m_TimeHelp = Now;
        StartRoutine(Pointer_On_Off());
    }

    /// <summary>One blink: the pointer shows for 5 s.</summary>
    public IEnumerator Pointer_On_Off()
    {
        SetHalo(1);
        yield return new WaitSeconds(BlinkSeconds);
        SetHalo(2);
    }

    /// <summary>Moves the pointer, 1 s from now, to the first hint position whose step is not done yet.</summary>
    public IEnumerator WherePointer()
    {
        // Bounded by the array too: a house with fewer marks than the scan limit must not read past them.
        int limit = Math.Min(PointerScanLimit, Math.Min(masPositionPointer.Length, PointerPositions.Length));
        int index = -1;
        for (int i = 0; i < limit; i++)
            if (masPositionPointer[i] == 0) { index = i; break; }
        yield return new WaitSeconds(PointerPlacementDelay);
        if (index < 0 || halo == null) yield break;
        var p = PointerPositions[index];
        halo.Transform.Position = new Vector3(p.X, p.Y, 0);
    }

    protected void RestartPointerPlacement() => StartRoutine(WherePointer());

    /// <summary>"anim_halo_on": 1 blinking, 2 hidden.</summary>
    protected void SetHalo(int value) => halo?.GetComponent<Animator>()?.SetInteger("anim_halo_on", value);

    // ---- sounds ----

    protected void Voice(int nomSound) =>
        SoundHost?.GetComponent<Sounds_Controller>()?.StartSoundForScene(SoundGroup, nomSound);

    protected void Effect(int nomSound, float time_w = 0f) => Effect(SoundGroup, nomSound, time_w);

    protected void Effect(string group, int nomSound, float time_w = 0f) =>
        SoundHost?.GetComponent<All_Other_Sounds_Controller>()?.StartSoundForScene(group, nomSound, time_w);

    protected void StopEffectLoop() => SoundHost?.GetComponent<All_Other_Sounds_Controller>()?.Off_loop_Sounds();

    // ---- completion and leaving ----

    /// <summary>Stores the house as finished and marks it in the cycle's progress.</summary>
    protected void StoreCompletion()
    {
        KeyValueStore.SetInt(CompletionKey, 1);
        Status_Scenes.Inst.Get_Win_Scene(HouseNumber);
    }

    /// <summary>The back button and the back key: the click sound, then the map at once.</summary>
    public void Start_ExitLevel()
    {
        Effect("Other", 1);
        SceneLoader.SwitchToScene(Scenes.MainMenu, -1f);
    }

    /// <summary>Waits the house's exit delay, then goes back to the map.</summary>
    public virtual IEnumerator ExitLevel()
    {
        yield return new WaitSeconds(ExitDelay);
        SceneLoader.SwitchToScene(Scenes.MainMenu, -1f);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time; it dies with the scene.</summary>
    protected void After(float seconds, Action action) => StartRoutine(AfterRoutine(seconds, action));

    static IEnumerator AfterRoutine(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
