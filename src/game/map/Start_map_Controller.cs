using System.Collections;
using System.Numerics;
using Assets.All_Scripts;
using Engine;
using Engine.Tweening;
using Engine.UI;
using ZEF;

/// <summary>
/// The world map's views (menu view up in the sky, map view on the houses), its music, stars,
/// clouds and water, the tap on a house and the way back to the menu view.
/// </summary>
public sealed class Start_map_Controller : Behaviour
{
    static readonly RuntimeLocal<Start_map_Controller?> instance = new(() => null);
    static readonly RuntimeLocal<Action?> showMenu = new(() => null);
    static readonly RuntimeLocal<Action?> startHelper = new(() => null);

    /// <summary>The map's controller while the map scene lives.</summary>
    public static Start_map_Controller? Instance => instance.Value;

    /// <summary>Raised when the menu view is asked for.</summary>
    public static event Action onShowMenu { add => showMenu.Value += value; remove => showMenu.Value -= value; }

    /// <summary>Raised when the map view opens on return from a house.</summary>
    public static event Action onStartHelper { add => startHelper.Value += value; remove => startHelper.Value -= value; }

    /// <summary>The map button names, in the index order of <see cref="C_map_control.buttonsLevel"/>.</summary>
    public static readonly string[] ButtonNames =
        { "Button_Cr", "Button_Gru", "Button_Loppa", "Button_Ovl", "Button_Pig", "Button_Rabbit", "Button_Roo", "Button_Fribo", "Button_Tob" };

    public SceneObject? Canvas;
    public SceneObject? star_smal, star_big;
    public SceneObject? Part_Voda;
    public SceneObject? MainCamera;
    public SceneObject? Sound_Controller;
    public SceneObject? Par_stars;
    public SceneObject? Canvas_prot;
    public Image? button2_plus, button4_plus;
    public SceneObject[] NewStars_Small = new SceneObject[10];
    public SceneObject[] NewStars_Big = new SceneObject[10];
    public Button? Button_Menu;
    public RaycastHit2D hit;
    public SceneObject[] All_Clouds = Array.Empty<SceneObject>();
    public float[] All_Clouds_Speed = Array.Empty<float>();
    /// <summary>Optional quit dialogue; opened with its "ShowQuitDialogue" operation.</summary>
    public Behaviour? quit_menu;

    // A house was chosen and its scene is on its way: further taps wait for the next map.
    bool houseChosen;

    static readonly Vector3 mapViewCamera = new(0, 0.2f, -10);
    static readonly Vector3 mapViewTilt = new(-1, 0, 0);

    protected override void Awake() => instance.Value = this;

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    protected override void Start()
    {
        After(0.7f, () => ZEF.Audio.AudioControllerBase.PlayMusic("music_loop", 0.8f, true));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;

        if (Status_Scenes.Inst.status_Camera)
        {
            // The menu view is the camera up in the sky, level, whatever the scene was saved with.
            if (MainCamera is not null && Str_map_Camera_Cont.Instance?.posCameraUp is { } up)
            {
                MainCamera.Transform.Position = up.Transform.Position;
                MainCamera.Transform.Rotation = Quaternion.Identity;
            }
            After(0.7f, Open_UI);
            Start_Many_Stars();
            StartWater();
            Canvas?.SetActive(false);
            Button_Menu?.SceneObject.SetActive(false);
            After(1.3f, () => Canvas_prot?.SetActive(true));
            GameKeys.ClearCompletionKeys();
        }
        else
        {
            Button_Menu?.SceneObject.SetActive(true);
            Canvas_prot?.SetActive(false);
            startHelper.Value?.Invoke();
            Start_Many_Stars();
            StartWater();
            Canvas?.SetActive(false);
            if (MainCamera is not null)
            {
                MainCamera.Transform.Position = mapViewCamera;
                MainCamera.Transform.EulerAngles = mapViewTilt;
            }
            if (Par_stars is not null) Par_stars.Transform.EulerAngles = mapViewTilt;
        }
    }

    protected override void Update()
    {
        Move_the_clouds();
        if (!Input.GetPointerDown()) return;
        // The houses answer only in the map view, once per visit, and never through the interface.
        if (houseChosen || Status_Scenes.Inst.status_Camera) return;
        if (C_map_control.Instance is { cycleEnding: true }) return;
        if (Input.IsPointerOverUserInterface()) return;
        var camera = MainCamera?.GetComponent<Camera>() ?? Camera.Main;
        var world = Input.PointerWorldPosition(camera);
        hit = Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
        if (!hit) return;
        int index = Array.IndexOf(ButtonNames, hit.Collider!.SceneObject.Name);
        if (index < 0) return;
        houseChosen = true;
        var map = C_map_control.Instance;
        // The hint stops first, so the tapped house's own pulse is the one that shows.
        map?.StopHelper();
        map?.PulsBTN(index);
        Effect(2);
        StartRoutine(OpenHouse(index));
    }

    IEnumerator OpenHouse(int index)
    {
        yield return new WaitSeconds(1f);
        C_map_control.Instance?.OpenHouse(index);
    }

    /// <summary>Back to the menu view: the map's menu button and the end of a cycle call this.</summary>
    public void Menu()
    {
        Button_Menu?.SceneObject.SetActive(false);
        Effect(1);
        After(1.3f, () => Canvas_prot?.SetActive(true));
        // Both play-mode buttons are pressable again for the new choice.
        if (Click_4Plus.Instance is { } plus4)
        {
            plus4.click = false;
            if (plus4.button is { } b4) b4.Enabled = true;
            if (plus4.btn4Plus is { } b4b) b4b.Enabled = true;
        }
        if (button4_plus is not null) button4_plus.Enabled = true;
        if (Click_2Plus.Instance?.btn2Plus is { } b2) b2.Enabled = true;
        if (button2_plus is not null) button2_plus.Enabled = true;
        showMenu.Value?.Invoke();
        Status_Scenes.Inst.status_Camera = true;
        Str_map_Camera_Cont.Instance?.Move_Camera(4);
        After(1.5f, Open_UI);
        After(2.5f, () => C_map_control.Instance?.Clear_Levels());
    }

    /// <summary>A play mode was chosen: the menu closes and the camera glides down to the houses.</summary>
    public void Play()
    {
        After(1.3f, () => Canvas_prot?.SetActive(false));
        After(0.5f, Click_Play_Button);
    }

    void Click_Play_Button()
    {
        Status_Scenes.Inst.status_Camera = false;
        Anim_UI.Instance?.Start_Anim(false);
        // The closed menu leaves the screen, so none of its buttons can be hit behind the houses.
        After(1f, () =>
        {
            Str_map_Camera_Cont.Instance?.Move_Camera(3);
            if (!Status_Scenes.Inst.status_Camera) Canvas?.SetActive(false);
        });
        After(3f, () =>
        {
            if (!Status_Scenes.Inst.status_Camera) Button_Menu?.SceneObject.SetActive(true);
        });
    }

    /// <summary>Shows the menu canvas and plays its opening.</summary>
    public void Open_UI()
    {
        Canvas?.SetActive(true);
        Anim_UI.Instance?.Open_Start_Anim();
    }

    /// <summary>The map's exit button: the quit dialogue, when the scene has one.</summary>
    public void Exit_Button() => quit_menu?.SendMessage("ShowQuitDialogue");

    void StartWater()
    {
        if (Part_Voda?.GetComponent<ParticleEmitter>() is not { } water) return;
        water.PlaybackSpeed = 0.5f;
        water.Play();
    }

    /// <summary>Ten small and ten big stars at random places in the sky; their twinkle starts one after another.</summary>
    public void Start_Many_Stars()
    {
        if (star_smal is null || star_big is null)
        {
            Log.Warning("Map: star templates are not set");
            return;
        }
        for (int i = 0; i < 10; i++)
        {
            NewStars_Small[i] = MakeStar(star_smal);
            NewStars_Big[i] = MakeStar(star_big);
        }
        StartRoutine(EnableStars());
    }

    SceneObject MakeStar(SceneObject template)
    {
        var star = SceneObject.Instantiate(template);
        star.Transform.Position = new Vector3(Rng.Range(-7f, 7f), Rng.Range(3f, 11f), 0);
        star.Transform.EulerAngles = new Vector3(0, 0, Rng.Range(0f, 180f));
        if (star.GetComponent<LegacyAnimation>() is { } anim) anim.Enabled = false;
        return star;
    }

    IEnumerator EnableStars()
    {
        for (int i = 0; i < 10; i++)
        {
            Twinkle(NewStars_Small[i]);
            yield return new WaitSeconds(0.2f);
            Twinkle(NewStars_Big[i]);
            yield return new WaitSeconds(0.2f);
        }
    }

    static void Twinkle(SceneObject? star)
    {
        if (star?.GetComponent<LegacyAnimation>() is { } anim) anim.Enabled = true;
    }

    /// <summary>Clouds drift by their own speeds and come back in on the left once past x = 10.</summary>
    void Move_the_clouds()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < All_Clouds.Length; i++)
        {
            var cloud = All_Clouds[i];
            if (cloud is null) continue;
            var p = cloud.Transform.Position;
            if (p.X > 10f) p = new Vector3(-10.1f, p.Y, 0);
            float speed = i < All_Clouds_Speed.Length ? All_Clouds_Speed[i] : 0f;
            cloud.Transform.Position = new Vector3(p.X + speed * dt, p.Y, 0);
        }
    }

    // An interface effect of the "Other" group: 1 the menu button, 2 the choice of a house.
    void Effect(int nomSound)
    {
        if (Sound_Controller?.GetComponent<All_Other_Sounds_Controller>() is { } effects) effects.StartSoundForScene("Other", nomSound, 0f);
        else Log.Warning("Map: the sound host has no effects component");
    }

    // Delayed calls belong to this map: they die with it instead of acting on a later scene.
    void After(float seconds, Action action) => Tweens.DelayedCall(seconds, action).SetTarget(this);
}
