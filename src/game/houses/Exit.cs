using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using ZEF;
using ZEF.SceneManagement;

/// <summary>
/// A back button of a house: a click gives the button a small push and goes to the map at once.
/// The listener is added while the component is enabled and taken off when it is disabled, so a
/// button shown again does not answer one click with several switches.
/// </summary>
public sealed class Exit : Behaviour
{
    public Button? exitBtn;

    Action? listener;

    protected override void OnEnable()
    {
        if (exitBtn == null) return;
        listener ??= OnExitClick;
        exitBtn.OnClick.RemoveListener(listener);
        exitBtn.OnClick.AddListener(listener);
    }

    protected override void OnDisable()
    {
        if (exitBtn != null && listener != null) exitBtn.OnClick.RemoveListener(listener);
    }

    void OnExitClick()
    {
        if (exitBtn != null) Tweens.Scale(exitBtn.Transform, new Vector3(1.1f, 1.1f, 1f), 0.3f);
        // The same click sound as the back key ("Other" 1), from the scene's sound host.
        SceneObject.FindFirst<All_Other_Sounds_Controller>()?.Click_Button();
        SceneLoader.SwitchToScene(Scenes.MainMenu, -1f);
    }
}
