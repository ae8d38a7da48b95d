using Engine;

namespace ZEF.ADS;

/// <summary>
/// The advert state that core services read without depending on the ads layer: whether a
/// full-screen advert is showing, and whether sounds are muted for one. The ads manager drives it.
/// </summary>
public static class AdsInterop
{
    static readonly RuntimeLocal<bool> fullscreen = new(() => false);
    static readonly RuntimeLocal<SafeEvent<Action<bool>>?> visibilityChanged = new(() => null);

    public static bool muteSounds;

    public static bool isFullscreenAdVisible
    {
        get => fullscreen.Value;
        set
        {
            if (fullscreen.Value == value) return;
            fullscreen.Value = value;
            visibilityChanged.Value?.Invoke(value);
        }
    }

    /// <summary>Raised with the new visibility whenever a full-screen advert appears or goes away.</summary>
    public static event Action<bool> OnFullscreenAdVisibilityChanged
    {
        add => visibilityChanged.Value += value;
        remove => visibilityChanged.Value -= value;
    }
}
