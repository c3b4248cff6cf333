namespace Tiltfall.Engine;

/// <summary>What a bound key does in the game.</summary>
public enum BoundAction { TiltUp, TiltDown, TiltLeft, TiltRight, Pause, Back }

/// <summary>Why a key could not be bound.</summary>
public enum BindRefusal
{
    None,
    /// <summary>Another action (or this action's other slot) has the key.</summary>
    InUse,
    /// <summary>The menus or the host need the key (<see cref="KeyBindings.ReservedReason"/>).</summary>
    Reserved,
    /// <summary>The arrow keys move between buttons in the menus, so they can only tilt.</summary>
    ArrowsOnlyTilt,
    /// <summary>Not a keyboard key the host reports.</summary>
    NotAKey,
}

/// <summary>The answer to binding a key: done, or refused and why (for <see cref="BindRefusal.InUse"/>, who has it).</summary>
public readonly record struct BindResult(BindRefusal Refusal, BoundAction Holder = default, int HolderSlot = 0)
{
    public bool Done => Refusal == BindRefusal.None;
}

/// <summary>
/// Two keyboard keys for each action (tilting four ways, pause, back), no key used twice. A binding that would
/// take a key already in use, a key the menus or the host need, or an arrow key for anything but tilting is refused and
/// changes nothing.
/// </summary>
public sealed class KeyBindings
{
    public const int SlotsPerAction = 2;

    /// <summary>The name the game reads for the back action (the back key of every screen).</summary>
    public const string BackName = "escape";

    /// <summary>The name the game reads for the pause action.</summary>
    public const string PauseName = "pause";

    public static IReadOnlyList<BoundAction> Actions { get; } = Enum.GetValues<BoundAction>();

    private static readonly string[] Defaults =
    [
        "up", "w",
        "down", "s",
        "left", "a",
        "right", "d",
        "p", "pause key",
        "esc", "backspace",
    ];

    private readonly string[] _keys = (string[])Defaults.Clone();
    private readonly IReadOnlyDictionary<string, string>? _hostReserved;

    /// <param name="hostReserved">Keys the host keeps for itself, with the text key of the reason (a desktop's full
    /// screen and screen capture keys).</param>
    public KeyBindings(IReadOnlyDictionary<string, string>? hostReserved = null) => _hostReserved = hostReserved;

    /// <summary>
    /// Why no binding may take the key, as a text key: the menus work it (<see cref="PhysicalKeys.MenuReason"/>) or
    /// the host keeps it; null for a key that is free to bind.
    /// </summary>
    public string? ReservedReason(string key)
        => PhysicalKeys.MenuReason(key) ?? (_hostReserved != null && _hostReserved.TryGetValue(key, out var why) ? why : null);

    /// <summary>Raised after any change of a binding.</summary>
    public event Action? Changed;

    public string this[BoundAction action, int slot] => _keys[Index(action, slot)];

    public static string Default(BoundAction action, int slot) => Defaults[Index(action, slot)];

    /// <summary>The name the game reads while a key of the action is held.</summary>
    public static string EngineName(BoundAction action) => action switch
    {
        BoundAction.TiltUp => "tilt up",
        BoundAction.TiltDown => "tilt down",
        BoundAction.TiltLeft => "tilt left",
        BoundAction.TiltRight => "tilt right",
        BoundAction.Pause => PauseName,
        _ => BackName,
    };

    public static bool IsTilt(BoundAction action) => action <= BoundAction.TiltRight;

    public bool IsDefault => _keys.AsSpan().SequenceEqual(Defaults);

    /// <summary>The action and slot that hold <paramref name="key"/>, if any.</summary>
    public bool TryFind(string key, out BoundAction action, out int slot)
    {
        int i = Array.IndexOf(_keys, key);
        action = i < 0 ? default : (BoundAction)(i / SlotsPerAction);
        slot = i < 0 ? 0 : i % SlotsPerAction;
        return i >= 0;
    }

    /// <summary>Whether <paramref name="key"/> could go into the slot, and if not, why.</summary>
    public BindResult Check(BoundAction action, int slot, string key)
    {
        Index(action, slot);
        if (!PhysicalKeys.IsKeyboard(key)) return new BindResult(BindRefusal.NotAKey);
        if (ReservedReason(key) != null) return new BindResult(BindRefusal.Reserved);
        if (PhysicalKeys.IsArrow(key) && !IsTilt(action)) return new BindResult(BindRefusal.ArrowsOnlyTilt);
        if (TryFind(key, out var holder, out int holderSlot) && (holder != action || holderSlot != slot))
            return new BindResult(BindRefusal.InUse, holder, holderSlot);
        return new BindResult(BindRefusal.None);
    }

    /// <summary>Puts <paramref name="key"/> into the slot unless <see cref="Check"/> refuses it.</summary>
    public BindResult TryBind(BoundAction action, int slot, string key)
    {
        var result = Check(action, slot, key);
        if (!result.Done || _keys[Index(action, slot)] == key) return result;
        _keys[Index(action, slot)] = key;
        Changed?.Invoke();
        return result;
    }

    public void ResetToDefaults()
    {
        if (IsDefault) return;
        Defaults.CopyTo(_keys, 0);
        Changed?.Invoke();
    }

    /// <summary>
    /// Takes a whole set of keys (action by action, slot by slot) if every one is bindable and none is used twice;
    /// otherwise keeps the current set and returns false.
    /// </summary>
    public bool TrySetAll(IReadOnlyList<string> keys)
    {
        if (keys.Count != _keys.Length) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < keys.Count; i++)
        {
            var action = (BoundAction)(i / SlotsPerAction);
            string key = keys[i];
            if (!PhysicalKeys.IsKeyboard(key) || ReservedReason(key) != null
                || (PhysicalKeys.IsArrow(key) && !IsTilt(action)) || !seen.Add(key))
                return false;
        }
        if (_keys.AsSpan().SequenceEqual(keys.ToArray())) return true;
        for (int i = 0; i < keys.Count; i++) _keys[i] = keys[i];
        Changed?.Invoke();
        return true;
    }

    public IReadOnlyList<string> All => _keys;

    private static int Index(BoundAction action, int slot)
    {
        if ((uint)action > (uint)BoundAction.Back) throw new ArgumentOutOfRangeException(nameof(action));
        if ((uint)slot >= SlotsPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * SlotsPerAction + slot;
    }
}
