using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, double Time);

/// <summary>
/// The engine's log facility. Lines go to standard error and, once a host opens one, to a log
/// file; anyone may subscribe. Thread-safe: plug-in threads log too.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static int errorCount;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>When false nothing is written to standard error (tests keep it quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Errors and exceptions logged since the count was last reset.</summary>
    public static int ErrorCount => Volatile.Read(ref errorCount);

    public static void ResetErrorCount() => Interlocked.Exchange(ref errorCount, 0);

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace);
    }

    /// <summary>An exception already turned into text (a wrapper that chose its own message and stack).</summary>
    public static void ExceptionText(string message, string? stackTrace) => Write(LogLevel.Exception, message, stackTrace);

    /// <summary>Opens (appends to) a log file; lines from now on also go there.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[warning] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    static void Write(LogLevel level, string message, string? stack)
    {
        if (level >= LogLevel.Error) Interlocked.Increment(ref errorCount);
        double time = Runtime.TryGetCurrent(out var rt) ? rt.Clock.RealtimeSinceStartup : 0;
        var tag = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        lock (gate)
        {
            var line = stack is null ? $"[{tag}] {message}" : $"[{tag}] {message}\n{stack}";
            if (WriteToConsole) Console.Error.WriteLine(line);
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        try { Logged?.Invoke(new LogEntry(level, message, stack, time)); }
        catch (Exception e) { Console.Error.WriteLine($"[error] a log listener failed: {e.Message}"); }
    }
}
