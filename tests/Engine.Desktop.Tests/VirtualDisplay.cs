using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a private Xvfb started on a free
/// display number (Xvfb picks it and reports it through -displayfd, so parallel runs never clash).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? xvfb;

    VirtualDisplay(string name, Process? server) { Name = name; xvfb = server; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    static string? ExistingDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason =>
        ExistingDisplay is null && XvfbPath is null ? "no DISPLAY and no Xvfb binary on PATH (install the xvfb package)" : null;

    public static VirtualDisplay Open()
    {
        if (ExistingDisplay is { } d) return new VirtualDisplay(d, null);
        var start = new ProcessStartInfo(XvfbPath ?? throw new InvalidOperationException(UnavailableReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        return new VirtualDisplay(":" + line.Result.Trim(), p);
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        xvfb = null;
    }
}

/// <summary>
/// A fact that needs a window. xunit 2 has no skipping decided while a test runs, so the
/// decision is taken when the test is discovered: without a display and without Xvfb the
/// attribute sets <see cref="FactAttribute.Skip"/>, and the runner lists the test as skipped
/// with the reason instead of passing it silently.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.UnavailableReason is { } why) Skip = $"Needs a display: {why}";
    }
}
