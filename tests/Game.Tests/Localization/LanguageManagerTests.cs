/*
 * Drives LanguageManager through start-up, look-up, switching and scene changes on a headless
 * host, with language files written to a temporary folder. Files and device language must be in
 * place before the component is added, because Awake chooses the tag and reads the file. The
 * static Get and GetFont then go through the one live instance. Failures in Awake reach the tests
 * as log lines, while those of a direct call are thrown. After a failed load the base file still
 * supplies texts, so tests check the tag or the log as well as the text.
 */
using Localization;
using Localization.Exceptions;

namespace Tiltfall.Game.Tests.Localisation;

public class LanguageManagerTests : IDisposable
{
    private const string Base = "Languages/values";
    /// <summary>
    /// Every file's "which" entry names its tag, or "base" for the empty one, so the text shows
    /// which file was read. Tests that need a broken or extra file add it to this folder before
    /// they build the host.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder().Tagged(Base, "", "_de", "_fr", "_cn_tr", "_zh_cn", "_dbg");

    public void Dispose() => _content.Dispose();

    private static readonly DeviceLanguage[] EnglishGerman = [DeviceLanguage.English, DeviceLanguage.German];

    /// <summary>
    /// Columns: case name, device language, whether to use it, default language, supported
    /// languages, debug mode, expected tag. A supported device language wins, otherwise the default
    /// is taken. In the Polish row with French as default, Polish is not supported, so "_fr" is
    /// loaded although only English is listed. Debug mode overrides both. An empty tag means the
    /// base file.
    /// </summary>
    public static TheoryData<string, DeviceLanguage, bool, DeviceLanguage, DeviceLanguage[], bool, string> Choices => new()
    {
        { "device language supported", DeviceLanguage.German, true, DeviceLanguage.English, EnglishGerman, false, "_de" },
        { "device language outside the supported ones", DeviceLanguage.Polish, true, DeviceLanguage.English, EnglishGerman, false, "" },
        { "device language not used", DeviceLanguage.German, false, DeviceLanguage.English, EnglishGerman, false, "" },
        { "generic Chinese reads traditional", DeviceLanguage.Chinese, true, DeviceLanguage.English, [DeviceLanguage.English, DeviceLanguage.Chinese], false, "_cn_tr" },
        { "traditional Chinese", DeviceLanguage.ChineseTraditional, true, DeviceLanguage.English, [DeviceLanguage.ChineseTraditional], false, "_cn_tr" },
        { "simplified Chinese", DeviceLanguage.ChineseSimplified, true, DeviceLanguage.English, [DeviceLanguage.ChineseSimplified], false, "_zh_cn" },
        { "unknown language reads the base file", DeviceLanguage.Unknown, true, DeviceLanguage.French, [DeviceLanguage.French, DeviceLanguage.Unknown], false, "" },
        { "default needs a row, not support", DeviceLanguage.Polish, true, DeviceLanguage.French, [DeviceLanguage.English], false, "_fr" },
        { "debug mode reads the debug file", DeviceLanguage.German, true, DeviceLanguage.English, EnglishGerman, true, "_dbg" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Chooses_the_file_by_device_language_and_authored_settings(string name, DeviceLanguage device, bool useDevice,
        DeviceLanguage defaultLanguage, DeviceLanguage[] supported, bool debugging, string expectedTag)
    {
        using var host = new CatalogHost(_content.Root, device);
        host.Add<LanguageManager>("Catalogs", m =>
        {
            m.useDeviceLanguage = useDevice;
            m.defaultLanguage = defaultLanguage;
            m.supportedLanguages = supported;
            m.debugging = debugging;
        });

        Assert.True(expectedTag == LanguageManager.Instance!.LanguageTag, name);
        // The tag shows what was chosen, the text that this file was really read.
        Assert.Equal(expectedTag == "" ? "base" : expectedTag, LanguageManager.Get("which"));
        // Needed for the rows that expect the base file: a failed load also answers "base", and
        // only the log tells the two apart.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("error:"));
    }

    [Fact]
    public void Start_up_names_the_device_language_and_warns_once_about_the_tag_table()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.ChineseSimplified);
        var catalog = host.Add<LanguageManager>("Catalogs", m => m.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.French]);
        // Neither this switch nor the tag look-up after it may repeat the start-up lines counted
        // below.
        catalog.SetLanguage(DeviceLanguage.French);
        LanguagePair.GetTag(DeviceLanguage.Korean);

        Assert.Equal(1, host.Count("LanguageManager: device language: ChineseSimplified"));
        Assert.Equal(1, host.Count("warning: LANGUAGE MANAGER: Some languages tags are not added"));
        Assert.Equal("_fr", catalog.LanguageTag);
    }

    /// <summary>
    /// Tags are file name endings, so changing one cuts a language off from its file: "_kr" reads
    /// values_kr.txt. Chinese and ChineseTraditional share a file, and English and Unknown both
    /// read the base one. The two catalogs keep separate tables, and a row changed in only one of
    /// them fails here.
    /// </summary>
    [Fact]
    public void The_tag_table_has_its_eighteen_rows_in_order()
    {
        using var host = new CatalogHost(_content.Root);
        string[] expected =
        [
            "English=", "Romanian=_ro", "German=_de", "French=_fr", "Spanish=_es", "Portuguese=_pt", "Turkish=_tr",
            "Russian=_ru", "Chinese=_cn_tr", "ChineseTraditional=_cn_tr", "ChineseSimplified=_zh_cn", "Japanese=_ja",
            "Korean=_kr", "Italian=_it", "Dutch=_nl", "Unknown=", "Arabic=_ar", "Norwegian=_no",
        ];

        Assert.Equal(expected, LanguagePair.Table.Select(r => r.Key + "=" + r.Value));
        Assert.Equal(expected, GDPR.Localization.LanguagePair.Table.Select(r => r.Key + "=" + r.Value));
    }

    /// <summary>
    /// Columns: case name, change to the content folder, catalog settings, exact log line, tag left
    /// behind. The tag tells how far start-up got. A language with a row has its tag set before its
    /// file fails to load, so "_es" stays; a language without a row stops things earlier and leaves
    /// the tag empty. In the last case 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
    /// continue, and the message gives its position counted from 0, which is 2.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, Action<LanguageManager>, string, string> Failures => new()
    {
        { "missing language file", _ => { }, m => { m.defaultLanguage = DeviceLanguage.Spanish; m.supportedLanguages = [DeviceLanguage.Spanish]; },
            "error: LanguageFileMissing: Missing language: _es (in LanguageManager.Awake on 'Catalogs')", "_es" },
        { "supported language without a row", _ => { }, m => m.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.Polish],
            "error: LanguageFileMissing: Missing language: Polish. Consider adding it to the languages dictionary in LanguageManagerUtilities (in LanguageManager.Awake on 'Catalogs')", "" },
        { "default language without a row", _ => { }, m => { m.defaultLanguage = DeviceLanguage.Greek; m.supportedLanguages = [DeviceLanguage.English]; },
            "error: LanguageFileMissing: Missing language: Greek. Consider adding it to the languages dictionary in LanguageManagerUtilities (in LanguageManager.Awake on 'Catalogs')", "" },
        { "a picture where the file should be", c => c.WriteBytes(Base + "_it.png", [137, 80, 78, 71]), m => { m.defaultLanguage = DeviceLanguage.Italian; m.supportedLanguages = [DeviceLanguage.Italian]; },
            "error: InvalidDataException: Resource Languages/values_it is not a text resource (in LanguageManager.Awake on 'Catalogs')", "_it" },
        { "a file that is not UTF-8", c => c.WriteBytes(Base + "_nl.txt", [(byte)'k', (byte)'=', 0xC3, 0x28]), m => { m.defaultLanguage = DeviceLanguage.Dutch; m.supportedLanguages = [DeviceLanguage.Dutch]; },
            "error: InvalidDataException: Language file Languages/values_nl.txt is not valid UTF-8 (byte 2) (in LanguageManager.Awake on 'Catalogs')", "_nl" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_start_up_is_logged_and_the_labels_show_the_base_texts(string name, Action<ContentFolder> prepare,
        Action<LanguageManager> author, string expectedLine, string expectedTag)
    {
        // Has to come before the catalog is added, since Awake reads the files at once.
        prepare(_content);
        // Polish has no row in the tag table. Where a case does not support it the default
        // language is used; the case that lists it fails on it.
        using var host = new CatalogHost(_content.Root, DeviceLanguage.Polish);
        host.Add<LanguageManager>("Catalogs", m =>
        {
            author(m);
            m.useDeviceLanguage = true;
        });

        Assert.True(host.Log.Contains(expectedLine), name + ": " + string.Join("\n", host.Log));
        // No entry of the chosen language was kept, so the texts below can only come from the base
        // file.
        Assert.Equal(0, LanguageManager.Instance!.Count);
        Assert.Equal(expectedTag, LanguageManager.Instance.LanguageTag);
        // Nothing of the chosen language was read: every label shows the base language's text, each key said once.
        Assert.Equal("base", LanguageManager.Get("which"));
        // Asked a second time so that the count below can show the warning is not repeated.
        Assert.Equal("base", LanguageManager.Get("which"));
        Assert.Equal("hello", LanguageManager.Get("greeting"));
        // With an empty tag both paths in this line are the same, Languages/values.
        string told = $"warning: LanguageManager: no text for key \"which\" from {Base}{expectedTag}; showing the base language's text from {Base}";
        Assert.True(host.Count(told) == 1, string.Join("\n", host.Log));
        // A key the base file lacks as well is still an error.
        var missing = Assert.Throws<NoKeyFound>(() => LanguageManager.Get("nowhere"));
        Assert.Equal("Missing key: nowhere", missing.Message);
    }

    [Fact]
    public void A_repeated_key_keeps_the_entries_before_it()
    {
        _content.Write(Base + "_ru.txt", "a=1\nb=2\na=3\nc=4\n");
        using var host = new CatalogHost(_content.Root, DeviceLanguage.Russian);
        host.Add<LanguageManager>("Catalogs", m => { m.useDeviceLanguage = true; m.supportedLanguages = [DeviceLanguage.Russian]; });

        Assert.Contains("error: DuplicateKeyException: Duplicate key \"a\" in language file Languages/values_ru, line 3 (in LanguageManager.Awake on 'Catalogs')", host.Log);
        Assert.Equal("2", LanguageManager.Get("b"));
        // The base file holds only "which" and "greeting", so it cannot stand in for "c".
        Assert.Throws<NoKeyFound>(() => LanguageManager.Get("c"));
        // The keys after the stop that the base file holds show its text.
        Assert.Equal("hello", LanguageManager.Get("greeting"));
    }

    /// <summary>
    /// Both calls need a live instance, which only a catalog's Awake provides. This also fails if a
    /// catalog from an earlier host were still reachable.
    /// </summary>
    [Fact]
    public void Before_the_catalog_exists_texts_and_fonts_raise_NoInstance()
    {
        using var host = new CatalogHost(_content.Root);

        Assert.Throws<NoInstance>(() => LanguageManager.Get("which"));
        Assert.Throws<NoInstance>(() => LanguageManager.GetFont());
    }

    /// <summary>
    /// Chinese is loaded in all three cases and only the authored default varies. English is in no
    /// category and gets the default font. Japanese is in both categories, and the first one listed
    /// wins. French is only in the second.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, "default")]
    [InlineData(DeviceLanguage.Japanese, "cjk")]
    [InlineData(DeviceLanguage.French, "latin")]
    public void The_font_follows_the_authored_default_language_not_the_loaded_one(DeviceLanguage defaultLanguage, string expectedFont)
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.Chinese);
        host.Add<LanguageManager>("Catalogs", m =>
        {
            m.useDeviceLanguage = true;
            m.defaultLanguage = defaultLanguage;
            m.supportedLanguages = [DeviceLanguage.Chinese];
            m.defaultFont = new Font("default");
            m.specialFonts =
            [
                new FontCategory { font = new Font("cjk"), languages = [DeviceLanguage.Chinese, DeviceLanguage.Japanese] },
                new FontCategory { font = new Font("latin"), languages = [DeviceLanguage.French, DeviceLanguage.Japanese] },
            ];
        });

        // Confirms that Chinese was loaded: a font picked by the loaded language would be "cjk"
        // each time.
        Assert.Equal("_cn_tr", LanguageManager.Instance!.LanguageTag);
        Assert.Equal(expectedFont, LanguageManager.GetFont()!.name);
    }

    [Fact]
    public void SetLanguage_switches_among_supported_languages_only()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManager>("Catalogs", m => m.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.French]);

        catalog.SetLanguage(DeviceLanguage.French);
        Assert.Equal("_fr", LanguageManager.Get("which"));

        // German has a tag and a file here but is not in the supported list, and that alone makes
        // the call throw. It must throw before anything changes, so text and tag stay French.
        Assert.Throws<KeyNotFoundException>(() => catalog.SetLanguage(DeviceLanguage.German));
        Assert.Equal("_fr", LanguageManager.Get("which"));
        Assert.Equal("_fr", catalog.LanguageTag);
    }

    [Fact]
    public void In_debug_mode_SetLanguage_changes_nothing()
    {
        using var host = new CatalogHost(_content.Root);
        var catalog = host.Add<LanguageManager>("Catalogs", m => { m.debugging = true; m.supportedLanguages = [DeviceLanguage.English, DeviceLanguage.French]; });

        // French is supported and has a file, so only debug mode keeps the text at "_dbg". The
        // call is ignored without an exception.
        catalog.SetLanguage(DeviceLanguage.French);

        Assert.Equal("_dbg", LanguageManager.Get("which"));
    }

    [Fact]
    public void A_second_catalog_in_a_later_scene_destroys_itself_and_leaves_the_first_untouched()
    {
        using var host = new CatalogHost(_content.Root, DeviceLanguage.German);
        LanguageManager? second = null;
        // Scenes are loaded below by number in the order they are registered: "menu" is 0 and
        // "level" is 1.
        host.Engine.Scenes.Register("menu", () =>
        {
            var m = new GameObject("Catalogs").AddComponent<LanguageManager>();
            m.useDeviceLanguage = true;
            m.supportedLanguages = EnglishGerman;
        });
        host.Engine.Scenes.Register("level", () =>
        {
            // Kept in an outer variable because this runs only when the scene loads, and the test
            // looks at the component afterwards. Its French settings differ from the first
            // catalog's, so "_fr" at the end would mean it had taken over.
            second = new GameObject("Catalogs again").AddComponent<LanguageManager>();
            second.supportedLanguages = [DeviceLanguage.French];
            second.defaultLanguage = DeviceLanguage.French;
        });
        SceneManager.LoadScene(0);
        host.Step();
        // Taken before the second scene loads, to show that the same object, not an equal one,
        // outlives the change of scene.
        var first = LanguageManager.Instance;

        SceneManager.LoadScene(1);
        host.Step(2);

        Assert.Same(first, LanguageManager.Instance);
        Assert.False(second.IsLive());
        Assert.Equal("_de", LanguageManager.Get("which"));
    }
}
