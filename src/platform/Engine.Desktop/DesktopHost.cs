using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in one raylib window: the same <see cref="Runtime.Frame"/> loop as the
/// headless host at the display's rate, then drawing through <see cref="RenderWorld.DrawAll"/>.
/// Escape is the back key and never closes the window; closing the window is the application quit.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions desktop;
    readonly SpriteTextures textures = new();
    readonly RaylibRenderContext context;
    readonly Func<Camera?, IRenderContext> beginCamera;
    bool windowOpen, disposed, everFocused, focused = true, minimised;

    /// <summary>Opens the window and creates the runtime over it. Content errors close the window and are rethrown.</summary>
    public DesktopHost(RuntimeOptions options, DesktopOptions desktop)
    {
        this.desktop = desktop;
        context = new RaylibRenderContext(textures);
        beginCamera = context.Begin;
        if (options.WriteLogFile) Log.OpenFile(DataFolders.LogFile(options));
        OpenWindow();
        Backend = new DesktopBackend();
        options.ScreenWidth = Backend.ScreenWidth;
        options.ScreenHeight = Backend.ScreenHeight;
        try { Runtime = new Runtime(options, Backend); }
        catch
        {
            CloseWindow();
            throw;
        }
        // Fed at the end of every frame and closed with the runtime; without a sound card the game is silent.
        Audio = DesktopAudio.Start(Runtime);
    }

    public Runtime Runtime { get; }
    public DesktopAudio Audio { get; }
    public DesktopBackend Backend { get; }

    /// <summary>Raised after each frame is drawn, before it is shown (other desktop pieces hook in here).</summary>
    public event Action? FrameDrawn;

    /// <summary>True when a screenshot was asked for and written.</summary>
    public bool ScreenshotSaved { get; private set; }

    void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(desktop.Width, desktop.Height, desktop.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? set DISPLAY or run under Xvfb)");
        windowOpen = true;
        // Escape is the game's back key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        if (desktop.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Loads the first scene and runs until the window is closed or the game quits. Returns the exit code.</summary>
    public int Run()
    {
        Runtime.Start();
        var sinceStart = Stopwatch.StartNew();
        while (!Runtime.IsQuitting)
        {
            if (Raylib.WindowShouldClose())
            {
                Runtime.Quit();
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Backend.Fullscreen = !Backend.Fullscreen;
            TrackFocus();

            Runtime.Frame(Raylib.GetFrameTime(), Raylib.GetTime());
            if (Runtime.IsQuitting) break;

            bool shoot = desktop.ScreenshotPath is not null && !ScreenshotSaved
                && sinceStart.Elapsed.TotalSeconds >= desktop.ScreenshotAfterSeconds;
            Draw(shoot);
            if (shoot)
            {
                Runtime.Quit();
                break;
            }
        }
        return 0;
    }

    void Draw(bool saveScreenshot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        context.BeginFrame(Backend.ScreenWidth, Backend.ScreenHeight);
        Runtime.Rendering.DrawAll(beginCamera);
        context.EndFrame();
        try { FrameDrawn?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "after drawing"); }
        // The back buffer is read before it is swapped, so the file holds exactly this frame.
        if (saveScreenshot) SaveScreenshot(desktop.ScreenshotPath!);
        Raylib.EndDrawing();
    }

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Log.Error($"Cannot write the screenshot {path}");
            else
            {
                ScreenshotSaved = true;
                Log.Info($"Screenshot saved to {path} ({image.Width}×{image.Height})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the screenshot {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Focus loss and minimising become the application focus and pause events.</summary>
    void TrackFocus()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        // Without a window manager (a bare virtual display) a window may never get focus;
        // until it has had focus once it counts as focused, so the game is not paused at start.
        if (nowFocused) everFocused = true;
        bool effective = nowFocused || !everFocused;
        if (effective != focused)
        {
            focused = effective;
            Runtime.SetFocus(effective);
        }
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Runtime.SetPaused(nowMinimised);
        }
    }

    void CloseWindow()
    {
        if (!windowOpen) return;
        textures.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    /// <summary>Quits the runtime if it still runs (quit callbacks, then stores flush), then closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (!Runtime.IsQuitting) Runtime.Quit();
            Runtime.Dispose();
        }
        finally
        {
            CloseWindow();
            Log.CloseFile();
        }
    }
}
