/*
 * Checks the shipped text of the game, consent and rate prompt catalogs against each other and
 * against the key inventory, a tab-separated table kept beside the resources folder. ReadFile and
 * InventoryRows load the two sides and fail on malformed input themselves, so the tests that use
 * them compare only well-formed data. The catalog names in Catalogs tie the sides together,
 * because they are also the values of the inventory's second column. The last two tests work
 * through a CatalogHost instead: one loads the title logos, the other starts the catalogs under
 * each device language.
 */
using System.Text;
using BrellixSocial;
using GDPRLocalization = GDPR.Localization.GDPRLocalization;
using Localization;
using LanguageManager = Localization.LanguageManager;

namespace Tiltfall.Game.Tests.Localisation;

/// <summary>The language files and the key inventory as they ship in content/.</summary>
public class ShippedLanguageFilesTests
{
    private static readonly string Resources = ResourceStore.DefaultRoot();
    /// <summary>
    /// The inventory lies one level above the resources root, next to that folder and not inside
    /// it.
    /// </summary>
    private static readonly string Inventory = Path.Combine(Resources, "..", "localization-keys.tsv");

    /// <summary>
    /// Tags keep their leading underscore because they are appended straight to a base path; the
    /// inventory writes them without it, hence the [1..] slices below. The base file has no tag and
    /// is not listed, so the file test appends "" for it.
    /// </summary>
    private static readonly string[] FullTags = ["_ro", "_de", "_fr", "_es", "_pt", "_tr", "_ru", "_cn_tr", "_zh_cn", "_ja", "_kr", "_it", "_nl", "_no", "_ar"];
    /// <summary>
    /// Three tags of FullTags are absent here: _ro, _cn_tr and _no. Adding a rate prompt file for
    /// one of them fails the key test until its tag is added.
    /// </summary>
    private static readonly string[] SocialTags = ["_de", "_fr", "_es", "_pt", "_tr", "_ru", "_zh_cn", "_ja", "_kr", "_it", "_nl", "_ar"];

    /// <summary>
    /// The first value must equal the inventory's catalog column exactly, since the test for
    /// English leftovers filters the rows by it.
    /// </summary>
    public static TheoryData<string, string, string[]> Catalogs => new()
    {
        { "game", "Languages/values", FullTags },
        { "consent", CatalogSetup.ConsentFileLocation, FullTags },
        { "social", LanguageManagerSocial.FilePath, SocialTags },
    };

    /// <summary>
    /// Reads one file strictly: a byte-order mark, invalid UTF-8 or a carriage return fails the
    /// calling test before any text is compared. The path is relative to the resources root and has
    /// no extension.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string resourcePath)
    {
        var file = Path.Combine(Resources, resourcePath + ".txt");
        var bytes = File.ReadAllBytes(file);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), $"{resourcePath}: starts with a byte-order mark");
        // With throwOnInvalidBytes a damaged byte raises an exception; the default decoder would
        // turn it into a replacement character and let the file pass.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.DoesNotContain('\r', text);
        var fields = new Dictionary<string, string>();
        LanguageFile.Read(text, fields, resourcePath);
        return fields;
    }

    /// <summary>
    /// Returns the data rows as five fields: key, catalog, where, English text and same_in. The
    /// header must match to the letter, because the tests address the columns by index.
    /// </summary>
    private static List<string[]> InventoryRows()
    {
        var lines = File.ReadAllLines(Inventory, Encoding.UTF8);
        Assert.Equal("key\tcatalog\twhere\tenglish\tsame_in", lines[0]);
        // Split keeps empty fields, so a row whose same_in is blank still has five as long as its
        // last tab is there. Blank lines are dropped before the count.
        var rows = lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        Assert.All(rows, r => Assert.Equal(5, r.Length));
        return rows;
    }

    [Theory]
    [MemberData(nameof(Catalogs))]
    public void Every_language_file_has_exactly_the_base_keys(string catalog, string basePath, string[] tags)
    {
        var english = ReadFile(basePath);
        var folder = Path.GetDirectoryName(Path.Combine(Resources, basePath))!;
        // Takes the tags from the files on disk: with the base name "values", values_fr.txt gives
        // "_fr" and values.txt gives "". Comparing this list with the expected tags catches a file
        // nobody listed as well as a listed file that is gone.
        var shipped = Directory.GetFiles(folder, Path.GetFileName(basePath) + "*.txt")
            .Select(f => Path.GetFileNameWithoutExtension(f)[Path.GetFileName(basePath).Length..])
            .Order(StringComparer.Ordinal);

        Assert.Equal(tags.Append("").Order(StringComparer.Ordinal), shipped);
        foreach (var tag in tags)
        {
            // Only the set of keys is compared, so a translation may order its lines differently
            // from the base file.
            var keys = ReadFile(basePath + tag).Keys.ToHashSet();
            Assert.True(keys.SetEquals(english.Keys),
                $"{catalog} {tag}: missing [{string.Join(", ", english.Keys.Except(keys))}], extra [{string.Join(", ", keys.Except(english.Keys))}]");
        }
    }

    [Theory]
    [MemberData(nameof(Catalogs))]
    public void No_text_stays_English_unless_the_inventory_says_so(string catalog, string basePath, string[] tags)
    {
        var english = ReadFile(basePath);
        // Maps each key of this catalog to its same_in marks. ToDictionary throws on a repeated
        // key, so the inventory may hold a key only once per catalog.
        var sameIn = InventoryRows().Where(r => r[1] == catalog).ToDictionary(r => r[0], r => r[4].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var copies = new List<string>();
        foreach (var tag in tags)
        {
            foreach (var (key, text) in ReadFile(basePath + tag))
            {
                // An empty text is no leftover. The indexer throws for a key the base file lacks,
                // so this test relies on the key sets being equal.
                if (text != english[key] || text.Length == 0) continue;
                // A key without an inventory row gets no marks and so may not equal the English.
                // "*" permits the same text in all languages, while "zh_cn" permits it only for
                // the tag _zh_cn.
                var marks = sameIn.GetValueOrDefault(key, []);
                if (!marks.Contains("*") && !marks.Contains(tag[1..])) copies.Add($"{tag} {key}={text}");
            }
        }

        Assert.True(copies.Count == 0, $"{catalog}: English texts left in: {string.Join("; ", copies)}");
    }

    /// <summary>
    /// One voice per file, as a native reader expects: Korean in the polite 해요체 throughout (no 합니다체 ending),
    /// Arabic writing its tanween one way (on the letter before the alif, "مستويًا", never "مستوياً"), and no
    /// phone words on the desktop ("toque", "أمسك الجهاز", "端末").
    /// </summary>
    [Theory]
    [InlineData("_kr", "니다.")]
    [InlineData("_kr", "니다")]
    [InlineData("_ar", "اً")]
    [InlineData("_ar", "أمسك الجهاز")]
    [InlineData("_ja", "端末")]
    [InlineData("_pt", "toque em")]
    [InlineData("_no", "helning")]
    public void No_file_mixes_two_ways_of_writing(string tag, string unwanted)
    {
        foreach (var (_, basePath, _) in new[] { ("game", "Languages/values", 0), ("consent", CatalogSetup.ConsentFileLocation, 0), ("social", LanguageManagerSocial.FilePath, 0) })
        {
            // The rate prompt has no file for some tags, _no among them, so a missing file is
            // passed over here; the key test is the one that reports it.
            if (!File.Exists(Path.Combine(Resources, basePath + tag + ".txt"))) continue;
            foreach (var (key, text) in ReadFile(basePath + tag))
                Assert.False(text.Contains(unwanted, StringComparison.OrdinalIgnoreCase), $"{basePath}{tag} {key}: \"{text}\" has \"{unwanted}\"");
        }
    }

    [Fact]
    public void The_inventory_lists_every_key_with_its_English_text()
    {
        var rows = InventoryRows();
        var expected = new List<string>();
        foreach (var (catalog, basePath, _) in new[] { ("game", "Languages/values", 0), ("consent", CatalogSetup.ConsentFileLocation, 0), ("social", LanguageManagerSocial.FilePath, 0) })
            expected.AddRange(ReadFile(basePath).Select(e => $"{catalog}\t{e.Key}\t{e.Value}"));

        // Both sides are sequences, so order counts: the inventory lists game, then consent, then
        // social, each in the order its base file is read. A row moved elsewhere fails just like a
        // wrong text.
        Assert.Equal(expected, rows.Select(r => $"{r[1]}\t{r[0]}\t{r[3]}"));
        // A mistyped mark in same_in would excuse nothing and go unnoticed, so marks are held to
        // the known tags and "*".
        var tags = FullTags.Select(t => t[1..]).Append("*").ToHashSet();
        Assert.All(rows, r => Assert.All(r[4].Split(' ', StringSplitOptions.RemoveEmptyEntries), t => Assert.Contains(t, tags)));
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r[2]), r[0] + " says nowhere where it appears"));
    }

    [Fact]
    public void Every_shipped_language_has_its_title_logo()
    {
        using var host = new CatalogHost(Resources);
        // Arabic has no title picture yet: its main menu shows the text title.
        Assert.Null(Tiltfall.Engine.Resources.LoadPicture("Logos/title" + LanguagePair.GetTag(DeviceLanguage.Arabic)));
        foreach (var language in CatalogSetup.ShippedLanguages.Where(l => l != DeviceLanguage.Arabic))
        {
            // The engine class is written out in full because the bare name Resources means the
            // path field in this class.
            var logo = Tiltfall.Engine.Resources.LoadPicture("Logos/title" + LanguagePair.GetTag(language));
            Assert.True(logo is { width: 1000, height: 420 }, $"{language}: no title logo of the usual size");
        }
    }

    public static TheoryData<DeviceLanguage> AllDeviceLanguages()
    {
        // Built from the enum itself, so a device language added later is tested without touching
        // this list.
        var data = new TheoryData<DeviceLanguage>();
        foreach (var language in Enum.GetValues<DeviceLanguage>()) data.Add(language);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllDeviceLanguages))]
    public void Every_device_language_starts_the_menu_catalogs_cleanly(DeviceLanguage device)
    {
        using var host = new CatalogHost(Resources, device);
        host.Engine.Build(CatalogSetup.AddCatalogs);

        bool shipped = CatalogSetup.ShippedLanguages.Contains(device);
        // A device language the game does not ship must end at the empty tag, which is the English
        // base file, in both the game and the consent catalog.
        var expectedTag = shipped ? LanguagePair.GetTag(device) : "";
        Assert.Equal(expectedTag, LanguageManager.Instance!.LanguageTag);
        Assert.Equal(expectedTag, GDPRLocalization.Instance!.LanguageTag);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("error:"));
        Assert.Equal("Tiltfall", LanguageManager.Get("game.title"));
        Assert.NotEmpty(GDPRLocalization.Get("gdpr.message"));
        Assert.NotEmpty(LanguageManagerSocial.instance!.Get("rate.title"));
        Assert.Equal("sans", LanguageManager.GetFont()!.family);
        // The font language falls back along with the text: an unshipped device language gets the
        // one for English, not its own.
        Assert.Equal(CatalogSetup.FontLanguage(shipped ? device : DeviceLanguage.English), LanguageManager.GetFont()!.language);
    }
}
