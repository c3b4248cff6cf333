namespace Localization;

/// <summary>
/// The base language's texts, for a key the chosen language's file does not hold (the file is missing, its load
/// stopped at a duplicate key, or it simply lacks the key): the player sees the base text rather than a blank label.
/// The base file is read on the first such key; each key that falls back is logged once per language file. The
/// catalogs' own errors are raised and logged as before; this only decides what the label shows.
/// </summary>
internal sealed class BaseTexts(string catalog)
{
    private Dictionary<string, string>? _texts;
    private string? _basePath;
    private readonly HashSet<(string File, string Key)> _told = new();

    /// <summary>
    /// The base text of <paramref name="key"/>, read from <paramref name="basePath"/>, for a key the catalog's file
    /// <paramref name="loadedPath"/> did not give; false when the base file has none either (the caller raises its own
    /// error).
    /// </summary>
    public bool TryGet(string key, string loadedPath, string basePath, out string text)
    {
        text = "";
        if (_texts == null || _basePath != basePath)
        {
            _basePath = basePath;
            _texts = Read(basePath);
        }
        if (!_texts.TryGetValue(key, out var found)) return false;
        text = found;
        if (_told.Add((loadedPath, key)))
            Debug.LogWarning($"{catalog}: no text for key \"{Cut(key)}\" from {loadedPath}; showing the base language's text from {basePath}");
        return true;
    }

    private Dictionary<string, string> Read(string path)
    {
        var texts = new Dictionary<string, string>();
        try
        {
            var content = LanguageResource.Read(path);
            if (content != null) LanguageFile.Read(content, texts, path);
        }
        catch (Exception e) when (e is DuplicateKeyException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // What was read before the fault still serves.
            Debug.LogWarning($"{catalog}: the base language file {path}: {e.Message}");
        }
        return texts;
    }

    private static string Cut(string key) => key.Length > 80 ? key[..80] + "…" : key;
}
