namespace Engine;

/// <summary>The platform the game reports. The game targets phones; the desktop runs their code paths.</summary>
public enum DevicePlatform { Android, iOS, Desktop }

/// <summary>What a host (a window, or none) gives the runtime.</summary>
public interface IHostBackend
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Copies the host's input devices into the frame's input state.</summary>
    void SampleInput(InputState input);
    string Clipboard { get; set; }
    /// <summary>Opens an already-checked http(s) address with the system's browser.</summary>
    void OpenUrl(Uri url);
    bool Fullscreen { get; set; }
}

/// <summary>The host without a window: a fixed screen size and input that tests write.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public HeadlessBackend(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public string Clipboard { get; set; } = "";
    public bool Fullscreen { get; set; }
    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>Applied to the input state at the next frame.</summary>
    public Action<InputState>? PendingInput { get; set; }

    public void SampleInput(InputState input)
    {
        var a = PendingInput;
        PendingInput = null;
        a?.Invoke(input);
    }

    public void OpenUrl(Uri url)
    {
        OpenedUrls.Add(url);
        Log.Info($"Would open {url} (no window)");
    }
}
