using Engine;

namespace ZEF;

/// <summary>
/// Base of singleton services that live on the service host. The first one to wake is the
/// agent; later ones destroy themselves (the component only).
/// </summary>
public abstract class AgentObject<T> : Behaviour where T : AgentObject<T>
{
    public static T? agent;

    public static T? Instance => agent == null ? null : agent;

    /// <summary>Makes sure the agent exists, on the service host.</summary>
    public static void CheckAgent()
    {
        if (agent == null) ServiceContainer.gameObject.AddComponent(typeof(T));
    }

    /// <summary>Makes sure the agent exists, from an object template; false (and a warning) when the template is missing.</summary>
    public static bool CheckAgent(string template_path)
    {
        if (agent != null) return true;
        var template = ServiceContainer.LoadTemplate(template_path);
        if (template is null)
        {
            Engine.Log.Warning($"{typeof(T).Name}: the template '{template_path}' is missing or broken");
            return false;
        }
        ServiceContainer.Instantiate(template);
        return ReportMissing(template_path);
    }

    /// <summary>As <see cref="CheckAgent(string)"/>, placed on the service canvas.</summary>
    public static bool CheckUIAgent(string template_path, bool add_beginning)
    {
        if (agent != null) return true;
        var template = ServiceContainer.LoadTemplate(template_path);
        if (template is null)
        {
            Engine.Log.Warning($"{typeof(T).Name}: the template '{template_path}' is missing or broken");
            return false;
        }
        ServiceContainer.InstantiateUI(template, add_beginning);
        return ReportMissing(template_path);
    }

    /// <summary>A template whose root carries no such service does not count as having made one.</summary>
    static bool ReportMissing(string template_path)
    {
        if (agent != null) return true;
        Engine.Log.Warning($"{typeof(T).Name}: the template '{template_path}' has no {typeof(T).Name} on its root");
        return false;
    }

    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    public static new void Destroy(EngineObject? obj, float delay)
    {
        if (obj is SceneObject o && o == ServiceContainer.container)
        {
            Engine.Log.Error("It is impossible to destroy a service container!");
            return;
        }
        EngineObject.Destroy(obj, delay);
    }

    public static implicit operator bool(AgentObject<T>? a) => agent != null;

    protected override void Awake()
    {
        if (agent != null && !ReferenceEquals(agent, this))
        {
            EngineObject.Destroy(this);
            return;
        }
        agent = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(agent, this)) agent = null;
    }
}

/// <summary>The host object "ServiceContainer" that survives every scene load and carries the services.</summary>
public static class ServiceContainer
{
    static readonly RuntimeLocal<SceneObject?> host = new(() => null);
    static readonly RuntimeLocal<Transform?> canvasRoot = new(() => null);

    public static SceneObject? container { get => host.Value; private set => host.Value = value; }
    public static Transform? canvas_container { get => canvasRoot.Value; private set => canvasRoot.Value = value; }

    public static SceneObject gameObject { get { CheckContainer(); return container!; } }

    public static Transform canvas { get { CheckCanvas(); return canvas_container!; } }

    public static void CheckContainer()
    {
        if (container != null) return;
        var o = new SceneObject("ServiceContainer");
        SceneObject.DontDestroyOnLoad(o);
        container = o;
    }

    /// <summary>The service canvas; built by the canvas constructor, which registers itself here.</summary>
    public static void CheckCanvas()
    {
        CheckContainer();
        if (canvas_container != null) return;
        var root = CanvasConstructor.CreateCanvas("ServiceCanvas", Engine.UI.RenderMode.ScreenSpaceOverlay, 32766);
        root.SetParent(container!.Transform, worldPositionStays: false);
        canvas_container = root.Transform;
    }

    public static T AddComponent<T>() where T : Component, new()
    {
        CheckContainer();
        return container!.AddComponent<T>();
    }

    public static T AddComponentUI<T>() where T : Component, new()
    {
        CheckCanvas();
        return canvas_container!.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// A service template from the resources; a broken one is reported and treated as missing,
    /// so the service degrades as it does without a template instead of failing its caller.
    /// </summary>
    public static Template? LoadTemplate(string path)
    {
        try { return Resources.Load<Template>(path); }
        catch (ContentException e)
        {
            Engine.Log.Error(e.Message);
            return null;
        }
    }

    public static SceneObject Instantiate(Template template)
    {
        CheckContainer();
        return template.Instantiate(container!.Transform, worldPositionStays: false);
    }

    public static SceneObject Instantiate(SceneObject template)
    {
        CheckContainer();
        return SceneObject.Instantiate(template, container!.Transform, worldPositionStays: false);
    }

    /// <summary>A template placed on the service canvas; with add_beginning it goes beneath its siblings.</summary>
    public static SceneObject InstantiateUI(Template template, bool add_beginning)
    {
        CheckCanvas();
        var copy = template.Instantiate(canvas_container!, worldPositionStays: false);
        // The copy keeps the place authored in the template.
        var authored = template.Prototype.GetComponent<Engine.UI.RectTransform>();
        var placed = copy.GetComponent<Engine.UI.RectTransform>();
        if (authored is not null && placed is not null) placed.AnchoredPosition = authored.AnchoredPosition;
        if (add_beginning) copy.Transform.SetAsFirstSibling();
        return copy;
    }
}
