using System.Numerics;
using Engine;
using ZEF;

/// <summary>Every scene's "dark_plane" is stretched over the whole view when the scene becomes active.</summary>
public static class DarkPLaneScaler
{
    static readonly RuntimeLocal<bool> hooked = new(() => false);

    [AwakeStatic]
    public static void Init()
    {
        AwakeStatic.Done(typeof(DarkPLaneScaler));
        if (hooked.Value) return;
        hooked.Value = true;
        Runtime.Current.Scenes.ActiveSceneChanged += (_, next) => Scale(next);
    }

    // The scene becomes active before its objects wake, so its objects are walked directly.
    static void Scale(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
            if (FindIn(root.Transform) is { } plane)
            {
                plane.LocalScale = new Vector3(50, 50, 50);
                return;
            }
    }

    static Transform? FindIn(Transform t)
    {
        if (t.SceneObject.Name == "dark_plane") return t;
        foreach (var child in t.Children)
            if (FindIn(child) is { } found) return found;
        return null;
    }
}
