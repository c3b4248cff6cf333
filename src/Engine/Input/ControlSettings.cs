namespace Tiltfall.Engine;

/// <summary>
/// The controls a desktop player tunes: how far a held key or the stick tilts the board, how fast a held key's
/// tilt eases in and out, which axes are inverted, and the key bindings. Kept in the desktop settings store (not
/// the game's preferences), read when the engine starts; a stored value of the wrong type or out of range falls
/// back to its default alone, named in the log. Changes go into the store at once; saving is the store's.
/// </summary>
public sealed class ControlSettings
{
    public const float MinTiltDegrees = 10f, MaxTiltDegrees = 45f, DefaultTiltDegrees = 30f;
    public const float MinEaseSeconds = 0f, MaxEaseSeconds = 0.4f, DefaultEaseSeconds = 0.12f;

    public const string TiltDegreesKey = "TiltDegrees";
    public const string EaseSecondsKey = "TiltEaseSeconds";
    public const string InvertXKey = "InvertTiltX";
    public const string InvertYKey = "InvertTiltY";

    private readonly PreferencesStore _store;
    private readonly EngineLog _log;
    private float _tiltDegrees = DefaultTiltDegrees;
    private float _easeSeconds = DefaultEaseSeconds;
    private bool _invertX, _invertY;

    /// <param name="hostReserved">Keys the host keeps for itself (<see cref="IHostSettings.ReservedKeys"/>).</param>
    public ControlSettings(PreferencesStore store, EngineLog log, IReadOnlyDictionary<string, string>? hostReserved = null)
    {
        _store = store;
        _log = log;
        Bindings = new KeyBindings(hostReserved);
        Load();
        Bindings.Changed += StoreBindings;
    }

    public KeyBindings Bindings { get; }

    /// <summary>The store's key of one binding slot: "Key" + action + slot from 1 ("KeyTiltUp1").</summary>
    public static string BindingKey(BoundAction action, int slot) => "Key" + action + (slot + 1);

    /// <summary>The lean a held key eases to, and the stick's full travel, in degrees.</summary>
    public float TiltDegrees
    {
        get => _tiltDegrees;
        set
        {
            _tiltDegrees = float.IsFinite(value) ? Math.Clamp(value, MinTiltDegrees, MaxTiltDegrees) : DefaultTiltDegrees;
            _store.SetFloat(TiltDegreesKey, _tiltDegrees);
        }
    }

    /// <summary>The time constant of a held key's easing, in seconds (0: the board follows the key at once).</summary>
    public float EaseSeconds
    {
        get => _easeSeconds;
        set
        {
            _easeSeconds = float.IsFinite(value) ? Math.Clamp(value, MinEaseSeconds, MaxEaseSeconds) : DefaultEaseSeconds;
            _store.SetFloat(EaseSecondsKey, _easeSeconds);
        }
    }

    /// <summary>Left and right swapped, for every way of tilting.</summary>
    public bool InvertX
    {
        get => _invertX;
        set
        {
            _invertX = value;
            _store.SetInt(InvertXKey, value ? 1 : 0);
        }
    }

    /// <summary>Up and down swapped, for every way of tilting.</summary>
    public bool InvertY
    {
        get => _invertY;
        set
        {
            _invertY = value;
            _store.SetInt(InvertYKey, value ? 1 : 0);
        }
    }

    /// <summary>Tilt, easing and inversion back to their defaults (the bindings have their own reset).</summary>
    public void ResetTilt()
    {
        TiltDegrees = DefaultTiltDegrees;
        EaseSeconds = DefaultEaseSeconds;
        InvertX = false;
        InvertY = false;
    }

    /// <summary>Reads every value from the store again.</summary>
    public void Load()
    {
        _tiltDegrees = ReadFloat(TiltDegreesKey, DefaultTiltDegrees, MinTiltDegrees, MaxTiltDegrees);
        _easeSeconds = ReadFloat(EaseSecondsKey, DefaultEaseSeconds, MinEaseSeconds, MaxEaseSeconds);
        _invertX = ReadFlag(InvertXKey);
        _invertY = ReadFlag(InvertYKey);

        var keys = new string[KeyBindings.Actions.Count * KeyBindings.SlotsPerAction];
        bool any = false;
        foreach (var action in KeyBindings.Actions)
        {
            for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
            {
                string key = BindingKey(action, slot);
                string value = KeyBindings.Default(action, slot);
                if (_store.HasKey(key))
                {
                    any = true;
                    string stored = _store.GetString(key, NotText);
                    if (!ReferenceEquals(stored, NotText)) value = stored;
                    else _log.Warning($"Desktop settings: {key} is not a key name; the key bindings keep their defaults");
                }
                keys[(int)action * KeyBindings.SlotsPerAction + slot] = value;
            }
        }
        if (!any) return;
        if (!Bindings.TrySetAll(keys))
            _log.Warning("Desktop settings: the stored key bindings name an unknown key or one key twice; the defaults are used");
    }

    // Returned by the store only when a binding's value is not text.
    private static readonly string NotText = new('\0', 1);

    private float ReadFloat(string key, float fallback, float min, float max)
    {
        if (!_store.HasKey(key)) return fallback;
        float v = _store.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        _log.Warning($"Desktop settings: {key} is not a number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private bool ReadFlag(string key)
    {
        if (!_store.HasKey(key)) return false;
        int v = _store.GetInt(key, -1);
        if (v is 0 or 1) return v == 1;
        _log.Warning($"Desktop settings: {key} is neither 0 nor 1; using 0");
        return false;
    }

    private void StoreBindings()
    {
        foreach (var action in KeyBindings.Actions)
            for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
                _store.SetString(BindingKey(action, slot), Bindings[action, slot]);
    }
}
