/*
 * Checks how pausing, the back key and the camera zoom behave while the game runs. PauseManager is
 * driven from two sides, by the game through SetPause and by the app going to background through
 * Runtime.SetPaused, and the tests check which side wins. A pause is observed through the time
 * scale, the audio listener, the OnPause event and running tweens.
 */
using Engine;
using Engine.Tweening;
using ZEF.ADS;

namespace ZEF.Tests;

public class PauseAndKeysTests : IDisposable
{
    readonly FrameworkFixture content = new();
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_pause_asked_for_by_the_game_survives_the_app_going_to_background_and_back()
    {
        using var d = content.Driver().Boot();
        var seen = new List<bool>();
        PauseManager.OnPause += seen.Add;
        PauseManager.SetPause(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        d.Runtime.SetPaused(true);
        d.Runtime.SetPaused(false);
        // Coming back from background lifts only a pause that the background itself caused.
        Assert.True(PauseManager.IsPaused());
        PauseManager.SetPause(false);
        Assert.Equal((1f, false), (Time.TimeScale, AudioListener.Pause));
        d.Runtime.SetPaused(true); // app pauses are allowed again
        Assert.True(PauseManager.IsPaused());
        d.Runtime.SetPaused(false);
        Assert.False(PauseManager.IsPaused());
        // The first trip to background adds no entry, because the game was already paused; the
        // four entries come from SetPause and the second trip.
        Assert.Equal(new[] { true, false, true, false }, seen);
    }

    [Fact]
    public void Background_during_a_full_screen_advert_changes_nothing_and_toggle_twice_returns()
    {
        using var d = content.Driver().Boot();
        AdsInterop.isFullscreenAdVisible = true;
        d.Runtime.SetPaused(true);
        Assert.False(PauseManager.IsPaused());
        AdsInterop.isFullscreenAdVisible = false;
        int raised = 0;
        PauseManager.OnPause += _ => raised++;
        PauseManager.TogglePause();
        PauseManager.TogglePause();
        Assert.False(PauseManager.IsPaused());
        Assert.Equal(2, raised);
    }

    [Fact]
    public void While_paused_game_time_is_held_still_even_if_other_code_restarts_it()
    {
        using var d = content.Driver().Boot();
        PauseManager.SetPause(true);
        d.Frames(2);
        // Plays other code restarting time. The hold is renewed as frames pass, so frames must run
        // before the scale is checked.
        Time.TimeScale = 1f;
        d.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        PauseManager.SetPause(false);
        d.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Escape_reaches_subscribers_except_during_a_scene_transition()
    {
        content.Scene("Second", """[ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ]""");
        using var d = content.Driver().Boot();
        var keys = new List<Key>();
        Action<Key> handler = keys.Add;
        KeyListener.OnKeyPressed += handler;
        d.Key(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, keys);
        d.Key(Key.Space); // not registered
        Assert.Single(keys);
        // With its last handler gone the listener switches itself off, and the next Escape reaches
        // nobody.
        KeyListener.OnKeyPressed -= handler;
        Assert.False(KeyListener.Instance!.Enabled);
        d.Key(Key.Escape);
        Assert.Single(keys);
    }

    /// <summary>
    /// The expected zoom is 5 * (16/9) / a, where a is the screen's aspect moved part of the way to
    /// 16:9. For 2960x1440, 2.056 moves to 1.917 and the zoom is about 4.638; for 2048x1536, 1.333
    /// moves to 1.556 and gives about 5.714. For 2560x1600, a stays 1.6 and gives about 5.556,
    /// which keeps the full default width in view.
    /// </summary>
    [Theory]
    [InlineData(2960, 1440, 5f * (16f / 9f) / (2960f / 1440f + 0.5f * (16f / 9f - 2960f / 1440f)))] // half-way to the 16:9 width
    [InlineData(1920, 1080, 5f)]                                                                      // the default aspect: unchanged
    [InlineData(2048, 1536, 5f * (16f / 9f) / (4f / 3f + 0.5f * (16f / 9f - 4f / 3f)))]             // 4:3, the last entry
    [InlineData(2560, 1600, 5f * (16f / 9f) / (1.6f + 0f * (16f / 9f - 1.6f)))]                     // 16:10 moves fully (type 2)
    public void Smart_aspect_ratio_moves_the_zoom_toward_the_default_width(int w, int h, float expected)
    {
        using var d = new Engine.Testing.TestDriver(new RuntimeOptions { ContentRoot = content.Root, ScreenWidth = w, ScreenHeight = h, Assemblies = { typeof(PauseManager).Assembly } }).Boot();
        var cam = Camera.Main!;
        cam.SceneObject.AddComponent<SmartAspectRatio>();
        // The zoom is already set when AddComponent returns, whereas the component's own removal
        // is checked a frame later.
        Assert.Equal(expected, cam.OrthographicSize, 3);
        d.Frames(1);
        // It removes itself once it has adapted the zoom; on the default aspect it stays, changing nothing.
        if (w * 9 == h * 16) Assert.NotNull(cam.GetComponent<SmartAspectRatio>());
        else Assert.Null(cam.GetComponent<SmartAspectRatio>());
    }
}

/// <summary>
/// Checks that a pause remembers which tweens it stopped itself, so that resuming does not wake one
/// the game had paused earlier.
/// </summary>
public class TweenPauseTests : IDisposable
{
    readonly FrameworkFixture content = new();
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_pause_stops_the_playing_tweens_and_resumes_only_those()
    {
        using var d = content.Driver().Boot();
        var moving = new SceneObject("moving").Transform;
        var held = new SceneObject("held").Transform;
        // Ignoring the time scale keeps this tween moving at scale 0, so it stands still below
        // only if the pause stops the tween itself.
        Engine.Tweening.Tweens.Move(moving, new System.Numerics.Vector3(10, 0, 0), 1f).SetUpdate(ignoreTimeScale: true);
        var heldTween = Engine.Tweening.Tweens.Move(held, new System.Numerics.Vector3(10, 0, 0), 1f).SetUpdate(ignoreTimeScale: true);
        heldTween.Pause(); // paused by the game itself before the pause
        PauseManager.SetPause(true);
        var at = moving.Position.X;
        d.Seconds(0.5f);
        Assert.Equal(at, moving.Position.X); // real-time tweens stop too while paused
        PauseManager.SetPause(false);
        // 0.3 of the tween's 1 second is enough to show movement.
        d.Seconds(0.3f);
        Assert.True(moving.Position.X > at);
        Assert.False(heldTween.IsPlaying);
    }
}
