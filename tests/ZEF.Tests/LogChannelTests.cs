/*
 * Checks which messages pass the per-channel log switches and how caught exceptions are worded.
 * The switches start from ProjectSettings.json, SetEnabled changes them while the game runs, and
 * the tests read the outcome from the driver's log and error list.
 */
using ZEF.Utility;

namespace ZEF.Tests;

public class LogChannelTests : IDisposable
{
    readonly FrameworkFixture content = new();
    public void Dispose() => content.Dispose();

    [Fact]
    public void Info_follows_the_channel_while_warnings_and_errors_always_write()
    {
        content.Resource("ProjectSettings.json", """{ "scene_loader_debug": false, "audio_controller_debug": true }""");
        using var d = content.Driver().Boot();
        ZEFDebugExtensions.Log(ZEFDebug.SceneLoader, "hidden line");
        ZEFDebugExtensions.Error(ZEFDebug.SceneLoader, "Call Screen Obscured event");
        ZEFDebugExtensions.Log(ZEFDebug.Audio, "audio on");
        // A run-time change overrides the true from the settings, so the next audio line is
        // dropped while the earlier one stays in the log.
        ZEFDebugExtensions.SetEnabled(ZEFDebug.Audio, false);
        ZEFDebugExtensions.Log(ZEFDebug.Audio, "audio off");
        Assert.False(d.Logged("hidden line"));
        Assert.Contains(d.Errors, e => e.Message == "ZEF SceneLoader ► Call Screen Obscured event");
        Assert.True(d.Logged("ZEF Audio ► audio on"));
        Assert.False(d.Logged("audio off"));
        ZEFDebugExtensions.SetEnabled(ZEFDebug.SceneLoader, true);
        Assert.True(ZEFDebugExtensions.IsEnabled(ZEFDebug.SceneLoader));
    }

    [Fact]
    public void Caught_exceptions_name_the_catcher_and_clean_the_stack()
    {
        using var d = content.Driver().Boot();
        var inner = new FakeStackException("went wrong", "at A (at <00000000000000000000000000000000>:0)\nat B (at <00000000000000000000000000000000>:0)");
        var wrapped = new CatchedException("ZEF SceneLoader ► offer", inner);
        Assert.Equal("ZEF SceneLoader ► offer FakeStackException - went wrong", wrapped.Message);
        // The location in brackets is cut from each frame and a closing ^^^ line is added after
        // the inner stack.
        Assert.Equal("at A\nat B\n^^^", wrapped.StackTrace);
        Utils.LogException(new InvalidOperationException("boom"), "NextFrameCall");
        Assert.Contains(d.Errors, e => e.Level == Engine.LogLevel.Exception && e.Message == "NextFrameCall InvalidOperationException - boom");
    }

    /// <summary>
    /// An exception that was never thrown has no stack trace, so this one supplies a fixed text to
    /// clean.
    /// </summary>
    sealed class FakeStackException(string message, string stack) : Exception(message)
    {
        public override string StackTrace => stack;
    }
}
