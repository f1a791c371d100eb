/*
 * Turns a .NET culture into one of a fixed list of interface languages, which DeviceInfo.Language
 * reports when no override is set. FromCulture takes the culture's ISO language code and looks it
 * up in a table, so region is ignored: en-US and en-GB both give English. Chinese leaves that path
 * before the lookup, because its code alone can't tell the scripts apart, and ChineseOf decides
 * from the culture's name and its parents.
 */
using System.Globalization;

namespace Engine;

/// <summary>The device's interface language, by English name.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Zero is a real language here, so a default SystemLanguage value reads as Afrikaans, not
    /// Unknown; DeviceInfo keeps its override nullable to tell "not set" from this.
    /// </summary>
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
}

public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share one value: no, nb and nn all give Norwegian, and sh, hr, sr and bs
    /// all give SerboCroatian. Chinese has no entry because FromCulture handles zh first.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of a culture. Chinese is told apart by script: Simplified (zh-Hans, zh-CN,
    /// zh-SG), Traditional (zh-Hant, zh-TW, zh-HK, zh-MO), plain Chinese when neither is given.
    /// The invariant culture and languages not in the list give Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        if (culture is null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        var iso = culture.TwoLetterISOLanguageName;
        if (iso.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseOf(culture);
        // Cultures without a two-letter code report a three-letter one, such as fil, which misses
        // the table and gives Unknown.
        return ByIsoCode.TryGetValue(iso, out var language) ? language : SystemLanguage.Unknown;
    }

    private static SystemLanguage ChineseOf(CultureInfo culture)
    {
        // Goes from the most specific name to the more general: zh-Hans-HK matches nothing, then
        // its parent zh-Hans gives Simplified. The empty name ends the walk, since the invariant
        // culture is its own parent.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            // The labels below are lower case, so the name must be lowered before it can match.
            switch (c.Name.ToLowerInvariant())
            {
                case "zh-hans" or "zh-cn" or "zh-sg" or "zh-chs": return SystemLanguage.ChineseSimplified;
                case "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" or "zh-cht": return SystemLanguage.ChineseTraditional;
            }
        }
        // Reached by plain zh, whose only parent is the invariant culture.
        return SystemLanguage.Chinese;
    }
}
