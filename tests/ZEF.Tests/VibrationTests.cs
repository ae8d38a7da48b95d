/*
 * Drives the vibration calls through a booted driver and judges them by the log, the stored
 * setting and the state they leave. One test covers the platform and the user's setting, the other
 * a plug-in that cannot be found. Each test boots its own driver, since the platform is fixed in
 * the options at boot.
 */
using Engine;
using Engine.Testing;

namespace ZEF.Tests;

/// <summary>The vibration setting and the calls that reach the plug-in (logged by the desktop stand-in).</summary>
public sealed class VibrationTests : IDisposable
{
    readonly FrameworkFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Android is the default because calls on the desktop platform never reach the plug-in log.
    /// </summary>
    TestDriver Boot(DevicePlatform platform = DevicePlatform.Android) =>
        new TestDriver(new RuntimeOptions { ContentRoot = content.Root, Platform = platform, Assemblies = { typeof(ZEFSettingsData).Assembly } }).Boot();

    [Fact]
    public void Vibration_reaches_the_plug_in_only_on_android_and_only_when_enabled()
    {
        using (var d = Boot(DevicePlatform.Desktop))
        {
            Vibration.Vibrate(20);
            Assert.False(d.Logged("Vibrate 20 ms"));
        }
        using (var d = Boot())
        {
            Assert.True(Vibration.IsEnabled());
            Vibration.Vibrate(20);
            Vibration.VibratePattern(new long[] { 0, 100, 50, 200 });
            Vibration.Cancel();
            Assert.True(d.Logged("Vibrate 20 ms"));
            Assert.True(d.Logged("VibratePattern 0,100,50,200"));
            Assert.True(d.Logged("Vibrate stop"));

            Vibration.SetEnabled(false, true);
            Vibration.Vibrate(30);
            Assert.False(d.Logged("Vibrate 30 ms"));
            // The second argument of SetEnabled decides whether the choice is saved; true here
            // writes 0 to the store.
            Assert.Equal(0, d.StoredInt("vibroEnabled"));
            // Not saved: the process changes, the store does not.
            Vibration.SetEnabled(true, false);
            Assert.True(Vibration.IsEnabled());
            Assert.Equal(0, d.StoredInt("vibroEnabled"));
        }
    }

    [Fact]
    public void A_missing_plug_in_is_logged_once_and_switches_vibration_off_for_good()
    {
        using var d = Boot();
        // Cleared before the first Vibrate, so that call is the one that finds the class missing
        // and sets the invalid state.
        Sdk.Android.Vibrator.Installed = false;
        Vibration.Vibrate(20);
        Vibration.Vibrate(20);
        Assert.Equal(1, d.LogEntries.Count(e => e.Message.Contains("Vibration: zaz.oravovozav.urazadodurezido.Rivudezid class not found!")));
        Assert.Equal(Vibration.code_invalid, Vibration.valid_state);
        Assert.False(Vibration.IsEnabled());

        // Later choices are still stored and announced, but vibration stays off.
        var heard = new List<bool>();
        // The failing listener subscribes first, so the list below fills only if its exception
        // does not stop later listeners.
        Vibration.OnVibroEnabled += _ => throw new InvalidOperationException("listener fails");
        Vibration.OnVibroEnabled += heard.Add;
        Vibration.SetEnabled(true, true);
        Assert.Equal(new[] { true }, heard);
        Assert.False(Vibration.IsEnabled());
        // The stored 1 records the user's choice, while IsEnabled stays false because the plug-in
        // is missing.
        Assert.Equal(1, d.StoredInt("vibroEnabled"));
    }
}
