using GDPR.Localization.Exceptions;
using BaseTexts = Localization.BaseTexts;
using LanguageFile = Localization.LanguageFile;
using LanguageResource = Localization.LanguageResource;

namespace GDPR.Localization;

/// <summary>Names a font for a group of languages (consent catalog).</summary>
[Serializable]
public sealed class FontCategory
{
    public Font? font;
    public List<DeviceLanguage> languages = new();
}

/// <summary>
/// The consent pop-up's own text catalog, independent of the game's. It works like the game's catalog except that
/// it writes no log lines, and its debug mode loads the chosen language as usual and marks every text it returns
/// with the debug tag.
/// </summary>
public sealed class GDPRLocalization : Behaviour
{
    private static readonly EngineLocal<GDPRLocalization?> instance = new();

    public static GDPRLocalization? Instance => instance.Value is { } live && live ? live : null;

    [SerializeField] internal DeviceLanguage defaultLanguage = DeviceLanguage.English;
    internal DeviceLanguage language = DeviceLanguage.English;
    private string languageTag = "";
    [SerializeField] internal bool useDeviceLanguage;
    [SerializeField] internal DeviceLanguage[] supportedLanguages = [DeviceLanguage.English];
    private Dictionary<string, string> fields = new();
    private Dictionary<DeviceLanguage, string> languageTags = new();
    private readonly BaseTexts baseTexts = new("GDPRLocalization");
    [SerializeField] internal Font? defaultFont;
    [SerializeField] internal List<FontCategory> specialFonts = new();
    [SerializeField] internal string fileLocation = "Languages/values";
    [SerializeField] internal bool debugging;
    [SerializeField] internal string debuggingTag = "_dbg";

    internal int lookups;

    public string LanguageTag => languageTag;

    internal DeviceLanguage Language => language;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        instance.Value = this;
        DontDestroyOnLoad(gameObject);

        language = defaultLanguage;
        fields = new Dictionary<string, string>();
        languageTags = new Dictionary<DeviceLanguage, string>();
        foreach (var supported in supportedLanguages) languageTags[supported] = LanguagePair.GetTag(supported);

        if (useDeviceLanguage) language = Application.systemLanguage;
        languageTag = languageTags.TryGetValue(language, out var tag) ? tag : LanguagePair.GetTag(defaultLanguage);
        Load();
    }

    /// <summary>Switches to another supported language and reloads, in debug mode too.</summary>
    public void SetLanguage(DeviceLanguage language)
    {
        var tag = languageTags[language];
        this.language = language;
        languageTag = tag;
        Load();
    }

    /// <summary>The stored text; in debug mode followed by the debug tag.</summary>
    public static string Get(string key)
    {
        var catalog = Instance ?? throw new NoInstance();
        catalog.lookups++;
        // A text the chosen language lacks shows in the base language (said once in the log) rather than blank.
        if (!catalog.fields.TryGetValue(key, out var text)
            && !catalog.baseTexts.TryGet(key, catalog.fileLocation + catalog.languageTag, catalog.fileLocation, out text))
            throw new NoKeyFound(key);
        return catalog.debugging ? text + catalog.debuggingTag : text;
    }

    /// <summary>The first special font whose languages hold the authored default language, else the default font.</summary>
    public static Font? GetFont()
    {
        var catalog = Instance ?? throw new NoInstance();
        foreach (var category in catalog.specialFonts)
            if (category.languages.Contains(catalog.defaultLanguage)) return category.font;
        return catalog.defaultFont;
    }

    private void Load()
    {
        fields.Clear();
        var path = fileLocation + languageTag;
        var text = LanguageResource.Read(path) ?? throw new LanguageFileMissing(languageTag);
        LanguageFile.Read(text, fields, path);
    }
}
