/*
 * Checks that the static Screen properties mirror the run that is currently booted. The tests
 * share one pattern: boot a driver over the content fixture, change a value through Screen or on
 * the host's backend, then assert what the other side or the next read gives. Booting comes first
 * because Screen has no instance of its own and is read here only while a driver is alive.
 */
namespace Engine.Tests;

public class ScreenTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(1024, 768, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    public void Size_safe_area_and_orientation_follow_the_window(int width, int height, ScreenOrientation expected)
    {
        using var d = content.Driver().Boot();
        // The size changes after boot, so the assertions fail if Screen still shows the size the
        // run started with.
        d.Host.Backend.ScreenWidth = width;
        d.Host.Backend.ScreenHeight = height;
        Assert.Equal(width, Screen.Width);
        Assert.Equal(height, Screen.Height);
        Assert.Equal(new Rect(0, 0, width, height), Screen.SafeArea);
        Assert.Equal(expected, Screen.Orientation);
        // Landscape needs a width strictly greater than the height: the 800 by 800 row gives false
        // here and Portrait above.
        Assert.Equal(width > height, Screen.IsLandscape);
    }

    [Fact]
    public void Sleep_timeout_takes_seconds_or_the_two_special_values()
    {
        using (var d = content.Driver().Boot())
        {
            Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            Assert.Equal(-1, Screen.SleepTimeout);
            Screen.SleepTimeout = 60;
            Assert.Equal(60, Screen.SleepTimeout);
            // A negative number that is not one of the special values is refused: the 60 set
            // before stays and a message is logged, with no exception.
            Screen.SleepTimeout = -7;
            Assert.Equal(60, Screen.SleepTimeout);
            Assert.True(d.Logged("-7 is neither"));
        }
        using (content.Driver().Boot())
            Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout); // a new run starts from the device's setting
    }

    [Fact]
    public void Rotation_flags_default_to_landscape_and_keep_what_is_set()
    {
        using var d = content.Driver().Boot();
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown);
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToLandscapeRight = false;
        Assert.True(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void Full_screen_goes_through_the_host()
    {
        using var d = content.Driver().Boot();
        Assert.Equal(96f, Screen.Dpi);
        Screen.Fullscreen = true;
        Assert.True(d.Host.Backend.Fullscreen);
        // Written behind Screen's back, so the getter has to ask the backend instead of
        // remembering the true set above.
        d.Host.Backend.Fullscreen = false;
        Assert.False(Screen.Fullscreen);
    }
}
