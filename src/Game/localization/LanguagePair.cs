using Localization.Exceptions;

namespace Localization;

/// <summary>The game's language tag table: the suffix of each language's file and pictures.</summary>
public static class LanguagePair
{
    private static readonly EngineLocal<Dictionary<DeviceLanguage, string>?> Built = new();

    /// <summary>The rows in the order they were added; built on first use, once per run.</summary>
    internal static IReadOnlyDictionary<DeviceLanguage, string> Table => Built.Value ??= Build();

    /// <summary>The tag of <paramref name="language"/>; <see cref="LanguageFileMissing"/> when it has no row.</summary>
    public static string GetTag(DeviceLanguage language)
    {
        if (Table.TryGetValue(language, out var tag)) return tag;
        throw new LanguageFileMissing(language + ". Consider adding it to the languages dictionary in LanguageManagerUtilities");
    }

    private static Dictionary<DeviceLanguage, string> Build()
    {
        var table = new Dictionary<DeviceLanguage, string>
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
        Debug.LogWarning("LANGUAGE MANAGER: Some languages tags are not added");
        return table;
    }
}
