using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// Drives a headless engine for tests: boot, step frames or seconds, press the pointer at a world
/// point or on a named object, press keys, and read scenes, objects and the log.
/// Other engine parts add their own reads (sounds, stored keys) in partial files.
/// </summary>
public sealed partial class TestDriver : IDisposable
{
    readonly List<LogEntry> log = new();
    readonly Action<LogEntry> onLog;

    public TestDriver(RuntimeOptions options)
    {
        Log.WriteToConsole = false;
        Log.ResetErrorCount();
        onLog = e => { lock (log) log.Add(e); };
        Log.Logged += onLog;
        if (options.DataDirectory is null)
        {
            TempDirectory = Path.Combine(Path.GetTempPath(), "bv-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(TempDirectory);
            options.DataDirectory = Path.Combine(TempDirectory, "data");
            options.CacheDirectory ??= Path.Combine(TempDirectory, "cache");
        }
        options.WriteLogFile = false;
        try { Host = new HeadlessHost(options); }
        catch { Log.Logged -= onLog; throw; }
    }

    /// <summary>A driver over a content folder (a fixture, or the game's own content).</summary>
    public TestDriver(string contentRoot, string? startScene = null) : this(new RuntimeOptions { ContentRoot = contentRoot, StartScene = startScene }) { }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string? TempDirectory { get; }

    public TestDriver Boot() { Host.Boot(); return this; }
    public TestDriver Frames(int n = 1) { Host.Step(n); return this; }
    public TestDriver Seconds(float s) { Host.StepSeconds(s); return this; }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }

    public string? ActiveSceneName => Runtime.Scenes.ActiveScene?.Name;
    public SceneObject? Find(string nameOrPath) => SceneObject.Find(nameOrPath);
    public SceneObject Get(string nameOrPath) => Find(nameOrPath) ?? throw new InvalidOperationException($"no active object '{nameOrPath}' in {ActiveSceneName}");

    public IReadOnlyList<LogEntry> LogEntries { get { lock (log) return log.ToArray(); } }
    public IEnumerable<LogEntry> Errors => LogEntries.Where(e => e.Level >= LogLevel.Error);
    public bool Logged(string fragment) => LogEntries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    // ---- pointer and keys ----

    Vector2 ToScreen(Vector2 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no camera to aim the pointer through");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts the pointer down at a world point (through the main camera) on the next frame.</summary>
    public TestDriver PointerDownAt(Vector2 world) => PointerDownAtScreen(ToScreen(world));

    public TestDriver PointerDownAtScreen(Vector2 screen)
    {
        Host.Backend.PendingInput += s => { s.PointerPosition = screen; s.SetPointerHeld(true); };
        return Frames();
    }

    public TestDriver PointerMoveTo(Vector2 world)
    {
        var screen = ToScreen(world);
        Host.Backend.PendingInput += s => s.PointerPosition = screen;
        return Frames();
    }

    public TestDriver PointerUp()
    {
        Host.Backend.PendingInput += s => s.SetPointerHeld(false);
        return Frames();
    }

    /// <summary>Presses and releases at a world point: one frame down, one frame up.</summary>
    public TestDriver TapAt(Vector2 world) => PointerDownAt(world).PointerUp();

    /// <summary>Taps the centre of a named active object (its collider, else its renderer's bounds, else its position).</summary>
    public TestDriver Tap(string nameOrPath) => TapAt(CentreOf(Get(nameOrPath)));

    public static Vector2 CentreOf(SceneObject o)
    {
        if (CentreOfCollider(o) is { } hit) return hit;
        var r = o.GetComponent<Renderer>();
        if (r is not null && r.IsActiveAndEnabled) return r.Bounds.Center;
        var p = o.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses a key for one frame.</summary>
    public TestDriver Key(Key key)
    {
        Host.Backend.PendingInput += s => s.SetKeyHeld(key, true);
        Frames();
        Host.Backend.PendingInput += s => s.SetKeyHeld(key, false);
        return Frames();
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Log.Logged -= onLog;
            if (TempDirectory is not null)
            {
                try { Directory.Delete(TempDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
