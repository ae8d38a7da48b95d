using Assets.All_Scripts;
using Engine;
using Engine.UI;

/// <summary>The 2+ play-mode button: tapped things go to their places by themselves.</summary>
public sealed class Click_2Plus : Behaviour
{
    static readonly RuntimeLocal<Click_2Plus?> instance = new(() => null);
    static readonly RuntimeLocal<Action?> clicked = new(() => null);
    public static Click_2Plus? Instance => instance.Value;

    /// <summary>Raised when 2+ is chosen.</summary>
    public static event Action OnClick2Plus { add => clicked.Value += value; remove => clicked.Value -= value; }

    public Button? btn2Plus;
    public bool statusMove = true;
    public bool click;
    public float timer = 4f;

    protected override void Awake() => instance.Value = this;

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    protected override void OnEnable() => btn2Plus?.OnClick.AddListener(Play2Plus);
    protected override void OnDisable() => btn2Plus?.OnClick.RemoveListener(Play2Plus);

    public void Play2Plus()
    {
        Click_4Plus.Instance?.Plus_4_Exit();
        // One choice per menu: a second press during the glide would run the play entry twice.
        Plus_2_Exit();
        clicked.Value?.Invoke();
        timer = 4f;
        statusMove = true;
        click = true;
        KeyValueStore.SetInt(GameKeys.isEasyGame, 0);
        Status_Scenes.Inst.status_Level = true;
        Start_map_Controller.Instance?.Play();
    }

    public void Plus_2_Exit()
    {
        if (btn2Plus is not null) btn2Plus.Enabled = false;
    }
}
