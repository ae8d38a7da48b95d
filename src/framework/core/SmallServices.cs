using Engine;

namespace ZEF;

/// <summary>Plays the configured splash video before anything else is shown.</summary>
public static class SplashMovie
{
    [AwakeStatic]
    public static void Play()
    {
        var path = ZEFSettings.settings.splash_video_path;
        if (string.IsNullOrEmpty(path)) return;
        // This program has no video player; the splash is skipped rather than shown badly.
        Engine.Log.Warning($"SplashMovie: full-screen video is not available here; '{path}' is skipped");
    }
}

/// <summary>Marks an object as obsolete: when it starts it logs why and switches itself off.</summary>
public class ObsoletedTemplateComponent : Behaviour
{
    public string comment = "";

    protected override void Start()
    {
        Engine.Log.Error("Game object " + Name + " on scene " + (Runtime.Current.Scenes.ActiveScene?.Name ?? "") + " are obsoleted: " + comment);
        SceneObject.SetActive(false);
    }
}
