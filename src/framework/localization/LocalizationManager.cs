using Engine;
using ZEF.Localization;
using ZEF.Utility;
using static ZEF.Languages;

namespace ZEF;

/// <summary>
/// The one access point for the current language and for content by name: voice clips of the
/// current language first, then the language-neutral clips.
/// </summary>
public static class LocalizationManager
{
    const string early_suffix = "early. Resources are still being analyzed. Everything should be ready during the transition from the initialization scene.";

    sealed class State
    {
        public LocalizationStorage? storage;
        public Language loaded_text_lang = Language.None;
        public Dictionary<string, string>? localization_text;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());
    static State S => state.Value;

    public static LocalizationStorage? storage => S.storage;

    public static void Initialize(LocalizationStorage storage_handler, Language target)
    {
        S.storage = storage_handler;
        if (target != Language.None) storage_handler.InitLanguage(target);
        else storage_handler.InitLanguage();
    }

    /// <summary>The loaded language; before start-up has made one, what detection would choose.</summary>
    public static Language GetLanguage() => S.storage?.GetLoadedLang() ?? DetectLanguage(false);

    public static void SetLanguage(Language lang)
    {
        if (S.storage is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "SetLanguage(" + lang + ") before the localization storage exists");
            return;
        }
        S.storage.InitLanguage(lang);
    }

    public static event Action<Language> OnLanguageLoaded
    {
        add => LocalizationStorage.OnLanguageLoaded += value;
        remove => LocalizationStorage.OnLanguageLoaded -= value;
    }

    // ---- texts (the table itself is filled by the text loader) ----

    public static Language loaded_text_lang => S.localization_text is null ? Language.None : S.loaded_text_lang;

    /// <summary>Installs a loaded text table for a language.</summary>
    public static void SetTextTable(Dictionary<string, string>? table, Language lang)
    {
        S.localization_text = table;
        S.loaded_text_lang = lang;
    }

    public static string GetString(string key) => GetString(key, "####");

    public static string GetString(string key, string defValue)
    {
        var table = S.localization_text;
        if (table is null)
        {
            if (ZEFSettings.settings.locale_text_format != TextFormat.none)
                ZEFDebugExtensions.Error(ZEFDebug.Localization, "You try to get the string [" + key + "] " + early_suffix);
            return defValue;
        }
        if (table.TryGetValue(key, out var s)) return s;
        if (string.IsNullOrEmpty(defValue))
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "Text with key '" + key + "'  does not exist .");
            return "####";
        }
        return defValue;
    }

    /// <summary>Starts loading the text table of a language; nothing when the game has no text file.</summary>
    public static void InitLanguageText(Language lang)
    {
        if (ZEFSettings.settings.locale_text_format == TextFormat.none) return;
        if (S.localization_text is not null && S.loaded_text_lang == lang) return;
        // The text loader registers itself here when the project ships a text file.
        TextLoader?.Invoke(lang);
    }

    /// <summary>Loads a language's text table (set by the text loading module).</summary>
    public static Action<Language>? TextLoader;

    public static string FileExtension(TextFormat format) => format switch
    {
        TextFormat.JsonSingleRoot or TextFormat.JsonSeveralRoot => ".json",
        TextFormat.XmlSingleRoot or TextFormat.XmlSeveralRoot => ".xml",
        _ => "",
    };

    // ---- sounds ----

    public static void AddSound(AudioClip? clip, bool multilanguage)
    {
        if (clip is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "You try to add the NULL AudioClip");
            return;
        }
        if (S.storage is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "You try to add the AudioClip [" + clip.Name + "] " + early_suffix);
            return;
        }
        S.storage.AddSound(clip, multilanguage);
    }

    /// <summary>The clip of that name (any case): the current language's voice first, then the neutral sounds.</summary>
    public static AudioClip? GetSound(string name)
    {
        var st = S.storage;
        if (st is null)
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "You try to get the AudioClip [" + name + "] " + early_suffix);
            return null;
        }
        if (st.TryGetSoundLang(name, out var clip)) return clip;
        if (st.TryGetSoundNonLang(name, out clip)) return clip;
        ZEFDebugExtensions.Error(ZEFDebug.Localization, "Sound [" + name + "] not found!");
        return null;
    }
}
