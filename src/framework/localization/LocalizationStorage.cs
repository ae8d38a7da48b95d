using Engine;
using ZEF.Utility;
using static ZEF.Languages;

namespace ZEF.Localization;

/// <summary>Holds the loaded clips and the loaded language, and announces language changes.</summary>
public abstract class LocalizationStorage
{
    protected readonly Dictionary<string, AudioClip> language_sounds = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, AudioClip> nonlanguage_sounds = new(StringComparer.Ordinal);
    protected Language loaded_lang = Language.None;

    static readonly RuntimeLocal<SafeEvent<Action<Language>>?> languageLoaded = new(() => null);

    public static event Action<Language> OnLanguageLoaded
    {
        add => languageLoaded.Value += value;
        remove => languageLoaded.Value -= value;
    }

    protected static void RaiseLanguageLoaded(Language lang) => languageLoaded.Value?.Invoke(lang);

    public virtual void InitLanguage() => InitLanguage(DetectLanguage(true));
    public abstract void InitLanguage(Language required_lang);
    public virtual Language GetLoadedLang() => loaded_lang == Language.None ? DetectLanguage(false) : loaded_lang;
    public virtual bool IsLanguageReady() => loaded_lang != Language.None;

    public virtual bool TryGetSoundLang(string name, out AudioClip? clip)
    {
        var ok = language_sounds.TryGetValue(name.ToLowerInvariant(), out var c);
        clip = c;
        return ok;
    }

    /// <summary>An empty neutral table counts as found (with no clip), so a game without neutral sounds logs nothing.</summary>
    public virtual bool TryGetSoundNonLang(string name, out AudioClip? clip)
    {
        clip = null;
        if (nonlanguage_sounds.Count == 0) return true;
        var ok = nonlanguage_sounds.TryGetValue(name.ToLowerInvariant(), out var c);
        clip = c;
        return ok;
    }

    internal void AddSound(AudioClip clip, bool multilanguage) => Add(multilanguage ? language_sounds : nonlanguage_sounds, clip);

    /// <summary>Keyed by lower-case name; a second clip of the same name is reported and the first one stays.</summary>
    protected static void Add(Dictionary<string, AudioClip> dict, AudioClip clip)
    {
        try { dict.Add(clip.Name.ToLowerInvariant(), clip); }
        catch (ArgumentException e) { ZEFDebugExtensions.Exception(ZEFDebug.Localization, "Can't add sound [" + clip.Name + "]", e); }
    }

    protected void SetReadyLanguage(Language lang, bool save)
    {
        loaded_lang = lang;
        if (lang == Language.None) return;
        LocalizationManager.InitLanguageText(lang);
        if (save) SaveSetting(lang);
        RaiseLanguageLoaded(lang);
    }
}

/// <summary>Clips from the built-in resources: "Sounds/NonLanguage/" once, "Sounds/MultiLanguage/&lt;language&gt;/" per language.</summary>
public class LocalizationResources : LocalizationStorage
{
    public const string multi_language_folder = "Sounds/MultiLanguage/";
    public const string non_language_folder = "Sounds/NonLanguage/";

    public LocalizationResources()
    {
        foreach (var clip in Resources.LoadAll<AudioClip>(non_language_folder)) Add(nonlanguage_sounds, clip);
    }

    public override void InitLanguage(Language required_lang)
    {
        if (required_lang == loaded_lang) return;
        if (IsAvailable(required_lang))
        {
            language_sounds.Clear();
            var clips = Resources.LoadAll<AudioClip>(multi_language_folder + required_lang + "/");
            ZEFDebugExtensions.Log(ZEFDebug.Localization, "Initialization resources for " + required_lang);
            foreach (var clip in clips) Add(language_sounds, clip);
            SetReadyLanguage(required_lang, true);
        }
        else
        {
            ZEFDebugExtensions.Error(ZEFDebug.Localization, "Language are not available for project " + required_lang);
            SetReadyLanguage(loaded_lang, false);
        }
    }

    /// <summary>Names of the voice clips loaded now (for checks and tools).</summary>
    public IEnumerable<string> LanguageSoundNames => language_sounds.Keys;
    public IEnumerable<string> NonLanguageSoundNames => nonlanguage_sounds.Keys;
}

/// <summary>The start-up step that loads the sounds of the detected language.</summary>
public static class InitLocalization
{
    [AwakeStatic]
    public static void Init()
    {
        AwakeStatic.Done(typeof(InitLocalization));
        // The warning panel's texts follow the game's language, not only the device's.
        WarningPanel.LanguageSource = LocalizationManager.GetLanguage;
        if (ZEFSettings.settings.asset_bundle_storage_enabled) return;
        LocalizationManager.Initialize(new LocalizationResources(), Language.None);
    }
}

public static class LanguageAudio
{
    public static AudioClip? GetSoundByName(string name, bool multilanguage) => LocalizationManager.GetSound(name);
}
