/*
 * Checks the engine's helpers for version numbers, store links, icon paths, HTML text, time
 * stamps, enum parsing and shuffling. Tests of pure functions call them directly, while those that
 * need platform options, the error log, stored preferences or the random generator first boot a
 * driver over the fixture's content folder. Each driver is disposed when its test ends, and the
 * fixture follows through Dispose.
 */
using Engine;

namespace ZEF.Tests;

public class UtilityTests : IDisposable
{
    readonly FrameworkFixture content = new();
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Digits are joined across separators, so "1.2.10" gives 1210. With no digits, or a number
    /// above the uint maximum of 4294967295, the result is 1.
    /// </summary>
    [Theory]
    [InlineData("", 1u)]
    [InlineData("1.2.10", 1210u)]
    [InlineData("v3-beta", 3u)]
    [InlineData("release", 1u)]
    [InlineData("99999999999", 1u)]
    public void Version_numbers_are_the_digits_of_the_version(string version, uint expected) =>
        Assert.Equal(expected, ConstSettings.GetVersionNumber(version));

    /// <summary>
    /// The referrer's inner = and &amp; are escaped as %3D and %26, so the store link carries it as
    /// one parameter. An empty source drops the referrer even when a medium is given.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "com.example.app", "OpenSelf", "zef_referral", null, "market://details?id=com.example.app&referrer=utm_source%3DOpenSelf%26utm_medium%3Dzef_referral")]
    [InlineData(DevicePlatform.Android, "com.example.app", "", "zef_referral", null, "market://details?id=com.example.app")]
    [InlineData(DevicePlatform.Desktop, "com.example.app", "OpenSelf", null, null, "")]
    public void Market_links_carry_the_referrer_on_android(DevicePlatform platform, string alias, string source, string? medium, string? campaign, string expected)
    {
        using var d = new Engine.Testing.TestDriver(new RuntimeOptions { ContentRoot = content.Root, Platform = platform }).Boot();
        Assert.Equal(expected, ConstSettings.GetUTMLink(alias, source, medium, campaign, null));
    }

    [Fact]
    public void Short_alias_is_an_error_and_icon_paths_keep_to_their_folder()
    {
        using var d = content.Driver().Boot();
        Assert.Equal("", ConstSettings.GetMarketURL("x"));
        Assert.Contains(d.Errors, e => e.Message == "ConstSettings: GetMarketURL( app_alias ) is empty");
        // Only the last path segment survives, so "a/b" becomes a.png inside ZEFPromo.
        Assert.EndsWith("/ZEFPromo/a.png", ConstSettings.GetStorageIconPath("a/b"));
        Assert.Null(ConstSettings.GetStorageIconPath(""));
        Assert.Null(ConstSettings.GetStorageIconPath("..")); // never a path outside the cache folder
    }

    /// <summary>
    /// A reference must end in a semicolon to be removed, so "&amp;#12 off" stays whole.
    /// </summary>
    [Theory]
    [InlineData("Caf&#233; time", "Caf time")]
    [InlineData("&#1;a&#22;b&#333;", "ab")]
    [InlineData("no refs", "no refs")]
    [InlineData("cut &#12 off", "cut &#12 off")]
    public void Numeric_references_are_removed(string text, string expected) => Assert.Equal(expected, Utils.UnencodeHtml(text));

    [Fact]
    public void Stored_time_stamps_answer_whether_time_has_passed()
    {
        using var d = content.Driver().Boot();
        Assert.True(Utils.HasTimePassed("stamp", 1, defVal: true));
        Utils.SetCurrentTimeToPref("stamp");
        Assert.False(Utils.HasTimePassed("stamp", 1, defVal: true));
        // A negative span has already elapsed straight after stamping, so no waiting is needed;
        // defVal is false to show that the answer comes from the stamp.
        Assert.True(Utils.HasTimePassed("stamp", TimeSpan.FromSeconds(-1), defVal: false));
        KeyValueStore.SetString("stamp", "garbage");
        Assert.True(Utils.HasTimePassed("stamp", 1, defVal: true));
    }

    [Fact]
    public void Enum_parsing_ignores_case_and_falls_back()
    {
        Assert.Equal(Scenes.MainMenu, Utils.ToEnum("mainmenu", Scenes.None));
        Assert.Equal(Scenes.None, Utils.ToEnum("InitScene", Scenes.None));
        Assert.Equal(Scenes.None, Utils.ToEnum<Scenes>(null, Scenes.None));
    }

    [Fact]
    public void Shuffle_keeps_every_element()
    {
        using var d = content.Driver().Boot();
        // A fixed seed keeps the shuffle repeatable, so the inequality below does not hang on
        // chance.
        Rng.Seed(3);
        var list = Enumerable.Range(0, 20).ToList();
        Utils.ShuffleThis(list);
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        // Sorting before comparing exposes a lost or duplicated element.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
    }
}
