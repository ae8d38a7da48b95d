/*
 * Boots the game with a given device language and checks three results: the language
 * LocalizationManager settles on, the number stored under CurrentLanguage, and the folder a sound
 * clip is taken from. Boot turns the fixture's content folder and a device name into a running
 * driver, and Folder reduces a clip to the name of its folder. xUnit creates a new instance of the
 * class for each test case, so every case has its own fixture. A test that needs a stored choice
 * to outlive a run passes one data directory to several boots in turn.
 */
using System.Globalization;
using Engine;
using Engine.Testing;
using static ZEF.Languages;

namespace ZEF.Tests;

/// <summary>Which language the game picks, what it stores, and which clip a name gives.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The gaps matter: tobo_2 exists in English alone, tobo_3 nowhere, Turkish has no folder, and
    /// buttons is neutral.
    /// </summary>
    readonly FrameworkFixture content = new FrameworkFixture("Main")
        .CopyResources(
            "Sounds/NonLanguage/buttons.ogg",
            "Sounds/MultiLanguage/English/tobo_1.ogg", "Sounds/MultiLanguage/English/tobo_2.ogg",
            "Sounds/MultiLanguage/Russian/tobo_1.ogg");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Android is the default because an unknown device language is looked up in the device locale
    /// only there. The caller owns the returned driver and must dispose it before the next boot on
    /// the same data.
    /// </summary>
    TestDriver Boot(string device, string? dataDir = null, DevicePlatform platform = DevicePlatform.Android) =>
        new TestDriver(new RuntimeOptions
        {
            ContentRoot = content.Root, DataDirectory = dataDir, Language = device, Platform = platform,
            Assemblies = { typeof(ZEFSettingsData).Assembly },
        }).Boot();

    /// <summary>
    /// Takes the last segment but one, so a path ending in Russian/tobo_1 gives Russian. A path
    /// without any separator would throw.
    /// </summary>
    static string Folder(AudioClip c) => c.ResourcePath.Replace('\\', '/').Split('/')[^2];

    [Theory]
    [InlineData("English", Language.English)]
    [InlineData("Russian", Language.Russian)]
    [InlineData("Ukrainian", Language.Russian)]
    [InlineData("Belarusian", Language.Russian)]
    [InlineData("Latvian", Language.Russian)]
    [InlineData("Lithuanian", Language.Russian)]
    [InlineData("German", Language.English)]   // neither offered nor overridden: the main language
    [InlineData("pt-BR", Language.English)]
    public void The_device_language_decides_the_first_start_and_the_choice_is_stored(string device, Language expected)
    {
        using var d = Boot(device);
        d.Frames(1);
        Assert.Equal(expected, LocalizationManager.GetLanguage());
        // The enum's number is what gets stored, so renumbering Language would turn saved choices
        // into other languages.
        Assert.Equal((int)expected, d.StoredInt("CurrentLanguage"));
        // This works because the sound folders carry the same names as the enum members.
        Assert.Equal(expected.ToString(), Folder(LocalizationManager.GetSound("tobo_1")!));
        // The warning panel speaks the game's language.
        Assert.Equal(expected, WarningPanel.LanguageSource!());
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_until_the_build_stops_offering_it()
    {
        // All three boots share this directory, which is how a choice passes from one run to the
        // next.
        var data = Path.Combine(content.Root, "data");
        using (var d = Boot("English", data))
        {
            var seen = new List<Language>();
            Languages.OnLangChange += seen.Add;
            Languages.SetLanguage(Language.Russian);
            Assert.Equal(new[] { Language.Russian }, seen);
            Assert.Equal("Russian", Folder(LocalizationManager.GetSound("tobo_1")!));
            // English and Russian are offered by default, so the language after the last one wraps
            // round to the first.
            Assert.Equal(Language.English, Languages.GetNextLanguage());
            d.Frames(2);
        }
        using (var d = Boot("English", data))
        {
            Assert.Equal(Language.Russian, LocalizationManager.GetLanguage());
            // Writing to the store directly gets round SetLanguage, which would refuse German.
            KeyValueStore.SetInt("CurrentLanguage", (int)Language.German);
            KeyValueStore.Save();
        }
        // The device is Russian here because the main language is English: a Russian result can
        // then only come from the device.
        using (var d = Boot("Russian", data))
            Assert.Equal(Language.Russian, LocalizationManager.GetLanguage()); // German is not offered: the device decides
    }

    [Fact]
    public void Setting_a_language_that_is_not_offered_logs_and_announces_the_current_one_again()
    {
        using var d = Boot("English");
        d.Frames(1);
        var seen = new List<Language>();
        Languages.OnLangChange += seen.Add;
        Languages.SetLanguage(Language.German);
        Assert.Equal(Language.English, LocalizationManager.GetLanguage());
        // The event is raised although nothing changed, so subscribers must cope with hearing the
        // same language twice.
        Assert.Equal(new[] { Language.English }, seen);
        Assert.True(d.Logged("Language are not available for project German"));
        Assert.Equal((int)Language.English, d.StoredInt("CurrentLanguage"));
        Languages.SetLanguageByName("russian"); // names match exactly
        Assert.Equal(Language.English, LocalizationManager.GetLanguage());
        Languages.SetLanguageByName("Russian");
        Assert.Equal(Language.Russian, LocalizationManager.GetLanguage());
    }

    [Fact]
    public void Without_English_the_first_offered_language_is_the_fallback()
    {
        // The order of the list counts: with English absent, its first entry, Russian, becomes the
        // main language, and the German device falls back to it.
        content.Resource("ProjectSettings.json", """{ "available_languages": ["Russian", "Turkish"] }""");
        using var d = Boot("German");
        Assert.Equal(Language.Russian, Languages.GetMainLanguage());
        Assert.Equal(Language.Russian, LocalizationManager.GetLanguage());
        Assert.Equal("Russian", Folder(LocalizationManager.GetSound("tobo_1")!));
        // A language offered without its own voices gives no voice lines, only the neutral sounds.
        Languages.SetLanguage(Language.Turkish);
        Assert.Null(LocalizationManager.GetSound("tobo_1"));
        Assert.True(d.Logged("Sound [tobo_1] not found!"));
        Assert.NotNull(LocalizationManager.GetSound("buttons"));
    }

    [Fact]
    public void Names_look_up_the_language_first_then_the_neutral_sounds_in_any_case()
    {
        using var d = Boot("English");
        Assert.Equal("English", Folder(LocalizationManager.GetSound("TOBO_2")!));
        Assert.Equal("NonLanguage", Folder(LocalizationManager.GetSound("Buttons")!));
        Assert.Null(LocalizationManager.GetSound("tobo_3"));
        Assert.True(d.Logged("Sound [tobo_3] not found!"));
        // A null clip is logged and skipped; no exception reaches the caller.
        LocalizationManager.AddSound(null, true);
        Assert.True(d.Logged("You try to add the NULL AudioClip"));
    }

    /// <summary>
    /// GetOSLanguage gives the mapping before the offered list is applied: Spanish is returned
    /// although only English and Russian are offered by default.
    /// </summary>
    [Theory]
    [InlineData("Catalan", Language.Spanish)]
    [InlineData("zh-TW", Language.Chinese)]
    [InlineData("zh-CN", Language.Chinese)]
    [InlineData("Kazakh", Language.Kazakh)]
    public void The_device_language_maps_onto_the_game_languages(string device, Language expected)
    {
        using var d = Boot(device);
        Assert.Equal(expected, Languages.GetOSLanguage());
    }

    [Fact]
    public void An_unknown_device_language_on_android_asks_the_device_locale()
    {
        // The culture outlives the test body, so it is put back in the finally block even when an
        // assertion fails.
        var ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo("ru-RU");
        try
        {
            // The UI culture plays the device locale. It is still ru-RU during the Desktop boot
            // below, so English there shows that the locale was not consulted.
            using (var d = Boot("Unknown"))
                Assert.Equal(Language.Russian, Languages.GetOSLanguage());
            // Off Android nobody is asked: the unknown language is not offered, so the main language is used.
            using (var d = Boot("Unknown", platform: DevicePlatform.Desktop))
                Assert.Equal(Language.English, LocalizationManager.GetLanguage());
        }
        finally { CultureInfo.CurrentUICulture = ui; }
    }
}
