using Engine;
using ZEF.Utility;

namespace ZEF;

/// <summary>
/// Which language the game speaks: the offered list, the device language, the stored choice
/// ("CurrentLanguage") and the change event. The current language itself lives in the
/// localization manager; this class is the game's way in.
/// </summary>
public static partial class Languages
{
    public const string current_language_pref = "CurrentLanguage";

    public static Language GetLanguage() => LocalizationManager.GetLanguage();

    public static void SetLanguage(Language lang)
    {
        ZEFDebugExtensions.Log(ZEFDebug.Localization, "SetLanguage: " + lang);
        LocalizationManager.SetLanguage(lang);
    }

    public static void SetLanguageByName(string lname)
    {
        foreach (var l in available_languages)
            if (string.Equals(l.ToString(), lname, StringComparison.Ordinal))
            {
                SetLanguage(l);
                return;
            }
    }

    public static string GetLanguageName() => GetLanguage().ToString();

    public static event Action<Language> OnLangChange
    {
        add => LocalizationManager.OnLanguageLoaded += value;
        remove => LocalizationManager.OnLanguageLoaded -= value;
    }

    public static Language[] available_languages => ZEFSettings.settings.available_languages ?? Array.Empty<Language>();

    public static bool IsAvailable(Language lang) => Array.IndexOf(available_languages, lang) >= 0;

    public static int IndexOfLocalStorage(Language lang)
    {
        if (lang == Language.None) return -1;
        var list = ZEFSettings.settings.localized_local_storage;
        return list is null ? -1 : Array.IndexOf(list, lang);
    }

    public static bool IsLocalStorage(Language lang) => IndexOfLocalStorage(lang) != -1;

    public static void SaveSetting(Language lang)
    {
        KeyValueStore.SetInt(current_language_pref, (int)lang);
        NextFrameCall.SavePrefs();
    }

    /// <summary>English when offered (or nothing is listed), else the first offered language.</summary>
    public static Language GetMainLanguage()
    {
        var list = available_languages;
        if (list.Length == 0 || Array.IndexOf(list, Language.English) >= 0) return Language.English;
        return list[0];
    }

    public static Language GetNextLanguage()
    {
        var list = available_languages;
        var current = GetLanguage();
        int i = Array.IndexOf(list, current);
        if (i < 0) return current;
        return list[(i + 1) % list.Length];
    }

    public static Language GetSystemLanguage()
    {
        var lang = GetOSLanguage();
        ZEFDebugExtensions.Log(ZEFDebug.Localization, "Device language is " + lang);
        return lang;
    }

    /// <summary>
    /// The device language as a game language. The engine numbers match ours for every language
    /// both know; the two Chinese variants fold into Chinese, Catalan into Spanish (no Catalan
    /// voices), and a device the engine cannot read asks the Android locale for its English name.
    /// </summary>
    public static Language GetOSLanguage()
    {
        var sys = Device.SystemLanguage;
        switch (sys)
        {
            case SystemLanguage.Catalan:
                return Language.Spanish;
            case SystemLanguage.Unknown when Device.Platform == DevicePlatform.Android:
                return Utils.ToEnum(AndroidDisplayLanguage(), Language.English);
            case SystemLanguage.ChineseSimplified:
            case SystemLanguage.ChineseTraditional:
                return Language.Chinese;
            default:
                return (Language)(int)sys;
        }
    }

    static string? AndroidDisplayLanguage()
    {
        try
        {
            var locale = new Sdk.Android.AndroidJavaClass("java/util/Locale");
            var def = locale.CallStatic<Sdk.Android.AndroidJavaObject>("getDefault");
            var us = locale.GetStatic<Sdk.Android.AndroidJavaObject>("US");
            return def?.Call<string>("getDisplayLanguage", us);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Languages: device locale");
            return null;
        }
    }

    /// <summary>
    /// The stored choice when it is still offered; else the device language, replaced (when
    /// <paramref name="checkAvailable"/>) by its override or the main language if not offered.
    /// </summary>
    public static Language DetectLanguage(bool checkAvailable)
    {
        var stored = (Language)KeyValueStore.GetInt(current_language_pref, 0);
        if (stored != Language.None && IsAvailable(stored)) return stored;
        var lang = GetSystemLanguage();
        if (checkAvailable && !IsAvailable(lang))
        {
            lang = GetOverrideLanguage(lang);
            if (!IsAvailable(lang)) return GetMainLanguage();
        }
        return lang;
    }

    /// <summary>Neighbouring languages whose speakers are served by the Russian voices.</summary>
    public static Language GetOverrideLanguage(Language target) => target switch
    {
        Language.Belarusian or Language.Latvian or Language.Lithuanian or Language.Ukrainian => Language.Russian,
        _ => target,
    };

    public static SystemLanguage FinlterNotSupported(SystemLanguage target) => target switch
    {
        SystemLanguage.Catalan => SystemLanguage.Spanish,
        SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => SystemLanguage.Chinese,
        _ => target,
    };

    public static bool IsMuslim() => GetOSLanguage() is Language.Arabic or Language.Indonesian or Language.Turkish or Language.Kazakh;
}
