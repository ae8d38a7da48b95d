/*
 * Turns the command line into an exit code. Run parses the options, opens the content folder once
 * as a check, confirms the start scene, then fills the runtime options and passes them to
 * RunHeadless or RunWindow. Each step needs the one before it, and a failure it foresees ends the
 * run with one line on standard error. Exceptions of other kinds go on to the caller.
 */
using Engine;
using Engine.Desktop;

namespace BedtimeVillage;

/// <summary>
/// The program: reads the command line, checks the content, and runs the game in a window or
/// headless. Exit codes: 0 fine, 1 content broken or an error logged headless, 2 bad options.
/// </summary>
internal static class App
{
    public const int Ok = 0, Failed = 1, BadOptions = 2;

    /// <param name="contentRoot">The content folder; the one next to the program when null.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        AppOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"BedtimeVillage: {e.Message}");
            return BadOptions;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return Ok;
        }

        var root = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        BuildSettings build;
        // The store is made just for its build settings, so broken content is reported before any
        // host or window exists.
        try { build = new ContentStore(root).Build; }
        catch (ContentException e)
        {
            stderr.WriteLine($"BedtimeVillage: the content folder is broken: {e.Message}");
            return Failed;
        }
        // The match is ordinal, so letter case counts. Options with --play-voices carry the voice
        // demo scene here, so that scene must be in the build too.
        if (options.Scene is not null && !build.Scenes.Contains(options.Scene, StringComparer.Ordinal))
        {
            stderr.WriteLine($"BedtimeVillage: --scene '{options.Scene}' is not in the build (scenes: {string.Join(", ", build.Scenes)})");
            return BadOptions;
        }

        var runtimeOptions = new RuntimeOptions
        {
            ContentRoot = root,
            DataDirectory = options.DataDirectory,
            Platform = options.Platform,
            Language = options.Language,
            StartScene = options.Scene,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };
        // Every layer of the program: their components and start-up routines are found here.
        runtimeOptions.Assemblies.Add(typeof(ZEF.ZEFSettingsData).Assembly);
        runtimeOptions.Assemblies.Add(GameAssembly.Instance);
        runtimeOptions.Assemblies.Add(typeof(App).Assembly);
        // Content can still turn out broken after the check above, while a host is being made or
        // is running, so the same exception is caught again.
        try
        {
            return options.Headless ? RunHeadless(runtimeOptions, options, stdout, stderr) : RunWindow(runtimeOptions, options, stderr);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"BedtimeVillage: the content folder is broken: {e.Message}");
            return Failed;
        }
    }

    static int RunHeadless(RuntimeOptions options, AppOptions app, TextWriter stdout, TextWriter stderr)
    {
        // The counter is static, so errors logged earlier in the process would otherwise fail this
        // run.
        Log.ResetErrorCount();
        if (options.WriteLogFile) Log.OpenFile(DataFolders.LogFile(options));
        try
        {
            using var host = new HeadlessHost(options);
            // Assigned on each run, null included, so a house from an earlier run does not stay
            // set.
            VoiceDemo.HouseOverride = app.PlayVoices;
            host.Boot();
            host.Step(app.Frames);
            var scene = host.Runtime.Scenes.ActiveScene?.Name ?? "none";
            int ran = host.Runtime.Clock.FrameCount;
            // Disposed by hand so that errors logged during shutdown are in the count read next.
            // The scene and frame count are taken from the host before this. The using disposes
            // again on leaving, so the host must accept a second call.
            host.Dispose();
            int errors = Log.ErrorCount;
            stdout.WriteLine($"scene={scene} frames={ran} errors={errors}");
            return errors > 0 ? Failed : Ok;
        }
        finally { Log.CloseFile(); }
    }

    static int RunWindow(RuntimeOptions options, AppOptions app, TextWriter stderr)
    {
        var desktop = new DesktopOptions
        {
            Width = app.Width,
            Height = app.Height,
            Fullscreen = app.Fullscreen,
            ScreenshotPath = app.ScreenshotPath,
            ScreenshotAfterSeconds = app.ScreenshotAfterSeconds,
        };
        DesktopHost host;
        // The catch covers construction alone; an InvalidOperationException thrown by Run later
        // reaches the caller.
        try { host = new DesktopHost(options, desktop); }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"BedtimeVillage: {e.Message}");
            return Failed;
        }
        using (host)
        {
            VoiceDemo.HouseOverride = app.PlayVoices;
            int code = host.Run();
            // A requested screenshot that was not saved fails the run, whatever code the host
            // returned.
            if (app.ScreenshotPath is not null && !host.ScreenshotSaved) return Failed;
            return code;
        }
    }
}
