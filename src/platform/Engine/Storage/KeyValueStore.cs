namespace Engine;

/// <summary>
/// The persistent key-value store of the running engine: ints, floats and strings kept in
/// "prefs.db" in the data folder. Opened on first use, folded on quit, closed with the runtime.
/// <para>
/// Values are typed: a key holds the type it was last set with, and a read of another type
/// returns the caller's default (GetFloat on a key set with SetInt gives the default, not the
/// int converted). Setting a key with another type replaces it.
/// </para>
/// <para>
/// Every Set is written to the file at once; <see cref="Save"/> is kept for callers that flush
/// on purpose and only compacts the journal. A null key is a programming error and throws.
/// </para>
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "prefs.db";

    static readonly object gate = new();
    static Runtime? owner;
    static KeyValueDatabase? store;

    /// <summary>The store of <see cref="Runtime.Current"/>, opened on first use.</summary>
    internal static KeyValueDatabase Current
    {
        get
        {
            var rt = Runtime.Current;
            lock (gate)
            {
                if (store is not null && owner == rt) return store;
                return Open(rt);
            }
        }
    }

    // Kept apart from the getter: its closures would otherwise be allocated on every read.
    static KeyValueDatabase Open(Runtime rt)
    {
        string folder;
        // An unusable data folder must not stop the game: the store then reports it and keeps values in memory.
        try { folder = DataFolders.Data; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folder = DataFolders.ResolveData(rt.Options); }
        var opened = new KeyValueDatabase(Path.Combine(folder, FileName));
        store = opened;
        owner = rt;
        rt.Quitting += opened.Save;
        rt.OnDispose(() => Close(rt, opened));
        return opened;
    }

    static void Close(Runtime rt, KeyValueDatabase db)
    {
        lock (gate)
        {
            db.Dispose();
            if (owner == rt) { owner = null; store = null; }
        }
    }

    /// <summary>The file of the store, for messages and tools.</summary>
    public static string FilePath => Current.FilePath;

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string? value) => Current.SetString(key, value);
    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.Delete(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();
}
