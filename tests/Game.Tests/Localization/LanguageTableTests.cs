using System.Globalization;
using BrellixSocial;
using Localization;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Text;
using ConsentPair = GDPR.Localization.LanguagePair;

namespace Tiltfall.Game.Tests.Localisation;

/// <summary>
/// Every list that names the game's languages agrees with the one language table: a language added to the table and
/// forgotten in a list (or a list changed by hand) fails here, not on a player's screen.
/// </summary>
public class LanguageTableTests
{
    private static readonly string Resources = ResourceStore.DefaultRoot();

    public static TheoryData<string> Rows()
    {
        var data = new TheoryData<string>();
        foreach (var row in LanguageTable.Rows) data.Add(row.Language.ToString());
        return data;
    }

    private static LanguageRow Row(string language) => LanguageTable.Of(Enum.Parse<DeviceLanguage>(language))!;

    [Fact]
    public void TheTagTablesHoldTheRowsInTheTablesOrder()
    {
        using var host = new CatalogHost(Resources);
        var expected = LanguageTable.Rows.Select(r => (r.Language, r.Tag)).ToArray();
        Assert.Equal(expected, LanguagePair.Table.Select(p => (p.Key, p.Value)).ToArray());
        Assert.Equal(expected, ConsentPair.Table.Select(p => (p.Key, p.Value)).ToArray());
        Assert.Equal(LanguageTable.Rows.Select(r => r.Language), CatalogSetup.ShippedLanguages);
        Assert.Equal(LanguageTable.Rows.Length, LanguageTable.Rows.Select(r => r.Language).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryListAgreesWithTheRow(string language)
    {
        var row = Row(language);
        foreach (var catalog in new[] { "Languages/values", CatalogSetup.ConsentFileLocation })
            Assert.True(File.Exists(Path.Combine(Resources, catalog + row.Tag + ".txt")), $"{catalog}{row.Tag}.txt is missing");
        // The rate prompt has a file exactly for the rows that say so (the base file serves the others).
        bool socialFile = File.Exists(Path.Combine(Resources, LanguageManagerSocial.FilePath + row.Tag + ".txt"));
        Assert.Equal(row.RatePrompt || row.Tag.Length == 0, socialFile);

        Assert.Equal(row.FontLanguage, CatalogSetup.FontLanguage(row.Language));
        Assert.Equal(row.FontLanguage, FontLanguage.ToFontconfig(row.FontLanguage));
        // A glyph missing from the font is looked for in one language of each script the game shows.
        Assert.Contains(LanguageTable.Rows.First(r => r.Script == row.Script).FontLanguage, FontLanguage.FallbackOrder("en"));
        Assert.Equal(row.RightToLeft, TextLayout.IsRightToLeft(row.FontLanguage));
        Assert.Equal(row.FontFamily ?? "sans", FontSet.PreferredFamily("sans", row.FontLanguage));
        Assert.Same(LanguageTable.ForHint(row.FontLanguage)!.FontLanguage, row.FontLanguage);

        int offered = Array.FindIndex(LanguageSetting.Choices, c => c.Language == row.Language);
        Assert.Equal(row.OwnName != null, offered >= 0);
        Assert.Equal(row.OwnName != null, DesktopLanguage.KnownTags.Contains(row.Bcp47));
        if (row.OwnName == null) return;
        Assert.Equal(row.OwnName, LanguageSetting.Choices[offered].Name);

        // --lang by its BCP 47 name, a locale by each of its codes, and the platform's report of a picked language.
        Assert.True(DesktopLanguage.IsKnown(row.Bcp47), row.Bcp47);
        Assert.Equal(row.Language, SystemLanguage.FromLocale(row.Bcp47));
        foreach (var code in row.Codes) Assert.Equal(row.Language, SystemLanguage.FromLocale(code + "_XX.UTF-8"));
        var picked = DesktopLanguage.Of(row.Language);
        Assert.Equal(row.Language, picked.Language);
        Assert.NotEqual(CultureInfo.InvariantCulture, picked.Culture);
        Assert.Equal(row.Language, SystemLanguage.FromLocale(picked.Culture.Name));

        if (row.Hyphenation is { } h)
            Assert.True(File.Exists(Path.Combine(Resources, "..", "hyphenation", h.Patterns + ".pat.txt")), h.Patterns);
    }
}
