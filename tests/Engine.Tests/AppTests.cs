/*
 * Exercises the static App members against a booted runtime and checks their effect on the host
 * backend, the runtime or the log. Tests boot a driver on a per-test content folder, act through
 * App, then read back what the backend or runtime recorded. One test replaces the driver's backend
 * with a throwing one to reach the failure paths. Runtime and network override are process-wide
 * state, so a runtime has to be disposed before the next one boots, and the override is cleared
 * after each test.
 */
using Engine.Testing;

namespace Engine.Tests;

public class AppTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no two cases share this folder.
    /// </summary>
    readonly ContentFixture content = new("Main");
    public void Dispose()
    {
        content.Dispose();
        // The override is static and would outlive the test that set it; clearing it here also
        // covers a test that fails halfway.
        Network.OverrideReachability = null;
    }

    [Theory]
    [InlineData("https://example.com/app?id=1&ref=menu", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.com/padded  ", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///somewhere/secret.txt", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com/no-scheme", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool opened)
    {
        using var d = content.Driver().Boot();
        Assert.Equal(opened, App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, d.Host.Backend.OpenedUrls.Count);
        if (opened) Assert.Contains(d.Host.Backend.OpenedUrls[0].Scheme, new[] { "http", "https" });
        // A refusal has to leave a log entry, while an accepted address must not.
        Assert.Equal(!opened, d.Logged("Refused to open"));
    }

    /// <summary>
    /// Only the clipboard and OpenUrl throw; the other members return harmless values so that a
    /// Runtime can be constructed on top of it.
    /// </summary>
    sealed class ThrowingBackend : IHostBackend
    {
        public bool IsHeadless => true;
        public int ScreenWidth => 100;
        public int ScreenHeight => 100;
        public void SampleInput(InputState input) { }
        public string Clipboard { get => throw new IOException("no clipboard"); set => throw new IOException("no clipboard"); }
        public void OpenUrl(Uri url) => throw new InvalidOperationException("no browser");
        public bool Fullscreen { get; set; }
    }

    [Fact]
    public void Host_failures_behind_links_and_the_clipboard_are_logged_not_thrown()
    {
        Log.WriteToConsole = false;
        var logged = new List<string>();
        void OnLog(LogEntry e) => logged.Add(e.Message);
        // Log.Logged is static, so the finally block must detach the handler even when an
        // assertion fails.
        Log.Logged += OnLog;
        try
        {
            // Built directly instead of through the driver, because the test has to supply its own
            // backend.
            using var rt = new Runtime(new RuntimeOptions { ContentRoot = content.Root, WriteLogFile = false }, new ThrowingBackend());
            Assert.False(App.OpenUrl("https://example.com"));
            Assert.Equal("", App.Clipboard);
            App.Clipboard = "x";
            Assert.Contains(logged, m => m.Contains("no browser"));
            // One message comes from the failed read, which yields an empty string, and one from
            // the failed write.
            Assert.Equal(2, logged.Count(m => m.Contains("no clipboard")));
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void Clipboard_goes_through_the_host()
    {
        using var d = content.Driver().Boot();
        App.Clipboard = "errors: 3";
        Assert.Equal("errors: 3", d.Host.Backend.Clipboard);
        d.Host.Backend.Clipboard = "from outside";
        Assert.Equal("from outside", App.Clipboard);
    }

    [Fact]
    public void Quit_runs_the_quit_sequence_at_the_end_of_the_frame()
    {
        using var d = content.Driver().Boot();
        int quitting = 0;
        d.Runtime.Quitting += () => quitting++;
        App.Quit();
        // Quit only files a request: the flag stays false until the running frame completes, and
        // Quitting then fires once.
        Assert.False(d.Runtime.IsQuitting);
        d.Frames(1);
        Assert.True(d.Runtime.IsQuitting);
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void Folders_are_the_runtimes_data_cache_and_shipped_data()
    {
        using (var d = content.Driver().Boot())
        {
            Assert.Equal(d.Runtime.Options.DataDirectory, App.PersistentDataPath);
            Assert.True(Directory.Exists(App.PersistentDataPath));
            Assert.Equal(d.Runtime.Options.CacheDirectory, App.TemporaryCachePath);
            Assert.True(Directory.Exists(App.TemporaryCachePath));
            // With no StreamingData folder present, the path falls back to the content root
            // itself.
            Assert.Equal(content.Root, App.WorkingDataPath);
        }
        // Created between the two boots, so the second runtime finds the folder and reports it
        // instead of the root.
        Directory.CreateDirectory(Path.Combine(content.Root, "StreamingData"));
        using (content.Driver().Boot())
            Assert.Equal(Path.Combine(content.Root, "StreamingData"), App.WorkingDataPath);
    }

    [Fact]
    public void Application_state_follows_the_runtime()
    {
        // Holds only if earlier tests disposed their runtime and none runs in parallel.
        Assert.False(App.IsPlaying);
        using (var d = content.Driver().Boot())
        {
            Assert.True(App.IsPlaying);
            Assert.True(App.IsFocused);
            Assert.False(App.IsPaused);
            d.Runtime.SetFocus(false);
            d.Runtime.SetPaused(true);
            Assert.False(App.IsFocused);
            Assert.True(App.IsPaused);

            Assert.Equal(-1, App.TargetFrameRate);
            App.TargetFrameRate = 30;
            Assert.Equal(30, App.TargetFrameRate);
            // Zero means no limit and reads back as -1, the same value a fresh runtime reports.
            App.TargetFrameRate = 0;
            Assert.Equal(-1, App.TargetFrameRate);
            App.RunInBackground = true;
            Assert.True(App.RunInBackground);

            Network.OverrideReachability = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, App.InternetReachability);
        }
        Assert.False(App.IsPlaying);
        // RunInBackground was left true above, so reading false here shows that the setting does
        // not carry over to a new runtime.
        using (content.Driver().Boot())
        {
            Assert.Equal(-1, App.TargetFrameRate);
            Assert.False(App.RunInBackground);
        }
    }

    [Fact]
    public void Log_messages_reach_subscribers_until_they_leave_or_the_runtime_ends()
    {
        var seen = new List<(string Message, string Stack, LogLevel Level)>();
        // Kept in a variable so that the same delegate can be removed and added again.
        LogMessageHandler handler = (m, s, l) => seen.Add((m, s, l));
        using (var d = content.Driver().Boot())
        {
            App.LogMessageReceived += handler;
            Log.Info("hello");
            // Really thrown, because an exception that was never thrown has no stack trace for the
            // check below to find.
            try { throw new InvalidOperationException("boom"); }
            catch (Exception e) { Log.Exception(e, "test"); }
            App.LogMessageReceived -= handler;
            Log.Info("after leaving");
            // Left subscribed on purpose: disposing the runtime must drop the handler, so the
            // message logged afterwards is not seen.
            App.LogMessageReceived += handler;
        }
        Log.Info("after the runtime");

        Assert.Equal(new[] { "hello", "test: InvalidOperationException: boom" }, seen.Select(s => s.Message));
        Assert.Equal("", seen[0].Stack);
        Assert.Equal(LogLevel.Info, seen[0].Level);
        Assert.Contains(nameof(Log_messages_reach_subscribers_until_they_leave_or_the_runtime_ends), seen[1].Stack);
        Assert.Equal(LogLevel.Exception, seen[1].Level);
    }
}
