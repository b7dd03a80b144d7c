/*
 * Turns a locale name into a SystemLanguage, either given directly or taken from the environment
 * through a lookup delegate. FromEnvironment picks one variable's value and passes it to
 * FromLocale, which strips the suffixes, splits the rest into subtags and looks the first one up
 * in a table. Chinese takes a separate path, because its result depends on the later subtags.
 * Input that matches nothing gives Unknown rather than an exception.
 */
namespace Lantern.Engine;

/// <summary>Maps POSIX locale names ("zh_TW.UTF-8", "en_US", "zh-Hans") to a <see cref="SystemLanguage"/>.</summary>
public static class LocaleLanguage
{
    static readonly string[] LOCALE_VARIABLES = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// Keys must be lower case: the comparer is ordinal and FromLocale lowers the code before the
    /// lookup. "zh" is absent because ChineseVariant handles it.
    /// </summary>
    static readonly Dictionary<string, SystemLanguage> mByCode = new(StringComparer.Ordinal)
    {
        ["ar"] = SystemLanguage.Arabic,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The first set one of LC_ALL, LC_MESSAGES, LANG decides, as for the C library's messages.</summary>
    public static SystemLanguage FromEnvironment(Func<string, string> getVariable)
    {
        foreach (var name in LOCALE_VARIABLES)
        {
            var value = getVariable(name);
            // An empty variable counts as unset, but a non-empty one ends the search even if its
            // language is unknown: LC_ALL=C with LANG=fr_FR gives Unknown, not French.
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>language[_territory][.codeset][@modifier]; "-" is taken for "_", and a script subtag (Hans, Hant) may stand in the place of the territory.</summary>
    public static SystemLanguage FromLocale(string locale)
    {
        if (string.IsNullOrEmpty(locale)) return SystemLanguage.Unknown;
        // Cuts at whichever of '.' or '@' comes first, so "zh-Hant_CN.UTF-8" becomes "zh_Hant_CN",
        // then the parts zh, Hant, CN.
        var end = locale.IndexOfAny(['.', '@']);
        var name = (end >= 0 ? locale[..end] : locale).Replace('-', '_');
        var parts = name.Split('_', StringSplitOptions.RemoveEmptyEntries);
        // Reached with no parts when nothing precedes the suffix, as in ".UTF-8".
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var language = parts[0].ToLowerInvariant();
        if (language == "zh") return ChineseVariant(parts);
        return mByCode.TryGetValue(language, out var result) ? result : SystemLanguage.Unknown;
    }

    static SystemLanguage ChineseVariant(string[] parts)
    {
        // A script subtag says more than a territory (zh_Hant_CN is still traditional).
        for (var i = 1; i < parts.Length; i++)
        {
            var part = parts[i].ToLowerInvariant();
            if (part == "hans") return SystemLanguage.ChineseSimplified;
            if (part == "hant") return SystemLanguage.ChineseTraditional;
        }
        // Runs only after the whole script pass found nothing; unlisted subtags are skipped.
        for (var i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "CN": case "SG": return SystemLanguage.ChineseSimplified;
                case "TW": case "HK": case "MO": return SystemLanguage.ChineseTraditional;
            }
        }
        // Plain "zh", or one with only unlisted subtags, leaves the script undecided.
        return SystemLanguage.Chinese;
    }
}
