namespace Localization;

/// <summary>
/// The one implementation behind the game's, the consent pop-up's and the rate prompt's catalogs: the loaded texts
/// of one language file, each language's tag, the base language's texts for a key the file lacks, the font of a
/// group of languages and the registration of the catalog as its class's one instance. The three components keep
/// their own names, authored fields and rules (which language, which errors, what debug mode does) and hand the work
/// here. <typeparamref name="TLanguage"/> is how the catalog names a language: a device language, or its name.
/// </summary>
internal sealed class TextCatalog<TLanguage>(string owner) where TLanguage : notnull
{
    private readonly Dictionary<string, string> fields = new();
    private readonly BaseTexts baseTexts = new(owner);

    /// <summary>The tag of each language the catalog knows.</summary>
    public Dictionary<TLanguage, string> Tags { get; private set; } = new();

    /// <summary>The resource path of the file loaded last (the path asked for, or the one that stood in for it).</summary>
    public string LoadedPath { get; private set; } = "";

    public int Count => fields.Count;

    /// <summary>
    /// Makes <paramref name="component"/> the one instance of its class, kept across scene loads; false when another
    /// one is live, whose later copy then destroys its own object and does nothing else.
    /// </summary>
    public static bool Register<T>(EngineLocal<T?> slot, T component) where T : Behaviour
    {
        if (slot.Value is { } live && live)
        {
            EngineObject.Destroy(component.gameObject);
            return false;
        }
        slot.Value = component;
        EngineObject.DontDestroyOnLoad(component.gameObject);
        return true;
    }

    /// <summary>New, empty texts and tags: the tag of each of <paramref name="languages"/>, in their order.</summary>
    public void Reset(IEnumerable<(TLanguage Language, string Tag)> languages)
    {
        fields.Clear();
        Tags = new Dictionary<TLanguage, string>();
        foreach (var (language, tag) in languages) Tags[language] = tag;
    }

    /// <summary>
    /// Empties the texts and reads the file at <paramref name="path"/>. When there is none, <paramref name="standIn"/>
    /// names the file to read instead, or raises the catalog's own error (as <paramref name="standInMissing"/> does
    /// when the stand-in is missing too); a key repeated in a file ends the load at that line.
    /// </summary>
    public void Load(string path, Func<string> standIn, Func<string, Exception>? standInMissing = null)
    {
        fields.Clear();
        LoadedPath = path;
        var text = LanguageResource.Read(path);
        if (text == null)
        {
            path = standIn();
            LoadedPath = path;
            text = LanguageResource.Read(path)
                ?? throw (standInMissing?.Invoke(path) ?? new FileNotFoundException($"The language file {path}.txt is missing", path + ".txt"));
        }
        LanguageFile.Read(text, fields, path);
    }

    /// <summary>
    /// The text of <paramref name="key"/>; else the base file's at <paramref name="basePath"/>, said once in the log for
    /// the file <paramref name="chosenPath"/> that lacked it.
    /// </summary>
    public bool TryGet(string key, string chosenPath, string basePath, out string text) =>
        fields.TryGetValue(key, out text!) || baseTexts.TryGet(key, chosenPath, basePath, out text);

    /// <summary>The font of the first category whose languages hold <paramref name="language"/>, else <paramref name="fallback"/>.</summary>
    public static Font? FontFor<TCategory>(IEnumerable<TCategory> categories, Func<TCategory, IEnumerable<TLanguage>> languages,
        Func<TCategory, Font?> font, TLanguage language, Font? fallback)
    {
        foreach (var category in categories)
            if (languages(category).Contains(language)) return font(category);
        return fallback;
    }
}
