namespace Engine;

/// <summary>
/// Settings that the game changes at run time (sleep timeout, rotation flags, frame rate,
/// quality level) and that last as long as one runtime. Kept as a system without frame phases,
/// so each runtime starts from the defaults and nothing leaks from one test to the next.
/// </summary>
internal sealed class PlatformState : IFrameSystem, IDisposable
{
    public IEnumerable<FramePhase> Phases => Array.Empty<FramePhase>();
    public void Run(FramePhase phase) { }

    public static PlatformState Current => Runtime.Current.GetSystem<PlatformState>();

    // ---- screen ----
    public int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    public bool AutorotateToPortrait;
    public bool AutorotateToPortraitUpsideDown;
    public bool AutorotateToLandscapeLeft = true;
    public bool AutorotateToLandscapeRight = true;

    // ---- application ----
    public int TargetFrameRate = -1;
    public bool RunInBackground;

    // ---- quality ----
    public int QualityLevel = QualitySettings.DefaultLevel;
    public Action<int, bool>? QualityChanged;

    // ---- device ----
    public SystemLanguage? Language;

    // ---- log relay ----
    public LogMessageHandler? LogHandlers;
    Action<LogEntry>? relay;

    public void AddLogHandler(LogMessageHandler handler)
    {
        LogHandlers += handler;
        if (relay is not null) return;
        relay = e =>
        {
            var h = LogHandlers;
            if (h is null) return;
            try { h(e.Message, e.StackTrace ?? "", e.Level); }
            // Logging the failure would call the failing handler again.
            catch (Exception ex) { Console.Error.WriteLine($"[error] a log message handler failed: {ex.Message}"); }
        };
        Log.Logged += relay;
    }

    public void RemoveLogHandler(LogMessageHandler handler)
    {
        LogHandlers -= handler;
        if (LogHandlers is null && relay is not null) { Log.Logged -= relay; relay = null; }
    }

    public void Dispose()
    {
        if (relay is not null) Log.Logged -= relay;
        relay = null;
        LogHandlers = null;
        QualityChanged = null;
    }
}
