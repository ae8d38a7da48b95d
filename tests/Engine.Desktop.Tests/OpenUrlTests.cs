/*
 * Checks how DesktopBackend.OpenUrl starts xdg-open and reports failures, using a shell script of
 * that name in a temporary folder put first on PATH. PATH and the log settings belong to the whole
 * process, so the constructor and Dispose set and restore them around each test. Errors are
 * collected through Log.Logged, and results that come from the started program are awaited by
 * polling.
 */
namespace Engine.Desktop.Tests;

/// <summary>Tests that change PATH or start programs; they never run beside each other.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}

/// <summary>Opening addresses with xdg-open, a Linux program.</summary>
[Collection(ProcessEnvironment.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OpenUrlTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bv-url-" + Guid.NewGuid().ToString("N"));
    readonly string? oldPath = Environment.GetEnvironmentVariable("PATH");
    readonly List<LogEntry> logged = new();
    readonly Action<LogEntry> onLog;

    public OpenUrlTests()
    {
        Directory.CreateDirectory(dir);
        // Entries may arrive from another thread while a test is reading, so both sides lock the
        // list.
        onLog = e => { lock (logged) logged.Add(e); };
        Log.Logged += onLog;
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Log.Logged -= onLog;
        Log.WriteToConsole = true;
        Environment.SetEnvironmentVariable("PATH", oldPath);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    bool ErrorLogged(string fragment)
    {
        lock (logged) return logged.Any(e => e.Level >= LogLevel.Error && e.Message.Contains(fragment));
    }

    /// <summary>
    /// Polls every 20 ms and returns as soon as the condition holds; the last check covers a change
    /// made during the final sleep.
    /// </summary>
    static bool Within(TimeSpan limit, Func<bool> condition)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    void FakeOpener(string script)
    {
        var file = Path.Combine(dir, "xdg-open");
        File.WriteAllText(file, "#!/bin/sh\n" + script + "\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The folder comes first so the script is found before an installed xdg-open; the system
        // folders stay for commands a script may call.
        Environment.SetEnvironmentVariable("PATH", dir + ":/usr/bin:/bin");
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_untouched_by_a_shell()
    {
        var record = Path.Combine(dir, "args.txt");
        var marker = Path.Combine(dir, "marker");
        // The script writes its argument count, then its first argument, each on its own line. An
        // address split at its space would give a count above 1.
        FakeOpener($"printf '%s\\n' \"$#\" \"$1\" > '{record}'");
        // Shell syntax in the address would run if it went through a shell.
        var url = new Uri($"https://example.com/a b?x=1&y=$(touch {marker});z=`touch {marker}`");

        new DesktopBackend().OpenUrl(url);

        // The file exists before its content is complete, so the wait is for both lines.
        Assert.True(Within(TimeSpan.FromSeconds(5), () => File.Exists(record) && File.ReadAllLines(record).Length == 2), "the opener never ran");
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(url.AbsoluteUri, lines[1]);
        Assert.False(File.Exists(marker));
        Assert.False(ErrorLogged("Cannot open"));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        // The folder is empty, so no xdg-open can be found. The check below doesn't wait: the
        // error has to be logged before OpenUrl returns.
        Environment.SetEnvironmentVariable("PATH", dir);
        new DesktopBackend().OpenUrl(new Uri("https://example.com/"));
        Assert.True(ErrorLogged("Cannot open https://example.com/"));
    }

    [Fact]
    public void An_opener_that_fails_is_logged_with_its_exit_code()
    {
        FakeOpener("exit 3");
        new DesktopBackend().OpenUrl(new Uri("https://example.com/page"));
        // The exit code is known only once the script has ended, which may be after OpenUrl
        // returns.
        Assert.True(Within(TimeSpan.FromSeconds(5), () => ErrorLogged("code 3")), "the failure was not logged");
    }
}
