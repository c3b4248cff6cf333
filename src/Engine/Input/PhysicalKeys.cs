namespace Tiltfall.Engine;

/// <summary>
/// The keyboard's keys by a name of their own ("w", "up", "esc", "left shift", "keypad 5"), apart from the names the
/// game reads: a key's own name says where it sits on the keyboard, the bindings say what it does. The gamepad's
/// and the mouse's buttons have names here too ("pad b", "mouse back"); they are never bound, their meaning is
/// fixed.
/// </summary>
public static class PhysicalKeys
{
    /// <summary>Every keyboard key the host reports, in the order a key list shows them.</summary>
    public static IReadOnlyList<string> Keyboard { get; } = BuildKeyboard();

    private static readonly HashSet<string> KeyboardSet = new(Keyboard, StringComparer.Ordinal);

    // Gamepad and mouse buttons with their fixed meaning (the names the game reads).
    public const string PadA = "pad a", PadB = "pad b", PadBack = "pad back", PadStart = "pad start";
    public const string PadUp = "pad up", PadDown = "pad down", PadLeft = "pad left", PadRight = "pad right";
    public const string MouseBack = "mouse back";
    // The left stick pushed well over moves the menus' focus; it tilts through its own axes, never as a key.
    public const string StickUp = "stick up", StickDown = "stick down", StickLeft = "stick left", StickRight = "stick right";

    private static string[] BuildKeyboard()
    {
        var list = new List<string>();
        for (char c = 'a'; c <= 'z'; c++) list.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) list.Add(c.ToString());
        list.AddRange(["up", "down", "left", "right", "esc", "backspace", "tab", "return", "space",
            "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
            "insert", "delete", "home", "end", "page up", "page down", "pause key",
            "'", ",", "-", ".", "/", ";", "=", "[", "\\", "]", "`"]);
        for (int i = 1; i <= 12; i++) list.Add("f" + i);
        for (char c = '0'; c <= '9'; c++) list.Add("keypad " + c);
        list.AddRange(["keypad .", "keypad /", "keypad *", "keypad -", "keypad +", "keypad enter"]);
        return list.ToArray();
    }

    public static bool IsKeyboard(string key) => KeyboardSet.Contains(key);

    /// <summary>
    /// Keys that work the menus (Tab, Enter, Space) and so no binding may take, with the text key of the reason; the
    /// host's own keys come from the host (<see cref="IHostSettings.ReservedKeys"/>).
    /// </summary>
    public static string? MenuReason(string key) => key switch
    {
        "tab" or "return" or "keypad enter" or "space" => "keys.reserved_menus",
        _ => null,
    };

    /// <summary>The arrow keys also move between buttons in every menu.</summary>
    public static bool IsArrow(string key) => key is "up" or "down" or "left" or "right";

    /// <summary>
    /// The name the game reads for a key whatever it is bound to ("up" moves the menus' focus, "return" presses,
    /// "w" is just "w"); null for the Escape key and the Pause key, whose only meaning is their binding.
    /// </summary>
    public static string? OwnName(string key) => key switch
    {
        "esc" or "pause key" => null,
        "keypad enter" => "enter",
        _ => IsKeyboard(key) ? key : FixedName(key),
    };

    /// <summary>The fixed meaning of a gamepad or mouse button (null for anything else).</summary>
    private static string? FixedName(string key) => key switch
    {
        PadA => "return",
        PadB or PadBack or MouseBack => KeyBindings.BackName,
        PadStart => KeyBindings.PauseName,
        PadUp or StickUp => "up",
        PadDown or StickDown => "down",
        PadLeft or StickLeft => "left",
        PadRight or StickRight => "right",
        _ => null,
    };

    /// <summary>The gamepad's cross also tilts, whatever the keyboard's bindings are.</summary>
    public static string? FixedTilt(string key) => key switch
    {
        PadUp => KeyBindings.EngineName(BoundAction.TiltUp),
        PadDown => KeyBindings.EngineName(BoundAction.TiltDown),
        PadLeft => KeyBindings.EngineName(BoundAction.TiltLeft),
        PadRight => KeyBindings.EngineName(BoundAction.TiltRight),
        _ => null,
    };

    /// <summary>
    /// The key as its keycap reads: letters in capitals, arrows as arrows, named keys as the text key
    /// "key." + name (with "_" for spaces) that a catalog translates; <paramref name="named"/> tells which.
    /// </summary>
    public static string Label(string key, out bool named)
    {
        named = false;
        switch (key)
        {
            case "up": return "\u2191";
            case "down": return "\u2193";
            case "left": return "\u2190";
            case "right": return "\u2192";
        }
        if (key.Length == 1) return key.ToUpperInvariant();
        if (key.Length <= 3 && key[0] == 'f' && char.IsAsciiDigit(key[1])) return key.ToUpperInvariant();
        if (key.StartsWith("keypad ", StringComparison.Ordinal) && key != "keypad enter")
        {
            named = true;
            return "key.keypad";
        }
        named = true;
        return "key." + key.Replace(' ', '_');
    }
}
