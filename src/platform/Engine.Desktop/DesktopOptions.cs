namespace Engine.Desktop;

/// <summary>How the desktop window is opened, and the optional one-shot screenshot.</summary>
public sealed class DesktopOptions
{
    public const string DefaultTitle = "Bedtime Village";

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public string Title { get; set; } = DefaultTitle;

    /// <summary>When set, the window is saved to this PNG file once, then the program quits.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Seconds of running before the screenshot is taken.</summary>
    public double ScreenshotAfterSeconds { get; set; } = 2;
}
