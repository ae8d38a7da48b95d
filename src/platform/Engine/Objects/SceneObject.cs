/*
 * Ties a named object to its components, its place in a scene and a cached live flag. The flag is
 * true when the object and its ancestors are active and the root's scene is live. SetActive and
 * Transform.SetParent note the old state, make their change, then call LiveMaybeChanged, which
 * recomputes the answer and passes a difference to the runtime's lifecycle. Component lookups scan
 * one list in attach order and skip destroyed entries. The static members forward to the current
 * runtime's scenes or to the cloner.
 */
namespace Engine;

/// <summary>An object of a scene: a name, an active flag, a transform, and components.</summary>
public sealed class SceneObject : EngineObject
{
    string name;
    bool activeSelf = true;
    /// <summary>
    /// Attach order matters: the transform is added first by the constructor, and single lookups
    /// return the earliest match.
    /// </summary>
    internal readonly List<Component> components = new();
    internal Scene? scene;
    /// <summary>
    /// Cached counterpart of ComputeLive, so searches need not climb the hierarchy for each object
    /// they visit.
    /// </summary>
    internal bool live;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Creates an object in the active scene (or detached, when no scene is loaded).</summary>
    public SceneObject(string name = "New Object") : this(name, true) { }

    public SceneObject(string name, params Type[] componentTypes) : this(name, true)
    {
        // Types are added in array order, so a component being attached can find those listed
        // before it, but not those after.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal SceneObject(string name, bool placeInActiveScene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes in directly rather than through AttachComponent, so neither
        // OnAttached nor the lifecycle is called for it.
        components.Add(Transform);
        if (placeInActiveScene && Runtime.TryGetCurrent(out var rt) && rt.Scenes.ActiveScene is { } s)
        {
            scene = s;
            s.AddRoot(this);
            // A new object has no parent and its own flag is on, so the scene alone decides.
            // Without a runtime or an active scene the object stays detached: no scene, and not
            // live.
            live = s.IsLive;
        }
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public bool ActiveSelf => activeSelf;
    public Scene? Scene => scene;

    /// <summary>Active itself and through all its parents, in a loaded scene.</summary>
    public bool ActiveInHierarchy => live;

    internal bool IsLive => live && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // Writing activeSelf does not touch live, so this is the state before the change. Under an
        // inactive parent both old and new state are false, and only the flag changes.
        bool was = live;
        activeSelf = value;
        LiveMaybeChanged(was);
    }

    /// <summary>Sets the flag of an object that is still being built (no callbacks).</summary>
    internal void SetActiveDetached(bool value) => activeSelf = value;

    /// <summary>
    /// Climbs to the root using the flags themselves, not the cache. Only the root's scene is
    /// consulted, and one inactive ancestor is enough to give false.
    /// </summary>
    internal bool ComputeLive()
    {
        if (destroyed || !activeSelf) return false;
        var p = Transform.Parent;
        if (p is not null) return p.SceneObject.ComputeLive();
        return scene is not null && scene.IsLive;
    }

    /// <summary>Re-evaluates the live state of this object and its subtree after a change.</summary>
    internal void LiveMaybeChanged(bool wasLive)
    {
        bool now = ComputeLive();
        if (now == wasLive) return;
        // With no runtime there is no lifecycle to notify, so the flags are written directly and
        // no callbacks run.
        if (!Runtime.TryGetCurrent(out var rt)) { SetLiveFlags(now); return; }
        if (now) rt.Lifecycle.Activate(this); else if (wasLive) rt.Lifecycle.Deactivate(this);
    }

    void SetLiveFlags(bool value)
    {
        // Children receive this object's result, not the incoming value, so a child that is
        // switched off also keeps its whole subtree dark when a parent comes alive.
        live = value && activeSelf;
        foreach (var c in Transform.children) c.SceneObject.SetLiveFlags(live);
    }

    /// <summary>
    /// Each object stores its own scene reference, so moving a parent means rewriting the whole
    /// subtree.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(s);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be created");
        // The object already has its transform, so asking for one returns that instead of creating
        // a second.
        if (type == typeof(Transform)) return Transform;
        // nonPublic lets a component keep its parameterless constructor private or internal.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        // Runs once the component is in the list, so a lookup made from OnAttached can find it.
        // The lifecycle hears of it last, and only on a live object.
        c.OnAttached();
        if (live && Runtime.TryGetCurrent(out var rt)) rt.Lifecycle.ComponentAddedLive(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, since the constraint only asks for a reference type.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Built on the unfiltered list, so a component marked destroyed but not yet removed can still
    /// appear here, unlike in GetComponents.
    /// </summary>
    public ListView<Component> Components => new(components);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An object that is not live ends the search of its branch, since nothing below it can be
        // live either. Otherwise the search is depth first, the object itself before its children.
        if (!includeInactive && !live) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in Transform.children)
        {
            var r = c.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // The same cut applies at each level. One list is passed down the recursion, so
            // results come out parent first, then child by child.
            if (!inactive && !o.live) return;
            foreach (var c in o.components) if (c is T t && !c.destroyed) into.Add(t);
            foreach (var ch in o.Transform.children) Collect(ch.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this level but keeps climbing: from a switched-off child under a live parent,
            // the parent's component is still found.
            if (!includeInactive && !t.SceneObject.live) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a named method (no argument, or one) on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // Iterates over a copy, because an invoked method may add or remove components, and
        // changing the list would break the enumeration.
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            // The one-argument form wins. Its argument array is built even for a null argument, so
            // the method receives null; the form without parameters is tried next and drops the
            // argument.
            var m = b.FindMethod(methodName, 1);
            object?[]? args = m is null ? null : new[] { argument };
            if (m is null) m = b.FindMethod(methodName, 0);
            if (m is null) continue;
            // A failure is logged and the loop goes on to the next behaviour. Exceptions thrown
            // inside the method arrive wrapped, so the inner one is reported; an ArgumentException
            // means the argument did not fit the parameter.
            try { m.Invoke(b, args); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{b}.{methodName}"); }
            catch (ArgumentException e) { Log.Error($"{b}.{methodName}: {e.Message}"); }
        }
    }

    // ---- finding and creating ----

    /// <summary>Finds an active object of a loaded scene by name, or by a path "Parent/Child".</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.Scenes.FindActive(nameOrPath);

    /// <summary>Finds the first active object that carries a tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindActiveWhere(o => o.Tag == tag);

    /// <summary>First live component of a type in the loaded scenes.</summary>
    public static T? FindFirst<T>() where T : class => Runtime.Current.Scenes.FindComponent<T>(includeInactive: false);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindComponents<T>(includeInactive);

    /// <summary>Keeps the object (its root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => Runtime.Current.Scenes.MakePersistent(o);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var o = Cloner.Clone(original, parent, false);
        // These setters take world values and convert them through the parent, so they must follow
        // the cloning, which sets that parent.
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var o = Cloner.Clone(original.SceneObject, parent, false);
        // The whole object is cloned, and the result is then looked up on the copy by the
        // original's runtime type, not by T, which may be a base class.
        return (T)o.GetComponent(original.GetType())!;
    }

    public override string ToString() => name;
}
