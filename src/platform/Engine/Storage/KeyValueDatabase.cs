using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>The type a stored value was written with; reads of another type see the default.</summary>
public enum StoredKind { Int = 0, Float = 1, String = 2 }

/// <summary>
/// One SQLite file of typed key-value pairs. Every write is committed at once (WAL journal), so a
/// crash loses nothing that was set; a busy timeout lets two running copies share the file.
/// Values are also kept in memory, so reads cost no query and allocate nothing; another copy's
/// writes are therefore seen the next time the file is opened.
/// A file that is not a database or fails its integrity check is moved aside and a fresh one
/// started; when even that fails the store lives in memory for the session. Nothing here throws
/// to the caller except for a null key.
/// </summary>
internal sealed class KeyValueDatabase : IDisposable
{
    readonly record struct Entry(StoredKind Kind, long Int, double Real, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    SqliteConnection? connection;
    SqliteCommand? upsert, delete;

    /// <summary>How long a write waits for another copy of the game to release the file.</summary>
    internal static int BusyTimeoutMs = 5000;

    public KeyValueDatabase(string file)
    {
        FilePath = file;
        Open();
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened and values live only in memory.</summary>
    public bool IsPersistent => connection is not null;

    // ---- opening, and recovery from a damaged file ----

    void Open()
    {
        try
        {
            OpenFile();
            return;
        }
        catch (Exception e) when (e is StoreDamagedException || e is SqliteException s && IsDamage(s))
        {
            CloseConnection();
            Log.Error($"The saved settings file {FilePath} is damaged ({e.Message}); it is set aside and a fresh one started");
            SetAside();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Busy (another copy holds the file too long), read-only, no space: the file may be
            // perfectly good, so it is left alone and this session keeps its values in memory.
            CloseConnection();
            Log.Error($"The saved settings file {FilePath} cannot be opened ({e.Message}); settings are kept in memory only");
            return;
        }

        try
        {
            values.Clear();
            OpenFile();
        }
        catch (Exception e) when (e is SqliteException or StoreDamagedException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            values.Clear();
            Log.Error($"A fresh settings file {FilePath} cannot be made ({e.Message}); settings are kept in memory only");
        }
    }

    // Only these codes say the bytes are bad; any other failure leaves the file where it is.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    sealed class StoreDamagedException(string message) : Exception(message);

    void OpenFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged file
            // could not be moved aside nor a test reopen it cleanly.
            Pooling = false,
            // The command layer retries a busy file on its own too; 0 there would mean forever.
            DefaultTimeout = Math.Max(1, BusyTimeoutMs / 1000),
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");

        // Reading the header is what reveals a file that is not a database at all.
        var check = Scalar("PRAGMA integrity_check") as string;
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreDamagedException($"integrity check: {check ?? "no answer"}");

        var mode = Scalar("PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"The settings file {FilePath} runs in journal mode '{mode}' instead of WAL");
        // NORMAL in WAL mode survives a crash of the program; only a power cut can lose the last commits.
        Exec("PRAGMA synchronous = NORMAL");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                var kind = (StoredKind)r.GetInt64(1);
                values[key] = kind switch
                {
                    StoredKind.Int => new Entry(kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null),
                    StoredKind.Float => new Entry(kind, 0, ReadReal(r), null),
                    StoredKind.String => new Entry(kind, 0, 0, r.IsDBNull(2) ? "" : r.GetString(2)),
                    _ => throw new StoreDamagedException($"key '{key}' has an unknown kind {(int)kind}"),
                };
            }
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$v", SqliteType.Blob);
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        delete.Parameters.Add("$k", SqliteType.Text);
    }

    static double ReadReal(SqliteDataReader r) => r.GetValue(2) switch
    {
        double d => d,
        long l => l,
        string t when double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => 0,
    };

    void SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside, overwrite: false);
            // The journal files belong to the damaged database; a fresh one must not replay them.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                var f = FilePath + suffix;
                if (File.Exists(f)) File.Move(f, aside + suffix, overwrite: false);
            }
            Log.Warning($"The damaged settings file was moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The damaged settings file {FilePath} cannot be moved aside: {e.Message}");
            try { File.Delete(FilePath); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    void Exec(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    object? Scalar(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    void CloseConnection()
    {
        upsert?.Dispose(); upsert = null;
        delete?.Dispose(); delete = null;
        connection?.Dispose(); connection = null;
    }

    // ---- reads ----

    public bool TryGet(string key, out StoredKind kind, out long i, out double f, out string? s)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var e)) { kind = e.Kind; i = e.Int; f = e.Real; s = e.Text; return true; }
        }
        kind = default; i = 0; f = 0; s = null;
        return false;
    }

    public int GetInt(string key, int fallback) =>
        TryGet(key, out var k, out var i, out _, out _) && k == StoredKind.Int ? unchecked((int)i) : fallback;

    public float GetFloat(string key, float fallback) =>
        TryGet(key, out var k, out _, out var f, out _) && k == StoredKind.Float ? (float)f : fallback;

    public string GetString(string key, string fallback) =>
        TryGet(key, out var k, out _, out _, out var s) && k == StoredKind.String ? s ?? "" : fallback;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public int Count { get { lock (gate) return values.Count; } }

    // ---- writes ----

    public void SetInt(string key, int value) => Write(key, new Entry(StoredKind.Int, value, 0, null));

    // A float widens to a double exactly, and the REAL column keeps the double bit for bit.
    public void SetFloat(string key, float value) => Write(key, new Entry(StoredKind.Float, 0, value, null));

    public void SetString(string key, string? value) => Write(key, new Entry(StoredKind.String, 0, 0, value ?? ""));

    void Write(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && Same(old, e)) return;
            values[key] = e;
            if (upsert is null) return;
            try
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (long)e.Kind;
                var p = upsert.Parameters[2];
                switch (e.Kind)
                {
                    case StoredKind.Int: p.SqliteType = SqliteType.Integer; p.Value = e.Int; break;
                    // SQLite turns a NaN REAL into NULL, so NaN goes in as text.
                    case StoredKind.Float when double.IsNaN(e.Real): p.SqliteType = SqliteType.Text; p.Value = "NaN"; break;
                    case StoredKind.Float: p.SqliteType = SqliteType.Real; p.Value = e.Real; break;
                    default: p.SqliteType = SqliteType.Text; p.Value = e.Text; break;
                }
                upsert.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                // A full disk or a file locked for too long: the value stays for this session.
                Log.Error($"Cannot save the setting '{key}' to {FilePath}: {ex.Message}");
            }
        }
    }

    // Bits, not ==: 0 and -0 are different values to store, and NaN equals itself here.
    static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Text == b.Text
        && BitConverter.DoubleToInt64Bits(a.Real) == BitConverter.DoubleToInt64Bits(b.Real);

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.Remove(key) || delete is null) return;
            try
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            }
            catch (SqliteException ex) { Log.Error($"Cannot delete the setting '{key}' from {FilePath}: {ex.Message}"); }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            if (connection is null) return;
            try { Exec("DELETE FROM prefs"); }
            catch (SqliteException ex) { Log.Error($"Cannot clear the settings in {FilePath}: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Every write is already committed; this folds the write-ahead log into the main file so
    /// that a copy of prefs.db alone holds everything.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (connection is null) return;
            try { Exec("PRAGMA wal_checkpoint(PASSIVE)"); }
            catch (SqliteException ex) { Log.Warning($"Cannot checkpoint the settings file {FilePath}: {ex.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (connection is not null)
            {
                // Passive never waits for another copy; the last connection to close folds the rest.
                try { Exec("PRAGMA wal_checkpoint(PASSIVE)"); }
                catch (SqliteException) { }
            }
            CloseConnection();
        }
    }
}
