namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle = 1;
    internal readonly List<Transform> rootTransforms = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    /// <summary>Position in the build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    internal bool IsLive { get; set; }
    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; internal set; }

    public int RootCount => rootTransforms.Count;

    public SceneObject[] GetRootObjects()
    {
        var r = new SceneObject[rootTransforms.Count];
        for (int i = 0; i < r.Length; i++) r[i] = rootTransforms[i].SceneObject;
        return r;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!rootTransforms.Contains(o.Transform)) rootTransforms.Add(o.Transform);
    }

    internal void RemoveRoot(SceneObject o) => rootTransforms.Remove(o.Transform);
    internal int RootIndex(SceneObject o) => rootTransforms.IndexOf(o.Transform);

    public override string ToString() => Name;
}

public enum LoadMode { Single, Additive }

/// <summary>
/// Progress of an asynchronous load or unload. Completion listeners added after it finished are
/// called at once.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    /// <summary>When false the load parks at 0.9 until it is set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    /// <summary>Set when the operation failed (the error was logged).</summary>
    public string? Error { get; internal set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Call(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        if (error is null) Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null) return;
        foreach (Action<AsyncOperation> d in c.GetInvocationList()) Call(d);
    }

    void Call(Action<AsyncOperation> d)
    {
        try { d(this); } catch (Exception e) { Log.Exception(e, "scene operation listener"); }
    }
}
