namespace Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Values for <see cref="Screen.SleepTimeout"/> besides a number of seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the game runs (bedtime scenes use this).</summary>
    public const int NeverSleep = -1;
    /// <summary>Whatever the device is set to.</summary>
    public const int SystemSetting = -2;
}

/// <summary>The screen (on the desktop, the window) of the running engine, in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Backend.ScreenWidth;
    public static int Height => Runtime.Current.Backend.ScreenHeight;

    /// <summary>The part of the screen free of notches and rounded corners; the whole window on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Landscape when the screen is wider than it is high. A desktop window has no "upside down".</summary>
    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static bool IsLandscape => Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    // Rotation permissions: the window does not rotate, but code asks whether the screen could
    // turn between landscape and portrait, so the flags are kept as set. The game is landscape.
    public static bool AutorotateToPortrait { get => PlatformState.Current.AutorotateToPortrait; set => PlatformState.Current.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => PlatformState.Current.AutorotateToPortraitUpsideDown; set => PlatformState.Current.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => PlatformState.Current.AutorotateToLandscapeLeft; set => PlatformState.Current.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => PlatformState.Current.AutorotateToLandscapeRight; set => PlatformState.Current.AutorotateToLandscapeRight = value; }

    /// <summary>
    /// Seconds of no input before the screen dims, or <see cref="Engine.SleepTimeout.NeverSleep"/> /
    /// <see cref="Engine.SleepTimeout.SystemSetting"/>. Other negative values are refused and logged.
    /// </summary>
    public static int SleepTimeout
    {
        get => PlatformState.Current.SleepTimeout;
        set
        {
            if (value < 0 && value != Engine.SleepTimeout.NeverSleep && value != Engine.SleepTimeout.SystemSetting)
            {
                Log.Warning($"Screen.SleepTimeout: {value} is neither a number of seconds nor NeverSleep/SystemSetting; ignored");
                return;
            }
            PlatformState.Current.SleepTimeout = value;
        }
    }

    /// <summary>Dots per inch the layout assumes; the desktop reports the usual 96.</summary>
    public static float Dpi => 96f;

    public static bool Fullscreen
    {
        get => Runtime.Current.Backend.Fullscreen;
        set => Runtime.Current.Backend.Fullscreen = value;
    }
}
