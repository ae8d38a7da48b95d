namespace ZEF.Basement;

/// <summary>
/// The seam to an authoring editor. The shipped program has none, so every question gets the
/// answer of a running player.
/// </summary>
public static class EditorBridge
{
    public static bool isEditor => false;
    public static bool isPlaying => Engine.Runtime.IsRunning;

    /// <summary>Development builds turn the default log channels on.</summary>
    public static bool isDevelopmentBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    public static bool GetBoolEditorPrefs(string key, bool defValue) => defValue;
    public static bool DelayCallIfNotPlaying(Action action) => false;
    public static bool StartCoroutineIfNotPlaying(System.Collections.IEnumerator routine) => false;
    public static bool DisplayDialog(string title, string message, string ok, string cancel) => false;
    public static void SaveAsset(object asset, string path) { }
    public static object? LoadAssetAtPathOrFindType(string path) => null;
    public static object? TryReplaceScriptLinkInAsset(string path, object scriptInfo) => null;
    public static Engine.DevicePlatform GetTargetPlatform() => Engine.Runtime.Current.Options.Platform;
    public static string GetApplicationBundle(Engine.DevicePlatform platform) => Engine.Device.BundleIdentifier;
}
