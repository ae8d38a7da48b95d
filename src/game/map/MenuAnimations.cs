using Engine;
using Engine.UI;

/// <summary>The menu canvas's opening clip: forwards to open, backwards to close.</summary>
public sealed class Anim_UI : Behaviour
{
    static readonly RuntimeLocal<Anim_UI?> instance = new(() => null);
    public static Anim_UI? Instance => instance.Value;

    public AnimationClip? an_cl;

    protected override void Awake() => instance.Value = this;

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    public void Open_Start_Anim() => PlayClip(1f);

    /// <summary>Closes the menu (the clip backwards from its end); the argument is not used.</summary>
    public void Start_Anim(bool statusInfo) => PlayClip(-1f);

    void PlayClip(float speed)
    {
        if (an_cl is null) return;
        var anim = GetComponent<LegacyAnimation>() ?? SceneObject.AddComponent<LegacyAnimation>();
        // Each call starts its direction afresh, even while the other direction is playing.
        anim.Stop();
        anim.Play(an_cl, speed);
    }
}

/// <summary>A menu panel driven by its animator's "Menu_On_Off" (1 open, 2 close).</summary>
public sealed class Anim_Menu : Behaviour
{
    static readonly RuntimeLocal<Anim_Menu?> instance = new(() => null);
    public static Anim_Menu? Instance => instance.Value;

    protected override void Awake() => instance.Value = this;

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    public void Start_Open() => GetComponent<Animator>()?.SetInteger("Menu_On_Off", 1);
    public void Start_Close() => GetComponent<Animator>()?.SetInteger("Menu_On_Off", 2);
}

/// <summary>An information panel that slides in and out, its handle turning with it.</summary>
public sealed class Anim_Info : Behaviour
{
    static readonly RuntimeLocal<Anim_Info?> instance = new(() => null);
    public static Anim_Info? Instance => instance.Value;

    public Image? Nenu1;
    public Sprite? sp_L, sp_R;
    public AnimationClip? an_cl;
    public bool status_Click_On_Off = true;

    protected override void Awake() => instance.Value = this;

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    public void Click_Info()
    {
        status_Click_On_Off = !status_Click_On_Off;
        bool closing = !status_Click_On_Off;
        if (Nenu1 is not null) Nenu1.Sprite = closing ? sp_L : sp_R;
        if (an_cl is null) return;
        var anim = GetComponent<LegacyAnimation>() ?? SceneObject.AddComponent<LegacyAnimation>();
        anim.Stop();
        anim.Play(an_cl, closing ? -1f : 1f);
    }
}
