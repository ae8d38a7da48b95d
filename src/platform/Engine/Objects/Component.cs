namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;

    /// <summary>False only for a component made with <c>new</c> and never added to an object.</summary>
    internal bool IsAttached => owner is not null;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set { if (owner is not null) owner.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject o) => owner = o;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>Called when the component is attached, before any callback (engine components set up here).</summary>
    internal protected virtual void OnAttached() { }

    /// <summary>Called when the object becomes live or stops being live (engine components register with systems here).</summary>
    internal protected virtual void OnLiveChanged(bool live) { }

    bool liveNotified;

    internal void NotifyLive(bool value)
    {
        if (liveNotified == value) return;
        liveNotified = value;
        try { OnLiveChanged(value); }
        catch (Exception e) { Log.Exception(e, $"{this} (activation)"); }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
