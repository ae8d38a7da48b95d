/*
 * Checks what the engine reports about the app, the platform, the language and the machine. Tests
 * of identity write a build.json into the content folder, then call Run, which boots a driver; the
 * static Device members are read while that driver lives. Language and hardware parsing is tested
 * directly with text passed in, so those results do not depend on the machine. The last test reads
 * the real machine and therefore checks mostly bounds.
 */
using System.Globalization;
using Engine.Testing;

namespace Engine.Tests;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case, so a build.json written by one test is not seen by
    /// another.
    /// </summary>
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// The content root is set before the caller's changes are applied, and all options are fixed
    /// before Boot. The caller owns the returned driver and must dispose it.
    /// </summary>
    TestDriver Run(Action<RuntimeOptions>? set = null)
    {
        var o = new RuntimeOptions { ContentRoot = content.Root };
        set?.Invoke(o);
        return new TestDriver(o).Boot();
    }

    /// <summary>
    /// Replaces the whole file, so it must be called before Run, which reads it. The argument is a
    /// raw piece of JSON with its own key; in this kind of string only the doubled braces are
    /// filled in, and single ones are literal.
    /// </summary>
    void WriteBuild(string appSection) =>
        File.WriteAllText(Path.Combine(content.Root, "build.json"), $$"""{ "scenes": ["Main"], {{appSection}} }""");

    [Fact]
    public void Identity_comes_from_the_app_section_with_defaults_for_what_is_left_out()
    {
        // The product name is left out on purpose.
        WriteBuild("""
            "app": { "bundleIdentifier": "org.example.sleepy", "version": "2.3.4", "debugBuild": false }
            """);
        // The block ends the first driver before the file is rewritten, so the second boot starts
        // from the new settings.
        using (Run())
        {
            Assert.Equal("org.example.sleepy", Device.BundleIdentifier);
            Assert.Equal("2.3.4", Device.Version);
            Assert.Equal("Bedtime Village", Device.ProductName);
            Assert.False(Device.IsDebugBuild);
        }
        // Here the whole app section is absent, where above only one field was; each missing value
        // must fall back by itself in both cases.
        WriteBuild("\"sortingLayers\": [\"Default\"]");
        using (Run())
        {
            Assert.Equal("com.bedtimevillage.game", Device.BundleIdentifier);
            Assert.Equal("1.0.0", Device.Version);
            Assert.Equal("Bedtime Village", App.ProductName);
        }
    }

    /// <summary>
    /// Covers a section of the wrong kind, a number for text, an empty identifier and text for a
    /// flag. None may fall back quietly to a default, which is kept for values left out.
    /// </summary>
    [Theory]
    [InlineData("\"app\": []", "app: expected an object")]
    [InlineData("\"app\": { \"version\": 2 }", "app.version")]
    [InlineData("\"app\": { \"bundleIdentifier\": \"\" }", "app.bundleIdentifier")]
    [InlineData("\"app\": { \"debugBuild\": \"yes\" }", "app.debugBuild")]
    public void A_bad_app_section_fails_loudly_naming_the_field(string section, string named)
    {
        WriteBuild(section);
        // The exception comes from the boot itself, so no driver exists to dispose. Its message
        // must name both the field and the file.
        var e = Assert.Throws<ContentException>(() => Run());
        Assert.Contains(named, e.Message);
        Assert.Contains("build.json", e.Message);
    }

    [Fact]
    public void The_repository_build_list_names_the_game()
    {
        // Five steps up lead from the framework folder through the configuration, bin, project and
        // tests folders to the repository root. A change to the output layout breaks this path.
        var repoContent = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content");
        // The store is opened without booting an engine, since only the parsed build list is
        // needed.
        var store = new ContentStore(Path.GetFullPath(repoContent));
        Assert.Equal("Bedtime Village", store.Build.App.ProductName);
        Assert.False(string.IsNullOrEmpty(store.Build.App.BundleIdentifier));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, true)]
    [InlineData(DevicePlatform.iOS, true)]
    [InlineData(DevicePlatform.Desktop, false)]
    public void The_reported_platform_is_the_hosts_choice(DevicePlatform platform, bool mobile)
    {
        using var d = Run(o => o.Platform = platform);
        Assert.Equal(platform, Device.Platform);
        Assert.Equal(mobile, Device.IsMobilePlatform);
        Assert.False(Device.IsEditor);
    }

    /// <summary>
    /// A host that needs desktop behaviour has to set the platform, because the default is not
    /// taken from the machine running the test.
    /// </summary>
    [Fact]
    public void Android_is_reported_when_nothing_is_chosen()
    {
        using var d = Run();
        Assert.Equal(DevicePlatform.Android, Device.Platform);
    }

    // The framework converts by number, so these values must never move.
    [Theory]
    [InlineData(SystemLanguage.Arabic, 1)]
    [InlineData(SystemLanguage.Catalan, 5)]
    [InlineData(SystemLanguage.Chinese, 6)]
    [InlineData(SystemLanguage.English, 10)]
    [InlineData(SystemLanguage.Hungarian, 18)]
    [InlineData(SystemLanguage.Russian, 30)]
    [InlineData(SystemLanguage.Turkish, 37)]
    [InlineData(SystemLanguage.Ukrainian, 38)]
    [InlineData(SystemLanguage.Vietnamese, 39)]
    [InlineData(SystemLanguage.Hindi, 50)]
    [InlineData(SystemLanguage.Kazakh, 52)]
    public void Language_numbers_are_fixed(SystemLanguage language, int value) => Assert.Equal(value, (int)language);

    [Fact]
    public void Device_only_languages_do_not_collide_with_the_numbered_ones()
    {
        // GetValues returns an entry for each named constant, so two names sharing a number appear
        // as a repeated value and make the counts differ.
        var values = Enum.GetValues<SystemLanguage>().Select(l => (int)l).ToList();
        Assert.Equal(values.Count, values.Distinct().Count());
        // The range covers 0 to 39, the block the numbered languages up to Vietnamese lie in.
        // Hindi and Kazakh lie above it and are covered by the check for repeats.
        Assert.DoesNotContain((int)SystemLanguage.Unknown, Enumerable.Range(0, 40));
        Assert.DoesNotContain((int)SystemLanguage.ChineseSimplified, Enumerable.Range(0, 40));
        Assert.DoesNotContain((int)SystemLanguage.ChineseTraditional, Enumerable.Range(0, 40));
    }

    /// <summary>
    /// Accepts names in any case and locale codes with a region, script, encoding or modifier. The
    /// last two rows matter because plain enum parsing would take "10" as English and would combine
    /// a comma-separated list; both must be refused.
    /// </summary>
    [Theory]
    [InlineData("Russian", SystemLanguage.Russian)]
    [InlineData("english", SystemLanguage.English)]
    [InlineData("uk", SystemLanguage.Ukrainian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ca_ES@valencia", SystemLanguage.Catalan)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("Unknown", SystemLanguage.Unknown)]
    [InlineData("Klingon", SystemLanguage.Unknown)]
    [InlineData("10", SystemLanguage.Unknown)]
    [InlineData("English, Russian", SystemLanguage.Unknown)]
    public void The_hosts_language_option_wins(string option, SystemLanguage expected)
    {
        using var d = Run(o => o.Language = option);
        Assert.Equal(expected, Device.SystemLanguage);
        bool meantUnknown = option == "Unknown";
        // The warning is due only when the text was not understood. "Klingon" gives Unknown with a
        // warning, while "Unknown" gives the same value without one, as the host asked for it.
        Assert.Equal(expected == SystemLanguage.Unknown && !meantUnknown, d.Logged("not one the engine knows"));
    }

    /// <summary>
    /// LANGUAGE is a colon-separated list read before LANG, and an unknown entry such as xx is
    /// skipped. LC_ALL=C names no language, so the search moves on to LC_MESSAGES, which comes
    /// before LANG. The culture is used when the variables settle nothing, as with C.UTF-8 and
    /// fr-FR.
    /// </summary>
    [Theory]
    [InlineData("LANGUAGE=uk:ru|LANG=en_US.UTF-8", "", SystemLanguage.Ukrainian)]
    [InlineData("LANGUAGE=xx:ru", "", SystemLanguage.Russian)]
    [InlineData("LC_ALL=C|LC_MESSAGES=de_DE.UTF-8|LANG=fr_FR", "", SystemLanguage.German)]
    [InlineData("LANG=zh_CN.UTF-8", "", SystemLanguage.ChineseSimplified)]
    [InlineData("LANG=sr_RS@latin", "", SystemLanguage.SerboCroatian)]
    [InlineData("LANG=C.UTF-8", "fr-FR", SystemLanguage.French)]
    [InlineData("LANG=POSIX", "", SystemLanguage.Unknown)]
    [InlineData("", "", SystemLanguage.Unknown)]
    public void The_desktop_locale_is_read_from_the_environment_then_the_culture(string variables, string culture, SystemLanguage expected)
    {
        // Splits each pair at its first equals sign only. Empty entries are removed, so a row
        // without variables gives an empty table instead of failing on p[1].
        var env = variables.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // Variables are passed in as a lookup that returns null when one is unset, so the test
        // neither reads nor changes the real environment.
        var found = SystemLanguages.FromEnvironment(name => env.GetValueOrDefault(name), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Processor_facts_are_read_from_cpuinfo_text()
    {
        const string cpuinfo = "processor\t: 0\nmodel name\t: Sleepy Core 3000\ncpu MHz\t\t: 1800.000\n\nprocessor\t: 1\nmodel name\t: Sleepy Core 3000\ncpu MHz\t\t: 3400.512\n";
        // The clocks differ between the two processors, and the result comes from 3400.512,
        // rounded to 3401, not from the first entry.
        Assert.Equal((3401, "Sleepy Core 3000"), Device.ReadCpuInfo(cpuinfo));
        Assert.Equal((0, ""), Device.ReadCpuInfo(null));
        // A missing clock gives 0 and not an exception, so callers must take 0 as not known.
        Assert.Equal((0, ""), Device.ReadCpuInfo("Processor\t: ARMv7\nBogoMIPS: 38.40\n")); // no clock given
        // Converts kB to MB by 1024 and drops the fraction: 16295788 / 1024 is about 15913.86,
        // giving 15913.
        Assert.Equal(15_913, Device.ReadMemInfo("MemTotal:       16295788 kB\nMemFree:         123 kB\n"));
        // Null tells a missing total apart from a real number, so the caller can choose another
        // source.
        Assert.Null(Device.ReadMemInfo("nothing here"));
    }

    [Fact]
    public void Hardware_facts_of_this_machine_are_plausible()
    {
        Assert.True(Device.ProcessorCount >= 1);
        // Zero is allowed here because some machines give no clock.
        Assert.True(Device.ProcessorFrequency >= 0);
        Assert.True(Device.SystemMemorySize > 0);
        Assert.Equal(0, Device.GraphicsMemorySize);
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
        // The pattern is anchored only at the start, so anything may follow the first two numbers.
        Assert.Matches(@"^\d+\.\d+", Device.EngineVersion);
    }
}
