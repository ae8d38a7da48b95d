/*
 * Starts the built program as a child process on an X display and judges it from outside, by its
 * exit code, its error output, its log file and the screenshot it saves. The constructor makes a
 * temp folder with a unique name and Dispose removes it; the test points both the screenshot and
 * the data folder into it. RunGame launches the process and hands back what it printed, and Any
 * then searches regions of the decoded picture. The process must have exited before the log and
 * the picture are read.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Engine.Desktop.Tests;

/// <summary>Opens the real window on an X display, runs the game, and checks what it drew and logged.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class WindowTests : IDisposable
{
    readonly string temp = Path.Combine(Path.GetTempPath(), "bv-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(temp);

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    sealed record RunResult(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Runs the program through the dotnet host and waits up to 60 seconds for it to quit by
    /// itself. The caller must therefore pass arguments that make it end, here the screenshot
    /// options.
    /// </summary>
    RunResult RunGame(string display, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "BedtimeVillage.dll");
        Assert.True(File.Exists(app), $"the program is not built next to the tests ({app})");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // Software rendering keeps the picture the same on every machine.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read after the wait, a child
        // that filled one pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit within 60 s after its screenshot");
        }
        // The process is gone by now, so Result only waits for the last buffered output.
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void The_start_screen_is_drawn_saved_and_logged_without_errors()
    {
        using var display = VirtualDisplay.Open();
        var shot = Path.Combine(temp, "shot.png");
        var data = Path.Combine(temp, "data");
        var run = RunGame(display.Name, "--size", "1280x720", "--screenshot", shot, "--after", "2", "--data-dir", data);

        // A True assertion with a message, rather than Equal, puts the child's error output into
        // the test report.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.DoesNotContain("[error]", run.StdErr);
        Assert.DoesNotContain("[exception]", run.StdErr);
        var logFile = Path.Combine(data, "bedtime-village.log");
        Assert.True(File.Exists(logFile), "no log file in the data folder");
        var log = File.ReadAllText(logFile);
        Assert.Contains("Screenshot saved", log);
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[exception]", log);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));

        // Many colours, not a cleared screen: gradients, moon, hills and the house.
        var colours = new HashSet<int>();
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                // Keeps the top five bits of each channel, so nearly equal shades count as one. A
                // pixel of (8, 16, 24) becomes 1, 2, 3 and packs to 1024 + 64 + 3 = 1091.
                colours.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3));
            }
        Assert.True(colours.Count >= 40, $"only {colours.Count} distinct colours: the picture looks blank");

        // Two seconds in, the start-up fade has given way to the map: the top of its sky is a dark night blue.
        var top = bitmap.GetPixel(640, 4);
        Assert.True(top.Blue > top.Red + 30 && top.Blue > top.Green + 30 && top.Blue < 140, $"sky at the top is {top}");

        // Moonlight in the upper right quarter; warm window light in the lower left quarter.
        Assert.True(Any(bitmap, 640, 0, 1280, 360, c => c.Red > 220 && c.Green > 220 && c.Blue > 170), "no moon in the upper right");
        Assert.True(Any(bitmap, 0, 360, 640, 720, c => c.Red > 220 && c.Green > 170 && c.Blue < 140), "no lit window in the lower left");
    }

    static bool Near(SKColor c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    /// <summary>
    /// Tests every second pixel in both directions; x1 and y1 are exclusive.
    /// </summary>
    static bool Any(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (test(bmp.GetPixel(x, y))) return true;
        return false;
    }
}
