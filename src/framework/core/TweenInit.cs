using Engine;
using Engine.Tweening;

namespace ZEF;

/// <summary>Tweening defaults at start-up, and the tweens that a pause stops are resumed with the game.</summary>
public static class TweenInit
{
    static readonly RuntimeLocal<List<Tween>?> pausedByPause = new(() => null);

    [AwakeStatic]
    public static void InitDefault()
    {
        AwakeStatic.Done(typeof(TweenInit));
        var settings = Tweens.Settings;
        settings.SafeMode = true;
        settings.LogBehaviour = TweenLogBehaviour.ErrorsOnly;
        PauseManager.OnPause += OnPause;
    }

    static void OnPause(bool paused)
    {
        if (paused)
        {
            pausedByPause.Value = Tweens.PauseAll();
            return;
        }
        var list = pausedByPause.Value;
        pausedByPause.Value = null;
        if (list is not null) Tweens.Play(list);
    }
}
