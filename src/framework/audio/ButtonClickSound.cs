using Engine;
using Engine.UI;

namespace ZEF.Audio;

/// <summary>A click on this control plays the project's click sound (effects group, heard during a pause too) and a short buzz.</summary>
public class ButtonClickSound : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData data)
    {
        AudioControllerBase.Play(new[] { ZEFSettings.settings.click_btn_sound }).IgnorePause(true).Start();
        Vibration.Vibrate(20);
    }
}
