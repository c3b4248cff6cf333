/*
 * Maps a device language to the suffix that the consent catalog appends to its file path and that
 * GDPRTranslatedImage appends to picture names. GDPRLocalization asks for the tag of each
 * supported language in Awake, before it loads a file, so one language without a row stops the
 * catalog from loading.
 */
using GDPR.Localization.Exceptions;

namespace GDPR.Localization;

/// <summary>The consent catalog's own language tag table, with the same rows as the game's. Built silently.</summary>
public static class LanguagePair
{
    private static readonly EngineLocal<Dictionary<DeviceLanguage, string>?> Built = new();

    /// <summary>
    /// Builds the table when the slot is still null; later reads get the same dictionary.
    /// </summary>
    internal static IReadOnlyDictionary<DeviceLanguage, string> Table => Built.Value ??= Build();

    /// <summary>The tag of <paramref name="language"/>; <see cref="LanguageFileMissing"/> when it has no row.</summary>
    public static string GetTag(DeviceLanguage language)
    {
        if (Table.TryGetValue(language, out var tag)) return tag;
        throw new LanguageFileMissing(language + ". Consider adding it to the languages dictionary in LanguageManagerUtilities");
    }

    /// <summary>
    /// Two languages may share a tag: Chinese and ChineseTraditional both give "_cn_tr", so both
    /// read the same file. A row repeated here would replace the earlier one without an error.
    /// </summary>
    private static Dictionary<DeviceLanguage, string> Build() => new()
    {
        [DeviceLanguage.English] = "",
        [DeviceLanguage.Romanian] = "_ro",
        [DeviceLanguage.German] = "_de",
        [DeviceLanguage.French] = "_fr",
        [DeviceLanguage.Spanish] = "_es",
        [DeviceLanguage.Portuguese] = "_pt",
        [DeviceLanguage.Turkish] = "_tr",
        [DeviceLanguage.Russian] = "_ru",
        [DeviceLanguage.Chinese] = "_cn_tr",
        [DeviceLanguage.ChineseTraditional] = "_cn_tr",
        [DeviceLanguage.ChineseSimplified] = "_zh_cn",
        [DeviceLanguage.Japanese] = "_ja",
        [DeviceLanguage.Korean] = "_kr",
        [DeviceLanguage.Italian] = "_it",
        [DeviceLanguage.Dutch] = "_nl",
        [DeviceLanguage.Unknown] = "",
        [DeviceLanguage.Arabic] = "_ar",
        [DeviceLanguage.Norwegian] = "_no",
    };
}
