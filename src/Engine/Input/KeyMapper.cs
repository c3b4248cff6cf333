namespace Tiltfall.Engine;

/// <summary>
/// Turns the host's physical key events (a keyboard key, a gamepad or mouse button, by its
/// <see cref="PhysicalKeys"/> name) into the names the game reads: the key's own name (the menus' "up", "return"
/// and so on) and the name of the action it is bound to ("tilt up", "pause", "escape"). Several keys can hold one
/// name; it is released when the last of them is. A key keeps the names it pressed until its release, even when
/// its binding changes meanwhile.
/// While a capture is on (the player choosing a new key), the next keyboard key pressed is only recorded, and its
/// release later is swallowed too, so it does nothing else in the game. Main thread only.
/// </summary>
public sealed class KeyMapper
{
    private readonly InputState _input;
    private readonly KeyBindings _bindings;
    private readonly Dictionary<string, string[]> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _swallowed = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new(8);

    public KeyMapper(InputState input, KeyBindings bindings)
    {
        _input = input;
        _bindings = bindings;
        Rebuild();
        bindings.Changed += Rebuild;
    }

    public KeyBindings Bindings => _bindings;

    /// <summary>Whether the next keyboard key pressed is to be captured.</summary>
    public bool Capturing { get; private set; }

    /// <summary>The key captured since <see cref="BeginCapture"/>, until <see cref="TakeCaptured"/>.</summary>
    public string? Captured { get; private set; }

    public void BeginCapture()
    {
        Capturing = true;
        Captured = null;
    }

    public void CancelCapture()
    {
        Capturing = false;
        Captured = null;
    }

    /// <summary>The captured key, once; null while none has been pressed.</summary>
    public string? TakeCaptured()
    {
        var key = Captured;
        Captured = null;
        return key;
    }

    /// <summary>The names the game reads while <paramref name="key"/> is held (none for an unknown key).</summary>
    public IReadOnlyList<string> NamesOf(string key) => _names.TryGetValue(key, out var n) ? n : Array.Empty<string>();

    /// <summary>A key went down.</summary>
    public void Press(string key)
    {
        if (Capture(key) || _held.ContainsKey(key)) return;
        var names = NamesFor(key);
        _held[key] = names;
        foreach (var name in names)
        {
            int n = _holders.GetValueOrDefault(name);
            _holders[name] = n + 1;
            if (n == 0) _input.PressKey(name);
        }
    }

    /// <summary>A key went up.</summary>
    public void Release(string key)
    {
        if (_swallowed.Remove(key)) return;
        if (!_held.Remove(key, out var names)) return;
        foreach (var name in names)
        {
            int n = _holders.GetValueOrDefault(name) - 1;
            if (n <= 0)
            {
                _holders.Remove(name);
                _input.ReleaseKey(name);
            }
            else
            {
                _holders[name] = n;
            }
        }
    }

    /// <summary>A key went down and up again between two frames.</summary>
    public void Tap(string key)
    {
        if (Capture(key))
        {
            _swallowed.Remove(key);
            return;
        }
        if (_held.ContainsKey(key)) return;
        foreach (var name in NamesFor(key))
            if (!_holders.ContainsKey(name)) _input.TapKey(name);
    }

    /// <summary>Whether a key is held now, by its physical name.</summary>
    public bool IsHeld(string key) => _held.ContainsKey(key);

    /// <summary>Lets go of every held key (the window lost the keyboard).</summary>
    public void ReleaseAll()
    {
        _scratch.Clear();
        _scratch.AddRange(_held.Keys);
        foreach (var key in _scratch) Release(key);
        _swallowed.Clear();
    }

    private bool Capture(string key)
    {
        if (!Capturing || !PhysicalKeys.IsKeyboard(key)) return false;
        Capturing = false;
        Captured = key;
        _swallowed.Add(key);
        return true;
    }

    private string[] NamesFor(string key) => _names.TryGetValue(key, out var n) ? n : Array.Empty<string>();

    private void Rebuild()
    {
        _names.Clear();
        foreach (var key in PhysicalKeys.Keyboard) _names[key] = Names(key);
        foreach (var key in new[] { PhysicalKeys.PadA, PhysicalKeys.PadB, PhysicalKeys.PadBack, PhysicalKeys.PadStart,
                     PhysicalKeys.PadUp, PhysicalKeys.PadDown, PhysicalKeys.PadLeft, PhysicalKeys.PadRight, PhysicalKeys.MouseBack,
                     PhysicalKeys.StickUp, PhysicalKeys.StickDown, PhysicalKeys.StickLeft, PhysicalKeys.StickRight })
            _names[key] = Names(key);
    }

    private string[] Names(string key)
    {
        var list = new List<string>(3);
        if (PhysicalKeys.OwnName(key) is { } own) list.Add(own);
        if (PhysicalKeys.FixedTilt(key) is { } tilt) list.Add(tilt);
        // The back key's Backspace keeps its own name too, for text fields.
        if (_bindings.TryFind(key, out var action, out _) && !list.Contains(KeyBindings.EngineName(action)))
            list.Add(KeyBindings.EngineName(action));
        return list.ToArray();
    }
}
