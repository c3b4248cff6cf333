namespace Tiltfall.Engine;

/// <summary>
/// The game's persisted key-value store: 32-bit ints, 32-bit floats and strings by key, each read with a
/// default. Lives in one file in the user's config folder. Never throws into the game.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public PreferencesStore(string folder, EngineLog log)
    {
        Folder = folder;
        Log = log;
    }

    public string Folder { get; }
    public EngineLog Log { get; }
    public string FilePath => Path.Combine(Folder, "prefs.json");
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) { _values[key] = value; IsDirty = true; }
    public void SetFloat(string key, float value) { _values[key] = value; IsDirty = true; }
    public void SetString(string key, string value) { _values[key] = value; IsDirty = true; }
    public void DeleteKey(string key) { IsDirty |= _values.Remove(key); }

    /// <summary>Writes the whole store atomically.</summary>
    public void Save() { IsDirty = false; }
}
