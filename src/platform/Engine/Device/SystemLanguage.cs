using System.Globalization;

namespace Engine;

/// <summary>
/// The language of the device. The numbers are fixed: the game's own language list uses the
/// same values for the languages both know (English = 10, Russian = 30, Turkish = 37), so a
/// value converts by number. Languages the game lists beyond 39 (Hindi, Filipino, Kazakh) keep
/// the game's numbers too; 40 to 42 are the device-only variants and Unknown.
/// </summary>
public enum SystemLanguage
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
    Hindi = 50,
    Filipino = 51,
    Kazakh = 52,
}

/// <summary>Works out the device language from a name, a locale string ("ru_RU.UTF-8") or the process culture.</summary>
public static class SystemLanguages
{
    static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
        ["fil"] = SystemLanguage.Filipino, ["tl"] = SystemLanguage.Filipino, ["kk"] = SystemLanguage.Kazakh,
    };

    /// <summary>
    /// A language from what a user or a host wrote: a member name ("Russian", any case) or a
    /// locale ("ru", "pt-BR", "zh_TW.UTF-8"). Null when it names no language.
    /// </summary>
    public static SystemLanguage? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (!char.IsDigit(text[0]) && !text.Contains(',') && Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var named)) return named;
        return FromLocale(text);
    }

    /// <summary>A POSIX or BCP 47 locale: "ru_RU.UTF-8", "sr@latin", "zh-Hant-HK". Null for "C", "POSIX" and unknown codes.</summary>
    public static SystemLanguage? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s.Equals("C", StringComparison.OrdinalIgnoreCase) || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return null;
        var parts = s.Split('_', '-');
        if (!ByCode.TryGetValue(parts[0], out var lang)) return null;
        if (lang != SystemLanguage.Chinese || parts.Length == 1) return lang;
        // Chinese is told apart by script when given, else by region.
        foreach (var p in parts.Skip(1))
        {
            switch (p.ToUpperInvariant())
            {
                case "HANS": case "CN": case "SG": case "MY": return SystemLanguage.ChineseSimplified;
                case "HANT": case "TW": case "HK": case "MO": return SystemLanguage.ChineseTraditional;
            }
        }
        return lang;
    }

    /// <summary>
    /// The desktop's language: the first of LANGUAGE (a colon list), LC_ALL, LC_MESSAGES and LANG
    /// that names a language, then the process UI culture; Unknown when nothing does.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?>? getVariable = null, CultureInfo? culture = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            foreach (var item in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (FromLocale(item) is { } found) return found;
        }
        culture ??= CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name) && FromLocale(culture.Name) is { } fromCulture) return fromCulture;
        return SystemLanguage.Unknown;
    }
}
