namespace Engine;

/// <summary>
/// Where the game keeps user data and cache: the XDG folders ($XDG_DATA_HOME/bedtime-village,
/// else ~/.local/share/bedtime-village; likewise for the cache), unless the host was given folders.
/// </summary>
public static class DataFolders
{
    public const string AppFolderName = "bedtime-village";

    public static string ResolveData(RuntimeOptions options) =>
        options.DataDirectory ?? Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);

    public static string ResolveCache(RuntimeOptions options) =>
        options.CacheDirectory
        ?? (options.DataDirectory is not null ? Path.Combine(options.DataDirectory, "cache") : null)
        ?? Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), AppFolderName);

    static string XdgBase(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallbackUnderHome);
    }

    /// <summary>The running engine's data folder (created on first use).</summary>
    public static string Data => Ensure(ResolveData(Runtime.Current.Options));
    public static string Cache => Ensure(ResolveCache(Runtime.Current.Options));
    public static string LogFile(RuntimeOptions options) => Path.Combine(ResolveData(options), "bedtime-village.log");

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
