namespace Engine;

/// <summary>A log line as the application reports it: the message, its stack trace (empty when none) and its level.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogLevel level);

/// <summary>The running application: links, quitting, the clipboard, its folders and its state.</summary>
public static class App
{
    /// <summary>
    /// Opens an absolute http or https address in the system's browser. Anything else (other
    /// schemes, relative or malformed addresses) is refused with a warning, so content cannot
    /// start programs through a link.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warning($"Refused to open '{url}': only absolute http or https addresses are opened");
            return false;
        }
        try
        {
            Runtime.Current.Backend.OpenUrl(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"opening {uri}");
            return false;
        }
    }

    /// <summary>True for a well-formed absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Asks the runtime to quit at the end of the frame (quit callbacks run, then the store is saved).</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>The system clipboard's text; empty when the host cannot read it.</summary>
    public static string Clipboard
    {
        get
        {
            try { return Runtime.Current.Backend.Clipboard ?? ""; }
            catch (Exception e) { Log.Exception(e, "reading the clipboard"); return ""; }
        }
        set
        {
            try { Runtime.Current.Backend.Clipboard = value ?? ""; }
            catch (Exception e) { Log.Exception(e, "writing the clipboard"); }
        }
    }

    /// <summary>The user data folder (created on first use).</summary>
    public static string PersistentDataPath => DataFolders.Data;

    /// <summary>The cache folder: files that may be deleted between runs.</summary>
    public static string TemporaryCachePath => DataFolders.Cache;

    /// <summary>Read-only data shipped with the game: the content folder's "StreamingData" when it exists, else the content folder.</summary>
    public static string WorkingDataPath
    {
        get
        {
            var root = Runtime.Current.Content.Root;
            var streaming = Path.Combine(root, "StreamingData");
            return Directory.Exists(streaming) ? streaming : root;
        }
    }

    /// <summary>True while a runtime exists (the game is playing, not shut down).</summary>
    public static bool IsPlaying => Runtime.IsRunning;

    public static DevicePlatform Platform => Device.Platform;
    public static string Version => Device.Version;
    public static string Identifier => Device.BundleIdentifier;
    public static string ProductName => Device.ProductName;
    public static bool IsEditor => Device.IsEditor;

    /// <summary>Frames per second the desktop host aims for; -1 (the default) means the display's rate.</summary>
    public static int TargetFrameRate
    {
        get => PlatformState.Current.TargetFrameRate;
        set => PlatformState.Current.TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Whether the host keeps running frames while the window is in the background.</summary>
    public static bool RunInBackground
    {
        get => PlatformState.Current.RunInBackground;
        set => PlatformState.Current.RunInBackground = value;
    }

    public static bool IsFocused => Runtime.Current.HasFocus;
    public static bool IsPaused => Runtime.Current.IsPaused;

    public static NetworkReachability InternetReachability => Network.Reachability;

    /// <summary>
    /// Every log line, re-raised from <see cref="Log.Logged"/> on the thread that logged it.
    /// Subscriptions last as long as the runtime.
    /// </summary>
    public static event LogMessageHandler? LogMessageReceived
    {
        add { if (value is not null) PlatformState.Current.AddLogHandler(value); }
        remove { if (value is not null) PlatformState.Current.RemoveLogHandler(value); }
    }
}
