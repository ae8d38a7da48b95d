/*
 * Queues scene loads and unloads, which Step carries out once per frame. Step first handles the
 * pending unloads, then moves the load at the head of the queue by one stage: parse the file,
 * then, on a later call, activate it. LoadFirstScene skips the queue and goes straight to
 * Activate, where both paths meet. Activate and Unload keep the loaded list, the active scene and
 * the scene flags in step with each other, and raise the events. The finders walk that same list
 * in load order.
 */
namespace Engine;

/// <summary>
/// The build list and the loaded scenes: loading (single or additive, asynchronous), unloading,
/// the active scene and its change notification.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>
    /// One queued load. Step fills Roots when it parses the file, and the objects stay detached
    /// until Activate gives them a scene, so a request dropped before that has to discard them
    /// itself.
    /// </summary>
    sealed class LoadRequest
    {
        public required string Name;
        public required int BuildIndex;
        public required LoadMode Mode;
        public required AsyncOperation Op;
        public List<SceneObject>? Roots;
        /// <summary>
        /// Set before parsing starts, so Step parses a request once and treats the next visit as
        /// the activation stage.
        /// </summary>
        public bool Parsed;
    }

    readonly Runtime runtime;
    readonly List<Scene> loaded = new();
    readonly Queue<LoadRequest> loads = new();
    readonly List<(Scene scene, AsyncOperation op)> unloads = new();
    Scene? active;
    /// <summary>
    /// Created by the first MakePersistent call. It sits in the loaded list, so SceneCount,
    /// GetSceneAt and the finders include it, while unloading and activation refuse it.
    /// </summary>
    Scene? persistent;
    /// <summary>
    /// Start-up hooks run in the first Activate only; this flag keeps later scene loads from
    /// running them again.
    /// </summary>
    bool hooksRan;

    internal SceneSystem(Runtime runtime)
    {
        this.runtime = runtime;
        BuildList = runtime.Content.Build.Scenes;
    }

    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Raised with (previous, next) when the active scene changes. Previous may be null.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;
    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene? ActiveScene => active;
    public int SceneCount => loaded.Count;
    public Scene GetSceneAt(int index) => loaded[index];
    public Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);
    public bool IsInBuild(string name) => BuildIndexOf(name) >= 0;
    /// <summary>
    /// The comparison is case-sensitive, and a name listed twice yields its first position. -1
    /// means the name is absent.
    /// </summary>
    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) return i;
        return -1;
    }

    // ---- loading ----

    /// <summary>Loads the first scene of the build (or <paramref name="startScene"/>) at once, before the first frame.</summary>
    internal void LoadFirstScene(string? startScene)
    {
        // Nothing is logged and returned as null here, unlike LoadSceneAsync: an empty build list,
        // an unknown name or a missing file throws ContentException to the caller.
        var name = startScene ?? (BuildList.Count > 0 ? BuildList[0] : throw new ContentException($"{runtime.Content.BuildFile}: the build list has no scenes"));
        int index = BuildIndexOf(name);
        if (index < 0) throw new ContentException($"The scene '{name}' is not in the build list ({string.Join(", ", BuildList)})");
        var roots = ParseScene(name);
        Activate(name, index, LoadMode.Single, roots);
    }

    /// <summary>Starts loading a scene of the build. Returns null (and logs) when the scene is not in the build.</summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadMode mode = LoadMode.Single)
    {
        int index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list");
            return null;
        }
        var op = new AsyncOperation();
        // Only queued here. Step needs at least two calls to finish it: the first parses and sets
        // Progress to 0.9, the second activates and completes. With A and B queued, B is not
        // parsed until A has completed, failed or been abandoned.
        loads.Enqueue(new LoadRequest { Name = name, BuildIndex = index, Mode = mode, Op = op });
        return op;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build has {BuildList.Count} scenes");
            return null;
        }
        return LoadSceneAsync(BuildList[buildIndex], mode);
    }

    /// <summary>
    /// Gives up a load that has not activated yet: it leaves the queue (so later loads go on),
    /// its objects are dropped, and it completes with an error. False when it already activated.
    /// </summary>
    public bool AbandonLoad(AsyncOperation op)
    {
        // A finished operation is refused at once. One that is activating right now is refused
        // too, because Step takes its request off the queue before calling Activate, so the search
        // below finds nothing.
        if (op.IsDone) return false;
        var kept = new Queue<LoadRequest>();
        LoadRequest? found = null;
        foreach (var r in loads)
        {
            if (ReferenceEquals(r.Op, op)) found = r;
            else kept.Enqueue(r);
        }
        if (found is null) return false;
        // Queue has no removal from the middle, so it is refilled from the kept requests, which
        // preserves their order.
        loads.Clear();
        foreach (var r in kept) loads.Enqueue(r);
        // Roots is null when the request was not parsed yet. Otherwise no scene owns the objects,
        // so they are discarded here.
        if (found.Roots is not null) foreach (var o in found.Roots) ObjectBuilder.DiscardDetached(o);
        // Completing comes last, so listeners that run inside Complete already see the queue
        // without this load.
        op.Complete($"the load of '{found.Name}' was abandoned");
        return true;
    }

    /// <summary>Loads a scene; it replaces (or joins) the loaded scenes at the start of the next frame.</summary>
    public bool LoadScene(string name, LoadMode mode = LoadMode.Single) => LoadSceneAsync(name, mode) is not null;

    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            Log.Error($"Scene '{scene.Name}' cannot be unloaded: it is not loaded");
            return null;
        }
        // The persistent scene doesn't count as a remaining scene. The last ordinary scene may go
        // only while a load is queued; ActiveScene can then be null until that load activates, and
        // Activate makes the new scene active even for an additive load.
        if (loaded.Count(s => !s.IsPersistent) <= 1 && !loads.Any())
        {
            Log.Error($"Scene '{scene.Name}' cannot be unloaded: it is the only loaded scene");
            return null;
        }
        var op = new AsyncOperation();
        unloads.Add((scene, op));
        return op;
    }

    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s is null) { Log.Error($"Scene '{name}' cannot be unloaded: it is not loaded"); return null; }
        return UnloadSceneAsync(s);
    }

    /// <summary>Makes a new empty scene, loaded additively.</summary>
    public Scene CreateScene(string name)
    {
        // Names must be unique here because GetSceneByName returns the first match.
        if (GetSceneByName(name) is not null) throw new ArgumentException($"A scene named '{name}' is already loaded");
        // The scene starts live, so objects added later need no separate wake pass as in Activate.
        // SceneLoaded is not raised for it.
        var s = new Scene(name, -1) { IsLoaded = true, IsLive = true };
        loaded.Add(s);
        if (active is null) SetActiveScene(s);
        return s;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            Log.Error($"Scene '{scene.Name}' cannot be made active: it is not loaded");
            return false;
        }
        // Choosing the scene that is already active succeeds without an event and without touching
        // SceneLoadTime.
        if (active == scene) return true;
        var prev = active;
        // The field and the load time change before the event, so listeners read the new state. A
        // listener's exception is logged and the switch stands.
        active = scene;
        runtime.Clock.SceneLoadTime = runtime.Clock.GameTime;
        try { ActiveSceneChanged?.Invoke(prev, scene); }
        catch (Exception e) { Log.Exception(e, "active scene listener"); }
        return true;
    }

    /// <summary>Moves an object into another loaded scene (as a root).</summary>
    public void MoveObjectToScene(SceneObject o, Scene scene)
    {
        if (o.Transform.Parent is not null) { Log.Error($"Only root objects can move between scenes ('{o.Name}' has a parent)"); return; }
        // Leaving the old root list comes before joining the new one. Moving an object into the
        // scene it is already in therefore puts it last among the roots.
        o.scene?.RemoveRoot(o);
        o.SetSceneRecursive(scene);
        scene.AddRoot(o);
        bool was = o.live;
        o.LiveMaybeChanged(was);
    }

    internal void MakePersistent(SceneObject o)
    {
        // Only roots can move between scenes, so asking for a child keeps its whole tree.
        var root = o.Transform.Root.SceneObject;
        if (persistent is null)
        {
            persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true, IsLive = true, IsPersistent = true };
            loaded.Add(persistent);
        }
        if (root.scene == persistent) return;
        MoveObjectToScene(root, persistent);
    }

    /// <summary>Advances queued loads and unloads; run by the frame before any update.</summary>
    internal void Step()
    {
        if (unloads.Count > 0)
        {
            // The list is copied and cleared first because unload and completion listeners may
            // request more unloads; those wait for the next Step. A scene queued twice is unloaded
            // once, and both operations complete.
            var batch = unloads.ToArray();
            unloads.Clear();
            foreach (var (scene, op) in batch) { Unload(scene); op.Complete(); }
        }
        if (loads.Count == 0) return;
        // Peek leaves the request in place between stages, so a load parked by
        // AllowSceneActivation holds back the ones behind it.
        var req = loads.Peek();
        if (!req.Parsed)
        {
            req.Parsed = true;
            try
            {
                req.Roots = ParseScene(req.Name);
                req.Op.Progress = 0.9f;
            }
            catch (ContentException e)
            {
                // A ContentException drops the request so it can't block the queue. Progress keeps
                // its old value because Complete sets 1 only on success, and the next load starts
                // with the next Step.
                loads.Dequeue();
                Log.Error(e.Message);
                req.Op.Complete(e.Message);
                return;
            }
            return; // activation comes on a later frame, as with a real background load
        }
        if (!req.Op.AllowSceneActivation) return;
        loads.Dequeue();
        Activate(req.Name, req.BuildIndex, req.Mode, req.Roots!);
        req.Op.Complete();
    }

    List<SceneObject> ParseScene(string name)
    {
        var file = runtime.Content.ScenePath(name);
        if (!File.Exists(file)) throw new ContentException($"{runtime.Content.Relative(file)}: the scene file of '{name}' is missing");
        return ObjectBuilder.BuildScene(runtime.Content, file);
    }

    Scene Activate(string name, int buildIndex, LoadMode mode, List<SceneObject> roots)
    {
        // Remembered now because Unload sets active to null when it removes the active scene.
        var previous = active;
        if (mode == LoadMode.Single)
            foreach (var s in loaded.ToArray()) if (!s.IsPersistent) Unload(s, replacing: true);

        // The new scene is loaded but not yet live while its roots are attached, so start-up hooks
        // and active scene listeners can run before the wake pass.
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        loaded.Add(scene);
        foreach (var r in roots) { r.SetSceneRecursive(scene); scene.AddRoot(r); }
        if (mode == LoadMode.Single || active is null)
        {
            // Puts the old scene back so the event reports it. Replacing A with B raises (A, B)
            // and not (null, B), though A is already unloaded by then.
            active = previous;
            SetActiveScene(scene);
        }

        if (!hooksRan)
        {
            hooksRan = true;
            StartupHooks.Run(runtime.Types);
        }

        // From here objects can become live. The loop below uses an array copy, since waking one
        // root may add or remove others, and it skips roots destroyed or woken in the meantime.
        scene.IsLive = true;
        // Every root wakes, including objects that start-up hooks made in the scene meanwhile.
        foreach (var r in scene.GetRootObjects()) if (!r.destroyed && !r.live) r.LiveMaybeChanged(false);
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e, "scene loaded listener"); }
        return scene;
    }

    void Unload(Scene scene, bool replacing = false)
    {
        if (!scene.IsLoaded) return;
        // Objects are destroyed while the scene still counts as loaded; the flags and the list
        // change afterwards. GetRootObjects returns a copy, so destruction may shrink the root
        // list during the loop.
        foreach (var o in scene.GetRootObjects()) runtime.Lifecycle.DestroyNow(o);
        scene.IsLoaded = false;
        scene.IsLive = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            active = null;
            // When a single load replaces the scenes, no successor is picked, which avoids change
            // events for scenes about to be unloaded. Otherwise the earliest loaded ordinary scene
            // takes over, if there is one.
            if (!replacing)
            {
                var next = loaded.Find(s => !s.IsPersistent);
                if (next is not null) SetActiveScene(next);
            }
        }
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene unloaded listener"); }
    }

    /// <summary>Marks every object as destroyed without callbacks (the runtime is going away).</summary>
    internal void DiscardAll()
    {
        foreach (var s in loaded)
            foreach (var t in s.rootTransforms) Discard(t.SceneObject);
        loaded.Clear();
        active = null;

        // Sets the flags directly through the tree instead of calling DestroyNow, which is what
        // keeps callbacks out.
        static void Discard(SceneObject o)
        {
            foreach (var c in o.components) c.destroyed = true;
            foreach (var ch in o.Transform.children) Discard(ch.SceneObject);
            o.destroyed = true;
            o.live = false;
        }
    }

    // ---- finding ----

    internal SceneObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Only the first slash splits: "A/B/C" gives the live root "A", whose Transform.Find
            // gets "B/C". If that root has no live match, the search goes on to other roots with
            // the same name.
            var parts = nameOrPath.Split('/', 2);
            foreach (var s in loaded)
                foreach (var t in s.rootTransforms)
                    if (t.SceneObject.live && t.SceneObject.Name == parts[0] && t.Find(parts[1]) is { } hit && hit.SceneObject.live)
                        return hit.SceneObject;
            return null;
        }
        return FindActiveWhere(o => o.Name == nameOrPath);
    }

    /// <summary>
    /// Depth first, parent before children, in load order and then root order. An object that isn't
    /// live hides its whole subtree. The roots are copied per scene, so match may change them, but
    /// the loaded list is enumerated directly.
    /// </summary>
    internal SceneObject? FindActiveWhere(Func<SceneObject, bool> match)
    {
        foreach (var s in loaded)
            foreach (var t in s.rootTransforms.ToArray())
            {
                var r = Walk(t.SceneObject, match);
                if (r is not null) return r;
            }
        return null;

        static SceneObject? Walk(SceneObject o, Func<SceneObject, bool> match)
        {
            if (!o.live) return null;
            if (match(o)) return o;
            foreach (var c in o.Transform.children)
            {
                var r = Walk(c.SceneObject, match);
                if (r is not null) return r;
            }
            return null;
        }
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var s in loaded)
            foreach (var t in s.rootTransforms)
            {
                var c = includeInactive ? t.SceneObject.GetComponentsInChildren<T>(true).FirstOrDefault() : t.SceneObject.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>
    /// Returns a new list in load order, empty when nothing matches.
    /// </summary>
    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in loaded)
            foreach (var t in s.rootTransforms) list.AddRange(t.SceneObject.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
