namespace Tiltfall.Engine;

/// <summary>
/// What a host keeps of its own beside the game's preferences, so that the game's preference keys stay exactly the
/// game's: a store of its settings (a desktop keeps its language choice, key bindings, tilt and pause on focus loss
/// there) and the keys it keeps for itself, which no binding may take. The engine opens the store once, as it is
/// made, saves it with the preferences and reads its controls from it; which file holds it, if any, is the host's.
/// </summary>
public interface IHostSettings
{
    /// <summary>The host's settings store for the user's config folder.</summary>
    PreferencesStore Open(string configFolder, EngineLog log);

    /// <summary>Keys the host keeps for itself, each with the text key of the reason a binding is refused.</summary>
    IReadOnlyDictionary<string, string> ReservedKeys { get; }
}

/// <summary>Host settings in a file of the host's naming beside the preferences, written like them.</summary>
public sealed class HostSettingsFile(string fileName, IReadOnlyDictionary<string, string>? reservedKeys = null) : IHostSettings
{
    public string FileName { get; } = fileName;

    public IReadOnlyDictionary<string, string> ReservedKeys { get; } = reservedKeys ?? new Dictionary<string, string>();

    public PreferencesStore Open(string configFolder, EngineLog log) => new(configFolder, log, FileName);
}

/// <summary>A host with no settings of its own: the store is kept in memory for the run, and no key is reserved.</summary>
public sealed class NoHostSettings : IHostSettings
{
    public static NoHostSettings Instance { get; } = new();

    public IReadOnlyDictionary<string, string> ReservedKeys { get; } = new Dictionary<string, string>();

    public PreferencesStore Open(string configFolder, EngineLog log) => new(string.Empty, log);
}
