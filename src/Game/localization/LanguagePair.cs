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
        var table = new Dictionary<DeviceLanguage, string>();
        foreach (var row in LanguageTable.Rows) table[row.Language] = row.Tag;
        Debug.LogWarning("LANGUAGE MANAGER: Some languages tags are not added");
        return table;
    }
}
