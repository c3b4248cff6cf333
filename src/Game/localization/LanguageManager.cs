using Localization.Exceptions;

namespace Localization;

/// <summary>Names a font for a group of languages.</summary>
[Serializable]
public sealed class FontCategory
{
    public Font? font;
    public List<DeviceLanguage> languages = new();
}

/// <summary>
/// The game's text catalog: the texts of one language file, chosen at start-up from the device language and the
/// authored settings, looked up by key. A persistent singleton of the menu scene.
/// </summary>
public sealed class LanguageManager : Behaviour
{
    private static readonly EngineLocal<LanguageManager?> instance = new();

    /// <summary>The catalog, once it exists.</summary>
    public static LanguageManager? Instance => instance.Value is { } live && live ? live : null;

    [SerializeField] internal DeviceLanguage defaultLanguage = DeviceLanguage.English;
    internal DeviceLanguage language = DeviceLanguage.English;
    private string languageTag = "";
    [SerializeField] internal bool useDeviceLanguage;
    [SerializeField] internal DeviceLanguage[] supportedLanguages = [DeviceLanguage.English];
    private readonly TextCatalog<DeviceLanguage> catalog = new("LanguageManager");
    [SerializeField] internal Font? defaultFont;
    [SerializeField] internal List<FontCategory> specialFonts = new();
    [SerializeField] internal string fileLocation = "Languages/values";
    [SerializeField] internal bool debugging;
    [SerializeField] internal string debuggingTag = "_dbg";

    /// <summary>How many texts were looked up (the widgets' tests count their questions).</summary>
    internal int lookups;

    /// <summary>The tag of the loaded file; empty for the base file.</summary>
    public string LanguageTag => languageTag;

    internal DeviceLanguage Language => language;
    internal int Count => catalog.Count;

    protected override void Awake()
    {
        if (!TextCatalog<DeviceLanguage>.Register(instance, this)) return;
        language = defaultLanguage;
        catalog.Reset([]);
        foreach (var supported in supportedLanguages) catalog.Tags[supported] = LanguagePair.GetTag(supported);

        var device = Application.systemLanguage;
        Debug.Log("LanguageManager: device language: " + device);
        if (useDeviceLanguage) language = device;

        languageTag = catalog.Tags.TryGetValue(language, out var tag) ? tag : LanguagePair.GetTag(defaultLanguage);
        if (debugging) languageTag = debuggingTag;
        Load();
    }

    /// <summary>Switches to another supported language and reloads; ignored in debug mode.</summary>
    public void SetLanguage(DeviceLanguage language)
    {
        if (debugging) return;
        var tag = catalog.Tags[language];
        this.language = language;
        languageTag = tag;
        Load();
    }

    /// <summary>The text stored under <paramref name="key"/>, exactly as stored.</summary>
    public static string Get(string key)
    {
        var self = Instance ?? throw new NoInstance();
        self.lookups++;
        // A text the chosen language lacks shows in the base language (said once in the log) rather than blank.
        if (self.catalog.TryGet(key, self.fileLocation + self.languageTag, self.fileLocation, out var text)) return text;
        throw new NoKeyFound(key);
    }

    /// <summary>
    /// The font for translated labels: the first special font whose languages hold the authored default language,
    /// else the default font.
    /// </summary>
    public static Font? GetFont()
    {
        var self = Instance ?? throw new NoInstance();
        return TextCatalog<DeviceLanguage>.FontFor(self.specialFonts, c => c.languages, c => c.font, self.defaultLanguage, self.defaultFont);
    }

    private void Load()
    {
        catalog.Load(fileLocation + languageTag, () => throw new LanguageFileMissing(languageTag));
        // Screens read from right to left in a right-to-left language.
        Engine.Current.UI.rightToLeft = languageTag == LanguagePair.GetTag(DeviceLanguage.Arabic);
    }
}
