/*
 * Tests how the rate prompt's catalog, LanguageManagerSocial, picks a language file, and how
 * TranslatedTextSocial labels take text and font from it. The tests run on a small made-up content
 * folder in which the key "which" answers with the tag of the file it was read from, or "base", so
 * one lookup shows which file is in use. Files must be written before the catalog is added to the
 * host, because it reads them as it starts. Labels are filled only by a later host.Step.
 */
using BrellixSocial;

namespace Tiltfall.Game.Tests.Localisation;

public class SocialCatalogTests : IDisposable
{
    private const string Social = LanguageManagerSocial.FilePath;
    /// <summary>
    /// Only these four files exist, so a language such as French, which has a row in the tag table,
    /// still finds no file. xUnit builds a new instance for each test case, so files added by one
    /// test are not seen by another.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder().Tagged(Social, "", "_de", "_zh_cn", "_kr");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Two roads lead to "base": French and Arabic have a row but no file here, while Romanian,
    /// Chinese, ChineseTraditional, Norwegian and Unknown have no row at all.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.German, "_de")]
    [InlineData(DeviceLanguage.ChineseSimplified, "_zh_cn")]
    [InlineData(DeviceLanguage.Korean, "_kr")]
    [InlineData(DeviceLanguage.French, "base")]
    [InlineData(DeviceLanguage.Romanian, "base")]
    [InlineData(DeviceLanguage.Chinese, "base")]
    [InlineData(DeviceLanguage.ChineseTraditional, "base")]
    [InlineData(DeviceLanguage.Arabic, "base")]
    [InlineData(DeviceLanguage.Norwegian, "base")]
    [InlineData(DeviceLanguage.Unknown, "base")]
    public void Languages_without_a_row_or_a_file_read_the_base_file(DeviceLanguage device, string expected)
    {
        using var host = new CatalogHost(_content.Root, device);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog", c => c.useDeviceLanguage = true);

        // The catalog keeps the device's language name even when it reads the base file, and the
        // fallback logs nothing.
        Assert.Equal(device.ToString(), catalog.language);
        Assert.Equal(expected, catalog.Get("which"));
        Assert.Empty(host.Log);
    }

    /// <summary>
    /// "german" misses the row "German" because case counts, and ends at the base file without an
    /// error. In debug mode the language is passed over in favour of the Romanian file, which this
    /// folder lacks, so "German" gives "base" too.
    /// </summary>
    [Theory]
    [InlineData("German", false, "_de")]
    [InlineData("german", false, "base")]
    [InlineData("German", true, "base")]
    public void Names_match_exactly_and_debug_mode_falls_back_without_a_Romanian_file(string language, bool debugging, string expected)
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog", c => { c.language = language; c.debugging = debugging; });

        Assert.Equal(expected, catalog.Get("which"));
    }

    [Fact]
    public void Debug_mode_reads_the_Romanian_file_when_there_is_one_and_ignores_SetLanguage()
    {
        // Has to come before the catalog is added: this file is what separates the case from the
        // debug fallback to the base file.
        _content.Tagged(Social, "_ro");
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog", c => c.debugging = true);

        catalog.SetLanguage("German");

        Assert.Equal("_ro", catalog.Get("which"));
    }

    [Fact]
    public void The_thirteen_rows_in_order()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog");

        // Compares a sequence, so the order of the rows is fixed as well as their content. English
        // carries an empty tag, which makes its path the base file's own.
        Assert.Equal(
            ["English=", "German=_de", "French=_fr", "Spanish=_es", "Portuguese=_pt", "Turkish=_tr", "Russian=_ru",
             "ChineseSimplified=_zh_cn", "Japanese=_ja", "Korean=_kr", "Italian=_it", "Dutch=_nl", "Arabic=_ar"],
            catalog.languageTags.Select(r => r.Key + "=" + r.Value));
    }

    [Fact]
    public void The_font_follows_the_language_in_use_even_with_the_base_file()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog", c =>
        {
            // Arabic has a row but no file in this folder, so text and font part ways: the text
            // comes from the base file and the font from the entry that lists "Arabic".
            c.language = "Arabic";
            c.defaultFont = new Font("default");
            c.specialFonts = [new LanguageManagerSocial.FontCategory { font = new Font("arabic"), languages = ["Arabic"] }];
        });
        var (label, _) = host.Label<TranslatedTextSocial>("Rate title", w => w.key = "which");
        host.Step();

        Assert.Equal("arabic", label.font!.name);
        Assert.Equal("base", label.text);
    }

    [Fact]
    public void A_label_shown_again_logs_Enable_and_refreshes_but_its_first_showing_does_not()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog");
        var (label, widget) = host.Label<TranslatedTextSocial>("Rate title", w => w.key = "which");
        // This step is the label's first showing, which must fill it without logging "Enable"; the
        // count below starts from zero for that reason.
        host.Step();
        Assert.Equal(0, host.Count("Enable"));

        catalog.SetLanguage("German");
        // Hiding and showing the label is what refreshes it. No step follows, so the new text must
        // be in place as soon as SetActive(true) returns.
        widget.gameObject.SetActive(false);
        widget.gameObject.SetActive(true);

        Assert.Equal(1, host.Count("Enable"));
        Assert.Equal("_de", label.text);
    }

    [Fact]
    public void Missing_keys_and_names_are_plain_missing_key_errors()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog");
        var (label, _) = host.Label<TranslatedTextSocial>("Rate title", w => w.key = "nope", authoredFont: new Font("own"));
        host.Step();

        // Called directly, the catalog throws to its caller; the same failure inside a label's
        // Start is caught by the engine and logged with the component and object name.
        Assert.Throws<KeyNotFoundException>(() => catalog.Get("nope"));
        Assert.Throws<KeyNotFoundException>(() => catalog.SetLanguage("Klingon"));
        // The failed SetLanguage must leave the loaded texts usable.
        Assert.Equal("base", catalog.Get("which"));
        Assert.Contains(host.Log, l => l.StartsWith("error: KeyNotFoundException") && l.EndsWith("(in TranslatedTextSocial.Start on 'Rate title')"));
        Assert.Equal("authored", label.text);
        // The label's own font is gone although its text stayed: the font is assigned before the
        // text lookup throws, and this catalog has no default font to give.
        Assert.Null(label.font);
    }

    [Fact]
    public void A_file_stopped_at_a_repeated_key_shows_the_base_text_for_the_keys_after_it()
    {
        // Replaces the German file. Reading stops at the second "which", so the first value stays
        // and "greeting" is never reached.
        _content.Write(Social + "_de.txt", "which=_de\nwhich=again\ngreeting=hallo\n");
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        var catalog = host.Add<LanguageManagerSocial>("Rate catalog", c => c.useDeviceLanguage = true);

        Assert.Contains(host.Log, l => l.StartsWith("error: DuplicateKeyException: Duplicate key \"which\"", StringComparison.Ordinal));
        Assert.Equal("_de", catalog.Get("which"));
        // Asked twice on purpose: both calls give the base file's "hello", but the log may mention
        // the key only once.
        Assert.Equal("hello", catalog.Get("greeting"));
        Assert.Equal("hello", catalog.Get("greeting"));
        Assert.Single(host.Log, l => l.Contains("no text for key \"greeting\" from " + Social + "_de;", StringComparison.Ordinal));
        // The fallback covers only keys the base file knows; one missing from both files still
        // throws.
        Assert.Throws<KeyNotFoundException>(() => catalog.Get("nope"));
    }

    [Fact]
    public void Without_a_base_file_the_start_up_names_the_missing_file()
    {
        // Uses a folder of its own with no files, since the shared one always has a base file.
        using var empty = new ContentFolder();
        using var host = new CatalogHost(empty.Root);
        host.Add<LanguageManagerSocial>("Rate catalog");

        // The exception does not reach the test: it is thrown in Awake and ends up as a log line,
        // so the log is the only place to look for it.
        Assert.Contains("error: FileNotFoundException: The rate prompt's base language file Brellix/SocialSystem/values/values.txt is missing (in LanguageManagerSocial.Awake on 'Rate catalog')", host.Log);
    }
}
