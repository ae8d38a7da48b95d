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
        Runtime.Current.Scenes.ActiveSceneChanged += (_, _) => Scale();
    }

    static void Scale()
    {
        if (SceneObject.Find("dark_plane") is { } plane) plane.Transform.LocalScale = new Vector3(50, 50, 50);
    }
}
