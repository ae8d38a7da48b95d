using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The steps of one frame, in order.</summary>
public enum FramePhase
{
    /// <summary>Input has been sampled; main-thread calls and scene loads have run.</summary>
    Input,
    /// <summary>Collider press, drag and release callbacks.</summary>
    Pointer,
    Update,
    Routines,
    /// <summary>Tweens and delayed calls.</summary>
    Tweens,
    LateUpdate,
    /// <summary>Animators and particles.</summary>
    Animation,
    EndOfFrame,
}

/// <summary>A piece of the engine (physics, tweens, animators, UI) that acts at fixed points of the frame.</summary>
public interface IFrameSystem
{
    /// <summary>The phases in which <see cref="Run"/> is called, fixed when the system is registered.</summary>
    IEnumerable<FramePhase> Phases { get; }
    void Run(FramePhase phase);
}

/// <summary>What a host tells the runtime when it starts it.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The content folder (scenes, resources, build list). Defaults to the "content" folder next to the program.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>User data folder; defaults to the XDG data folder.</summary>
    public string? DataDirectory { get; set; }
    public string? CacheDirectory { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Overrides the system language (a name such as "English" or "Russian").</summary>
    public string? Language { get; set; }
    /// <summary>Scene to start in instead of the first of the build.</summary>
    public string? StartScene { get; set; }
    /// <summary>Assemblies searched for component types and start-up hooks, besides those already loaded.</summary>
    public List<Assembly> Assemblies { get; } = new();
    /// <summary>Open a log file in the data folder.</summary>
    public bool WriteLogFile { get; set; } = true;
}

/// <summary>
/// One running instance of the engine: clock, scenes, objects and systems. Hosts create it and
/// drive <see cref="Frame"/>; static facades (<see cref="Time"/>, <see cref="SceneSystem"/>, ...) read <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    static Runtime? current;
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly Dictionary<Type, IFrameSystem> systemsByType = new();
    readonly List<IFrameSystem>[] systemsByPhase;
    readonly List<Action> disposers = new();
    int mainThreadId;

    public static Runtime Current => current ?? throw new InvalidOperationException("The engine is not running (no runtime has been booted)");
    public static bool TryGetCurrent(out Runtime runtime) { runtime = current!; return current is not null; }
    public static bool IsRunning => current is not null;

    static int lastId;
    /// <summary>A number that changes with every new runtime (0 when none runs).</summary>
    public static int CurrentId => current?.Id ?? 0;
    public int Id { get; } = Interlocked.Increment(ref lastId);

    public RuntimeOptions Options { get; }
    public IHostBackend Backend { get; }
    public Clock Clock { get; } = new();
    public ContentStore Content { get; }
    public SceneSystem Scenes { get; }
    public InputState Input { get; } = new();
    public RenderWorld Rendering { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; } = new();
    internal InvokeScheduler Invokes { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool IsQuitting { get; private set; }
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised once when the application quits, after every behaviour's quit callback.</summary>
    public event Action? Quitting;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public Runtime(RuntimeOptions options, IHostBackend backend)
    {
        if (current is not null) throw new InvalidOperationException("An engine runtime is already running in this process");
        Options = options;
        Backend = backend;
        mainThreadId = Environment.CurrentManagedThreadId;
        systemsByPhase = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < systemsByPhase.Length; i++) systemsByPhase[i] = new List<IFrameSystem>();
        current = this;
        try
        {
            Types = new TypeRegistry(options.Assemblies);
            Content = new ContentStore(ResolveContentRoot(options.ContentRoot));
            Rendering.SetLayers(Content.Build.SortingLayers);
            Lifecycle = new Lifecycle(this);
            Scenes = new SceneSystem(this);
        }
        catch
        {
            current = null;
            throw;
        }
    }

    public TypeRegistry Types { get; }

    static string ResolveContentRoot(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        var next = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(next)) return next;
        // Running from a source tree: look for the repository's content folder above us.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return next;
    }

    /// <summary>Loads the first scene (or the chosen start scene) before the first frame.</summary>
    public void Start()
    {
        Scenes.LoadFirstScene(Options.StartScene);
    }

    // ---- systems ----

    /// <summary>The system of a type, created and registered on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        systemsByType[typeof(T)] = created;
        foreach (var p in created.Phases) systemsByPhase[(int)p].Add(created);
        if (created is IDisposable d) disposers.Add(d.Dispose);
        return created;
    }

    public bool TryGetSystem<T>(out T system) where T : class, IFrameSystem
    {
        var ok = systemsByType.TryGetValue(typeof(T), out var s);
        system = (s as T)!;
        return ok;
    }

    void RunSystems(FramePhase phase)
    {
        var list = systemsByPhase[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(phase); }
            catch (Exception e) { Log.Exception(e, $"{list[i].GetType().Name} ({phase})"); }
        }
    }

    // ---- threads ----

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- the frame ----

    /// <summary>Runs one frame: input, pointer, updates, routines, tweens, late updates, animation, end of frame.</summary>
    public void Frame(float unscaledDelta, double realtime)
    {
        Clock.Advance(unscaledDelta, realtime);
        Backend.SampleInput(Input);
        Input.BeginFrame();
        while (mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "main-thread call"); }
        }
        Scenes.Step();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.Pointer);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        RunSystems(FramePhase.Update);
        Routines.Resume(RoutineResume.Frame);
        RunSystems(FramePhase.Routines);
        RunSystems(FramePhase.Tweens);
        Invokes.Run(Clock.GameTime);
        Lifecycle.RunUpdates(late: true);
        RunSystems(FramePhase.LateUpdate);
        RunSystems(FramePhase.Animation);
        Routines.Resume(RoutineResume.EndOfFrame);
        RunSystems(FramePhase.EndOfFrame);
        Lifecycle.RunDestroys(Clock.GameTime);
        if (QuitRequested && !IsQuitting) Quit();
    }

    // ---- application events ----

    public void RequestQuit() => QuitRequested = true;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(b => b.CallPause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Lifecycle.Broadcast(b => b.CallFocus(focused));
    }

    /// <summary>The quit sequence: every behaviour's quit callback, the quitting event, then the stores flush.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        QuitRequested = true;
        Lifecycle.Broadcast(b => b.CallQuit());
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    /// <summary>Registers clean-up run when the runtime is disposed (stores close here).</summary>
    public void OnDispose(Action action) => disposers.Add(action);

    public void Dispose()
    {
        if (current != this) return;
        foreach (var d in Enumerable.Reverse(disposers))
        {
            try { d(); } catch (Exception e) { Log.Exception(e, "shutdown"); }
        }
        disposers.Clear();
        // Objects of a finished runtime read as destroyed, so statics that still hold them see none.
        Scenes.DiscardAll();
        current = null;
    }
}
