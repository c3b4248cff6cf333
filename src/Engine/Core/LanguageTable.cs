namespace Tiltfall.Engine;

/// <summary>
/// One language the game ships (or a device language that reads another's file: generic Chinese, Unknown).
/// </summary>
/// <param name="Language">The device language.</param>
/// <param name="Tag">The suffix of its language files and pictures ("_de"; empty for the base files).</param>
/// <param name="Bcp47">Its BCP 47 name ("pt-BR"); <c>--lang</c> and the casing culture take it.</param>
/// <param name="Script">Its script (ISO 15924); the fonts tried for a missing glyph hold one language per script.</param>
/// <param name="OwnName">Its name in its own language and script, as the language picker shows it; null for a row the
/// picker does not offer.</param>
/// <param name="RightToLeft">Whether its paragraphs read from right to left.</param>
/// <param name="LineBreakLocale">The locale ICU's line breaking is tailored with ("ja@lb=strict").</param>
/// <param name="FontLanguage">The language hint of its fonts, as fontconfig spells it ("zh-tw"), which picks the
/// Han shapes of that language.</param>
/// <param name="FontFamily">The family asked for first in place of the generic sans, or null.</param>
/// <param name="Hyphenation">The name of its TeX hyphenation patterns under content/hyphenation ("hyph-de-1996"), with
/// the shortest first and last piece a hyphen may leave; null where words are not hyphenated.</param>
/// <param name="RatePrompt">Whether the rate prompt has a file of its own for it.</param>
/// <param name="Codes">The ISO 639 codes a locale names it by, the first one its own.</param>
public sealed record LanguageRow(
    DeviceLanguage Language,
    string Tag,
    string Bcp47,
    string Script,
    string? OwnName,
    bool RightToLeft,
    string LineBreakLocale,
    string FontLanguage,
    string? FontFamily,
    (string Patterns, int LeftMin, int RightMin)? Hyphenation,
    bool RatePrompt,
    string[] Codes);

/// <summary>
/// The languages of the game in one table, in the order of the language tag table. The catalogs' tag tables, the
/// rate prompt's, the language picker, <c>--lang</c>, the locale rules, the fonts' language hints and the line
/// breaking all read it; adding a language is adding a row here and its files.
/// </summary>
public static class LanguageTable
{
    // The hyphenation minimums are those the patterns' own headers give for typesetting.
    public static readonly LanguageRow[] Rows =
    [
        new(DeviceLanguage.English, "", "en", "Latn", "English", false, "en", "en", null, ("hyph-en-us", 2, 3), true, ["en"]),
        new(DeviceLanguage.Romanian, "_ro", "ro", "Latn", "Română", false, "ro", "ro", null, ("hyph-ro", 2, 2), false, ["ro", "mo"]),
        new(DeviceLanguage.German, "_de", "de", "Latn", "Deutsch", false, "de", "de", null, ("hyph-de-1996", 2, 2), true, ["de"]),
        new(DeviceLanguage.French, "_fr", "fr", "Latn", "Français", false, "fr", "fr", null, ("hyph-fr", 2, 2), true, ["fr"]),
        new(DeviceLanguage.Spanish, "_es", "es", "Latn", "Español", false, "es", "es", null, ("hyph-es", 2, 2), true, ["es"]),
        new(DeviceLanguage.Portuguese, "_pt", "pt-BR", "Latn", "Português (Brasil)", false, "pt", "pt", null, ("hyph-pt", 2, 3), true, ["pt"]),
        new(DeviceLanguage.Turkish, "_tr", "tr", "Latn", "Türkçe", false, "tr", "tr", null, ("hyph-tr", 2, 2), true, ["tr"]),
        new(DeviceLanguage.Russian, "_ru", "ru", "Cyrl", "Русский", false, "ru", "ru", null, ("hyph-ru", 2, 2), true, ["ru"]),
        new(DeviceLanguage.Chinese, "_cn_tr", "zh", "Hant", null, false, "zh@lb=strict", "zh-tw", null, null, false, []),
        new(DeviceLanguage.ChineseTraditional, "_cn_tr", "zh-Hant", "Hant", "繁體中文", false, "zh@lb=strict", "zh-tw", null, null, false, []),
        new(DeviceLanguage.ChineseSimplified, "_zh_cn", "zh-Hans", "Hans", "简体中文", false, "zh@lb=strict", "zh-cn", null, null, true, []),
        new(DeviceLanguage.Japanese, "_ja", "ja", "Jpan", "日本語", false, "ja@lb=strict", "ja", null, null, true, ["ja"]),
        new(DeviceLanguage.Korean, "_kr", "ko", "Kore", "한국어", false, "ko", "ko", null, null, true, ["ko"]),
        new(DeviceLanguage.Italian, "_it", "it", "Latn", "Italiano", false, "it", "it", null, ("hyph-it", 2, 2), true, ["it"]),
        new(DeviceLanguage.Dutch, "_nl", "nl", "Latn", "Nederlands", false, "nl", "nl", null, ("hyph-nl", 2, 2), true, ["nl"]),
        new(DeviceLanguage.Unknown, "", "und", "Latn", null, false, "en", "en", null, null, false, []),
        new(DeviceLanguage.Arabic, "_ar", "ar", "Arab", "العربية", true, "ar", "ar", "Noto Sans Arabic", null, true, ["ar"]),
        new(DeviceLanguage.Norwegian, "_no", "nb", "Latn", "Norsk", false, "nb", "nb", null, ("hyph-nb", 2, 2), false, ["nb", "nn", "no"]),
    ];

    /// <summary>The row of a device language, or null when the game does not ship it.</summary>
    public static LanguageRow? Of(DeviceLanguage language)
    {
        foreach (var row in Rows)
            if (row.Language == language) return row;
        return null;
    }

    /// <summary>Whether the game has files for the language (generic Chinese and Unknown read another row's).</summary>
    public static bool IsShipped(DeviceLanguage language) => Of(language) != null;

    /// <summary>
    /// The row whose texts a font or layout language hint ("zh-tw", "ja", "pt-BR", "ar") stands for, or null. Chinese
    /// is told apart by script or region; every other language by its primary subtag.
    /// </summary>
    public static LanguageRow? ForHint(string? hint)
    {
        if (string.IsNullOrWhiteSpace(hint)) return null;
        var tag = hint.Trim().Replace('_', '-');
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        var parts = tag.ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts[0] == "zh")
        {
            bool traditional = parts.Contains("hant") || parts.Contains("tw") || parts.Contains("hk") || parts.Contains("mo");
            return Of(traditional ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified);
        }
        foreach (var row in Rows)
            if (Array.IndexOf(row.Codes, parts[0]) >= 0) return row;
        return null;
    }
}
