namespace Engine.Gui;

/// <summary>
/// A behaviour that draws immediate-mode controls: <see cref="OnGui"/> runs once a frame while
/// it is enabled on an active object. Registration follows the engine's own enable tracking,
/// so subclasses may override OnEnable and OnDisable without calling the base.
/// </summary>
public abstract class GuiBehaviour : Behaviour, IGuiHandler
{
    public abstract void OnGui();

    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        if (value) GuiSystem.Register(this);
        else GuiSystem.Unregister(this);
    }
}
