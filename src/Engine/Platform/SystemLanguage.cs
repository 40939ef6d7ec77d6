/*
 * Turns a .NET culture into one of the enum's languages by reading the parts of its name.
 * FromCulture settles the invariant culture first, then Chinese, where script or region picks
 * between two members, and looks up any other language code in ByIso. A code the table lacks gives
 * Unknown rather than an exception.
 */
using System.Globalization;

namespace Engine;

/// <summary>The language of the operating system, by the names the game's texts are keyed with.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Numbers are implicit from Afrikaans = 0, so inserting or moving a name shifts those after
    /// it. FromCulture never returns plain Chinese, only the simplified or traditional member.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Unknown,
}

internal static class SystemLanguages
{
    /// <summary>
    /// Keyed by the language code alone, ignoring case. Several codes may share a member, as nb, nn
    /// and no do; zh is absent because FromCulture handles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a culture; the invariant culture (a "C" locale) counts as English.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // Without this exit the invariant culture would miss the table and come out as Unknown.
        if (culture.Name.Length == 0) return SystemLanguage.English;
        var parts = culture.Name.Split('-');
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // The first part is the language itself, so only the script and region parts after it
            // are searched.
            bool traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)
                || p.Equals("TW", StringComparison.OrdinalIgnoreCase) || p.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
            bool simplified = parts.Skip(1).Any(p => p.Equals("Hans", StringComparison.OrdinalIgnoreCase));
            // An explicit Hans outweighs the region: zh-TW is traditional, but zh-Hans-HK is
            // simplified. Bare zh, with neither mark, also falls to simplified.
            return traditional && !simplified ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // Region is ignored here, so pt-BR and pt-PT both look up pt and give Portuguese.
        return ByIso.GetValueOrDefault(parts[0], SystemLanguage.Unknown);
    }
}
