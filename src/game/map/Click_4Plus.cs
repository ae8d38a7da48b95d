using Assets.All_Scripts;
using Engine;
using Engine.UI;

/// <summary>The 4+ play-mode button: things are dragged to their places. It rests 5 s after a press.</summary>
public sealed class Click_4Plus : Behaviour
{
    static readonly RuntimeLocal<Click_4Plus?> instance = new(() => null);
    static readonly RuntimeLocal<Action?> clicked = new(() => null);
    public static Click_4Plus? Instance => instance.Value;

    /// <summary>Raised when 4+ is chosen.</summary>
    public static event Action OnClick4Plus { add => clicked.Value += value; remove => clicked.Value -= value; }

    public Button? btn4Plus;
    /// <summary>The button on this component's own object.</summary>
    public Button? button;
    public bool statusMove = true;
    public bool click;
    public float timer = 5f;

    protected override void Awake()
    {
        instance.Value = this;
        button = GetComponent<Button>() ?? btn4Plus;
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    protected override void OnEnable() => btn4Plus?.OnClick.AddListener(Play4Plus);
    protected override void OnDisable() => btn4Plus?.OnClick.RemoveListener(Play4Plus);

    protected override void Update()
    {
        if (!click || button is null) return;
        button.Enabled = false;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        button.Enabled = true;
        // The rest is over: a later Plus_4_Exit holds until the menu opens again.
        click = false;
    }

    public void Play4Plus()
    {
        timer = 5f;
        statusMove = true;
        click = true;
        // The other mode is closed too, so the choice cannot be changed during the glide.
        Click_2Plus.Instance?.Plus_2_Exit();
        KeyValueStore.SetInt(GameKeys.isEasyGame, 1);
        Status_Scenes.Inst.status_Level = false;
        Start_map_Controller.Instance?.Play();
        clicked.Value?.Invoke();
    }

    public void Plus_4_Exit()
    {
        if (btn4Plus is not null) btn4Plus.Enabled = false;
    }
}
