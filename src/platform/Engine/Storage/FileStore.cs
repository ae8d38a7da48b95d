using System.Text;

namespace Engine;

/// <summary>
/// File helpers for game data (downloaded pictures, cached texts, saves). None of them throws
/// for a file-system failure: each logs what went wrong and returns false or null, so a full
/// disk or a missing file never stops the frame loop.
/// Writes are atomic: the data goes to a temporary file beside the target, is flushed to disk,
/// and then replaces the target in one rename, so a crash or a failed write leaves either the
/// old file or the new one, never half of it.
/// </summary>
public static class FileStore
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Called with the temporary file just before it replaces the target; tests make it throw.</summary>
    internal static Action<string>? BeforeReplace;

    public static bool Exists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool DirectoryExists(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>The text of a file (UTF-8 unless it starts with another byte-order mark); null when missing or unreadable.</summary>
    public static string? ReadAllText(string path) => Read(path, File.ReadAllText);

    public static byte[]? ReadAllBytes(string path) => Read(path, File.ReadAllBytes);

    static T? Read<T>(string path, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(path)) { Log.Warning("Cannot read a file: no path given"); return null; }
        try
        {
            if (!File.Exists(path)) { Log.Warning($"Cannot read {path}: there is no such file"); return null; }
            return read(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"Cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) atomically, creating missing folders.</summary>
    public static bool WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text ?? ""));

    /// <summary>Writes bytes atomically, creating missing folders; false (and logged) when it failed.</summary>
    public static bool WriteAllBytes(string path, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path)) { Log.Error("Cannot write a file: no path given"); return false; }
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            // Same folder, so the final rename never crosses file systems and stays atomic.
            temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes ?? Array.Empty<byte>());
                f.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Cannot write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (IsFileError(e)) { Log.Warning($"Cannot remove the temporary file {temp}: {e.Message}"); }
            }
        }
    }

    /// <summary>Deletes a file. True when no file is left at the path (a missing file counts).</summary>
    public static bool Delete(string path)
    {
        if (string.IsNullOrEmpty(path)) { Log.Warning("Cannot delete a file: no path given"); return false; }
        try
        {
            if (Directory.Exists(path)) { Log.Error($"Cannot delete {path}: it is a folder"); return false; }
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Cannot delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Creates a folder and any missing parents. True when the folder exists afterwards.</summary>
    public static bool CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) { Log.Warning("Cannot create a folder: no path given"); return false; }
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Cannot create the folder {path}: {e.Message}");
            return false;
        }
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
