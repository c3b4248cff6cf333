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

    private static Dictionary<DeviceLanguage, string> Build()
    {
        var table = new Dictionary<DeviceLanguage, string>();
        foreach (var row in LanguageTable.Rows) table[row.Language] = row.Tag;
        return table;
    }
}
