using BaseTexts = Localization.BaseTexts;
using LanguageFile = Localization.LanguageFile;
using LanguageResource = Localization.LanguageResource;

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
    private Dictionary<string, string> fields = new();
    private readonly BaseTexts baseTexts = new("LanguageManagerSocial");
    private string loadedPath = FilePath;
    [NonSerializedState] public Dictionary<string, string> languageTags = new();
    public Font? defaultFont;
    public List<FontCategory> specialFonts = new();

    internal string LanguageTag => languageTag;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(gameObject);
            return;
        }
        registered.Value = this;
        DontDestroyOnLoad(gameObject);

        fields = new Dictionary<string, string>();
        languageTags = new Dictionary<string, string>();
        foreach (var row in LanguageTable.Rows)
            if (row.RatePrompt) languageTags[row.Language.ToString()] = row.Tag;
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
        if (fields.TryGetValue(key, out var text) || baseTexts.TryGet(key, loadedPath, FilePath, out text)) return text;
        throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
    }

    /// <summary>The first special font whose languages hold the language in use, else the default font.</summary>
    public Font? GetFont()
    {
        foreach (var category in specialFonts)
            if (category.languages.Contains(language)) return category.font;
        return defaultFont;
    }

    private void Load()
    {
        fields.Clear();
        var path = FilePath + languageTag;
        var text = LanguageResource.Read(path);
        if (text == null)
        {
            path = FilePath;
            text = LanguageResource.Read(path)
                ?? throw new FileNotFoundException($"The rate prompt's base language file {FilePath}.txt is missing", FilePath + ".txt");
        }
        loadedPath = path;
        LanguageFile.Read(text, fields, path);
    }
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
