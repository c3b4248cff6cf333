/*
 * Runs the consent catalog and its label widget on a headless host, and shows that its language,
 * look-ups and errors stay apart from those of the game's LanguageManager. Each test has a
 * temporary content folder, builds a host on it and adds a catalog, which picks and reads its file
 * in Awake. Labels fetch their text in Start, so a test has to step a frame before it reads one.
 */
using GDPR.Localization;
using LanguageManager = Localization.LanguageManager;

namespace Tiltfall.Game.Tests.Localisation;

public class ConsentCatalogTests : IDisposable
{
    private const string Consent = "GDPR/values";
    /// <summary>
    /// Each file's "which" entry holds its own tag, or "base", so a looked-up text tells which file
    /// it came from. xUnit makes a new instance for each test, so none sees another's files.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .Tagged(Consent, "", "_de", "_fr", "_dbg")
        .Tagged("Languages/values", "", "_de", "_fr");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Only offers German among three languages; it is the host's device language that selects it.
    /// It must run before Awake, which is when Add calls it.
    /// </summary>
    private static void German(GDPRLocalization c)
    {
        c.fileLocation = Consent;
        c.useDeviceLanguage = true;
        c.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.German, DeviceLanguage.French];
    }

    /// <summary>
    /// The same start-up of the game's LanguageManager logs the device language and a warning about
    /// the tag table; this catalog must stay silent.
    /// </summary>
    [Fact]
    public void Start_up_writes_no_log_lines()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        host.Add<GDPRLocalization>("Consent catalog", German);

        Assert.Equal("_de", GDPRLocalization.Get("which"));
        Assert.Empty(host.Log);
    }

    [Fact]
    public void Debug_mode_loads_the_chosen_language_and_marks_every_text()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        // Debugging here keeps the chosen file and appends "_dbg" to its texts. Had the "_dbg"
        // file been read instead, "which" would give "_dbg" and not "_de_dbg".
        var catalog = host.Add<GDPRLocalization>("Consent catalog", c => { German(c); c.debugging = true; });
        host.Add<LanguageManager>("Game catalog", m =>
        {
            m.useDeviceLanguage = true;
            m.supportedLanguages = [DeviceLanguage.German];
            m.debugging = true;
            // The game catalog, by contrast, swaps the whole file for the one with this tag, even
            // though French is not among its supported languages.
            m.debuggingTag = "_fr";
        });

        Assert.Equal("_de", catalog.LanguageTag);
        Assert.Equal("_de_dbg", GDPRLocalization.Get("which"));
        Assert.Equal("_fr", LanguageManager.Get("which"));

        // Switching still works in debug mode, which it does not in LanguageManager.
        catalog.SetLanguage(DeviceLanguage.French);
        Assert.Equal("_fr_dbg", GDPRLocalization.Get("which"));
    }

    /// <summary>
    /// The text is "hello_de" from the German file with "_dbg" added, and the casing is applied to
    /// the whole, so the mark changes case as well.
    /// </summary>
    [Theory]
    [InlineData(TextFormatting.Unchanged, "hello_de_dbg")]
    [InlineData(TextFormatting.UpperCase, "HELLO_DE_DBG")]
    [InlineData(TextFormatting.TitleCase, "Hello_De_Dbg")]
    public void The_debug_tag_is_recased_with_the_text(TextFormatting format, string expected)
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        host.Add<GDPRLocalization>("Consent catalog", c => { German(c); c.debugging = true; });
        var (label, _) = host.Label<GDPRTranslatedText>("Question", w => { w.key = "greeting"; w.format = format; });
        host.Step();

        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void The_two_catalogs_share_nothing()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        var consent = host.Add<GDPRLocalization>("Consent catalog", German);
        var game = host.Add<LanguageManager>("Game catalog", m =>
        {
            m.useDeviceLanguage = true;
            m.supportedLanguages = [DeviceLanguage.German, DeviceLanguage.French];
        });
        var (consentLabel, _) = host.Label<GDPRTranslatedText>("Question", w => w.key = "which");
        host.Step();

        // French exists for both catalogs, so any shared state would show below as "_fr" or as a
        // look-up counted on the wrong side. The single consent look-up is the label's own.
        game.SetLanguage(DeviceLanguage.French);

        Assert.Equal(0, game.lookups);
        Assert.Equal(1, consent.lookups);
        Assert.Equal("_de", consentLabel.text);
        Assert.Equal("_de", consent.LanguageTag);
        Assert.Equal("_de", GDPRLocalization.Get("which"));
    }

    [Fact]
    public void Its_errors_are_its_own_with_the_same_messages()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        // The label starts before there is a catalog, so its Start fails and its authored text
        // stays.
        var (label, _) = host.Label<GDPRTranslatedText>("Question", w => w.key = "which");
        host.Step();
        Assert.Contains(host.Log, l => l.StartsWith("error: NoInstance") && l.EndsWith("(in GDPRTranslatedText.Start on 'Question')"));

        host.Add<GDPRLocalization>("Consent catalog", c =>
        {
            German(c);
            // Replaces the list German has just set, so it must come after that call. Polish has
            // no row in the tag table, which is what makes Awake fail.
            c.supportedLanguages = [DeviceLanguage.Polish];
        });
        Assert.Contains("error: LanguageFileMissing: Missing language: Polish. Consider adding it to the languages dictionary in LanguageManagerUtilities (in GDPRLocalization.Awake on 'Consent catalog')", host.Log);

        // A key the base consent file lacks too; one it holds shows its base text instead of nothing.
        var missing = Assert.Throws<GDPR.Localization.Exceptions.NoKeyFound>(() => GDPRLocalization.Get("nowhere"));
        Assert.Equal("Missing key: nowhere", missing.Message);
        Assert.Equal("authored", label.text);
        Assert.Equal("base", GDPRLocalization.Get("which"));
    }

    /// <summary>The consent widgets re-case through the game's casing by value: the two formats must name the same numbers.</summary>
    [Fact]
    public void The_consent_formats_are_the_games_by_value() =>
        Assert.Equal(Enum.GetValues<Localization.TextFormatting>().Select(f => (f.ToString(), (int)f)),
            Enum.GetValues<GDPR.Localization.TextFormatting>().Select(f => (f.ToString(), (int)f)));
}
