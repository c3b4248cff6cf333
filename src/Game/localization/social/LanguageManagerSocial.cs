using Localization;

namespace BrellixSocial;

/// <summary>
/// The rate prompt's text catalog. Languages are named by text (the device language's name); its tag table holds
/// thirteen languages, and any other language, or a missing tagged file, gets the base file.
/// </summary>
public sealed class LanguageManagerSocial : Behaviour
{
    /// <summary>The file every tag is appended to.</summary>
    public const string FilePath = "Brellix/SocialSystem/values/values";

    /// <summary>Names a font for a group of languages, by language name.</summary>
    [Serializable]
    public sealed class FontCategory
    {
        public Font? font;
        public List<string> languages = new();
    }

    private static readonly EngineLocal<LanguageManagerSocial?> registered = new();

    public string language = "English";
    private string languageTag = "";
    public bool useDeviceLanguage;

    /// <summary>The catalog, once it exists.</summary>
    public static LanguageManagerSocial? instance => registered.Value is { } live && live ? live : null;

    public bool debugging;
    public string debuggingTag = "_ro";
    private readonly TextCatalog<string> catalog = new("LanguageManagerSocial");

    /// <summary>The tag of each language name; filled on creation from the rows the rate prompt has files for.</summary>
    [NonSerializedState] public Dictionary<string, string> languageTags = new();
    public Font? defaultFont;
    public List<FontCategory> specialFonts = new();

    internal string LanguageTag => languageTag;

    protected override void Awake()
    {
        if (!TextCatalog<string>.Register(registered, this)) return;
        catalog.Reset(LanguageTable.Rows.Where(r => r.RatePrompt).Select(r => (r.Language.ToString(), r.Tag)));
        languageTags = catalog.Tags;
        if (useDeviceLanguage) language = Application.systemLanguage.ToString();
        languageTag = languageTags.TryGetValue(language, out var tag) ? tag : "";
        if (debugging) languageTag = debuggingTag;
        Load();
    }

    /// <summary>Switches to the named language and reloads; ignored in debug mode.</summary>
    public void SetLanguage(string language)
    {
        if (debugging) return;
        var tag = languageTags[language];
        this.language = language;
        languageTag = tag;
        Load();
    }

    /// <summary>
    /// The stored text, else the base file's (said once in the log); a plain missing-key error when neither has it.
    /// </summary>
    public string Get(string key)
    {
        if (catalog.TryGet(key, catalog.LoadedPath.Length > 0 ? catalog.LoadedPath : FilePath, FilePath, out var text)) return text;
        throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
    }

    /// <summary>The first special font whose languages hold the language in use, else the default font.</summary>
    public Font? GetFont()
    {
        return TextCatalog<string>.FontFor(specialFonts, c => c.languages, c => c.font, language, defaultFont);
    }

    // A language without a file of its own reads the base file, silently.
    private void Load() => catalog.Load(FilePath + languageTag, () => FilePath,
        _ => new FileNotFoundException($"The rate prompt's base language file {FilePath}.txt is missing", FilePath + ".txt"));
}

/// <summary>
/// The rate prompt's translated label: always in the catalog's font, the text as stored. Refreshed on its first
/// frame and, with an "Enable" log line, each time it is shown again.
/// </summary>
public sealed class TranslatedTextSocial : Behaviour
{
    public string key = "";
    private Text? text;
    private bool skipEnable = true;

    /// <summary>Whether the label has been filled once.</summary>
    internal bool Started => !skipEnable;

    protected override void OnEnable()
    {
        if (skipEnable) return;
        Debug.Log("Enable");
        UpdateText();
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        UpdateText();
        skipEnable = false;
    }

    public void UpdateText()
    {
        var catalog = LanguageManagerSocial.instance ?? throw new InvalidOperationException("The rate prompt's catalog LanguageManagerSocial does not exist");
        var label = text ?? throw new InvalidOperationException($"TranslatedTextSocial on '{name}' has no text label on its object");
        label.font = catalog.GetFont();
        label.text = catalog.Get(key);
    }
}
