using GDPR.Localization.Exceptions;
using Localization;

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
    private readonly TextCatalog<DeviceLanguage> catalog = new("GDPRLocalization");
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
        if (!TextCatalog<DeviceLanguage>.Register(instance, this)) return;
        language = defaultLanguage;
        catalog.Reset([]);
        foreach (var supported in supportedLanguages) catalog.Tags[supported] = LanguagePair.GetTag(supported);

        if (useDeviceLanguage) language = Application.systemLanguage;
        languageTag = catalog.Tags.TryGetValue(language, out var tag) ? tag : LanguagePair.GetTag(defaultLanguage);
        Load();
    }

    /// <summary>Switches to another supported language and reloads, in debug mode too.</summary>
    public void SetLanguage(DeviceLanguage language)
    {
        var tag = catalog.Tags[language];
        this.language = language;
        languageTag = tag;
        Load();
    }

    /// <summary>The stored text; in debug mode followed by the debug tag.</summary>
    public static string Get(string key)
    {
        var self = Instance ?? throw new NoInstance();
        self.lookups++;
        // A text the chosen language lacks shows in the base language (said once in the log) rather than blank.
        if (!self.catalog.TryGet(key, self.fileLocation + self.languageTag, self.fileLocation, out var text)) throw new NoKeyFound(key);
        return self.debugging ? text + self.debuggingTag : text;
    }

    /// <summary>The first special font whose languages hold the authored default language, else the default font.</summary>
    public static Font? GetFont()
    {
        var self = Instance ?? throw new NoInstance();
        return TextCatalog<DeviceLanguage>.FontFor(self.specialFonts, c => c.languages, c => c.font, self.defaultLanguage, self.defaultFont);
    }

    private void Load()
    {
        catalog.Load(fileLocation + languageTag, () => throw new LanguageFileMissing(languageTag));
    }
}
