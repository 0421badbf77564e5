// DeviceLanguage: the language numbers the scripts store under "cur_language" and compare against.
// The numbers are part of the saved data, so they never change; new languages go at the end.
namespace Tern.Engine;

/// <summary>
/// Maps a device's locale tag to a fixed language number and tells whether a stored number is one
/// of those listed. FromLocale cuts the tag into parts and decides by the first, the language code;
/// only Chinese goes on to read the later parts. IsDefined checks a bare number against the range
/// the enum covers, so it depends on the values running from 0 without gaps. Nothing here keeps
/// state.
/// </summary>
public enum DeviceLanguage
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
    /// <summary>
    /// A listed value like the others, so IsDefined(42) is true; it isn't the last number, as Hindi
    /// follows it.
    /// </summary>
    Unknown = 42,
    Hindi = 43,
}

public static class DeviceLanguages
{
    /// <summary>
    /// The upper bound names the last member, so a language added after Hindi must replace it here,
    /// or its number is refused. As it stands 43 passes, while 44 and -1 don't.
    /// </summary>
    public static bool IsDefined(int number) => number is >= 0 and <= (int)DeviceLanguage.Hindi;

    /// <summary>
    /// The language of a locale tag ("ll", "ll-CC" or "ll_CC", as devices report it); Unknown for none or
    /// one not listed. Chinese splits by region: the mainland and Singapore write simplified characters.
    /// </summary>
    public static DeviceLanguage FromLocale(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return DeviceLanguage.Unknown;
        var parts = tag.Trim().Split('-', '_');
        // Invariant casing keeps the match independent of the device's culture: under Turkish
        // rules "ID" would lower to a dotless i and miss "id".
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            // Parts are read left to right and the first one recognised wins, so a script code
            // placed before the region overrides it: "zh-Hant-CN" gives ChineseTraditional at
            // "Hant" and never reaches "CN".
            for (int i = 1; i < parts.Length; i++)
            {
                switch (parts[i].ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG": return DeviceLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO": return DeviceLanguage.ChineseTraditional;
                }
            }
            // Reached by a bare "zh" or when no later part is recognised.
            return DeviceLanguage.Chinese;
        }
        // Region and script are ignored from here on: "pt-BR" and "pt_PT" both give Portuguese.
        return lang switch
        {
            "af" => DeviceLanguage.Afrikaans,
            "ar" => DeviceLanguage.Arabic,
            "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian,
            "bg" => DeviceLanguage.Bulgarian,
            "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech,
            "da" => DeviceLanguage.Danish,
            "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English,
            "et" => DeviceLanguage.Estonian,
            "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish,
            "fr" => DeviceLanguage.French,
            "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek,
            "he" or "iw" => DeviceLanguage.Hebrew,
            "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic,
            "id" or "in" => DeviceLanguage.Indonesian,
            "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese,
            "ko" => DeviceLanguage.Korean,
            "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian,
            "no" or "nb" or "nn" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish,
            "pt" => DeviceLanguage.Portuguese,
            "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak,
            "sl" => DeviceLanguage.Slovenian,
            "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish,
            "th" => DeviceLanguage.Thai,
            "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian,
            "vi" => DeviceLanguage.Vietnamese,
            "hi" => DeviceLanguage.Hindi,
            _ => DeviceLanguage.Unknown,
        };
    }
}
