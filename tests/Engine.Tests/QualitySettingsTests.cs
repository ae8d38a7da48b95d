/*
 * Checks that quality levels start at the highest, are clamped to the known range, and announce
 * real changes to listeners that last only as long as their runtime.
 */
namespace Engine.Tests;

public class QualitySettingsTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    [Fact]
    public void Levels_are_named_and_start_at_the_highest()
    {
        using var d = content.Driver().Boot();
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.Names);
        Assert.Equal(2, QualitySettings.Level);
    }

    /// <summary>
    /// For example, -3 is clamped to 0, which differs from the starting level 2, so listeners hear
    /// (0, true) and the range error is logged. 99 is clamped to 2, so only the error appears.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(-3, 0, true)]
    [InlineData(99, 2, false)] // clamped to the current level: no change, no event
    public void Set_level_clamps_and_tells_listeners_of_a_change(int asked, int expected, bool expensive)
    {
        using var d = content.Driver().Boot();
        var seen = new List<(int, bool)>();
        QualitySettings.Changed += (level, exp) => seen.Add((level, exp));
        QualitySettings.SetLevel(asked, expensive);
        Assert.Equal(expected, QualitySettings.Level);
        Assert.Equal(expected == 2 ? [] : new[] { (expected, expensive) }, seen);
        // Asked and expected differ only in the rows that were clamped.
        Assert.Equal(asked != expected, d.Logged("out of range"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_listeners_end_with_the_runtime()
    {
        int calls = 0;
        using (var d = content.Driver().Boot())
        {
            // The count rises before the throw, so a failing call is still counted.
            QualitySettings.Changed += (_, _) => { calls++; throw new InvalidOperationException("listener broke"); };
            QualitySettings.SetLevel(1);
            Assert.Equal(1, QualitySettings.Level);
            Assert.True(d.Logged("listener broke"));
        }
        using (content.Driver().Boot())
        {
            Assert.Equal(2, QualitySettings.Level);
            QualitySettings.SetLevel(0);
        }
        // A listener that outlived the first runtime would have made this 2 through the second
        // SetLevel.
        Assert.Equal(1, calls);
    }
}
