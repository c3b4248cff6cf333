/*
 * Checks the rules for binding keys to actions and for keeping the bindings, with the tilt
 * settings, in a preferences file. Some tests work on a KeyBindings in memory, where TryBind's
 * result, the Changed event and IsDefault show whether a key was taken or refused. The others
 * write through ControlSettings into a PreferencesStore in a temporary folder, call Save, and read
 * with a second store and a second ControlSettings, so that the asserted values come from the
 * file. The tables Refusals and BadValues feed the two theories one case per row.
 */
using Tiltfall.Engine.Tests.Prefs;

namespace Tiltfall.Engine.Tests.Controls;

/// <summary>Binding keys: two per action, none used twice, the menus' keys kept, stored and read back.</summary>
public class KeyBindingsTests
{
    /// <summary>
    /// One refused binding and the reason expected for it. Holder stays null where the row makes no
    /// claim about who has the key, and the test then skips that check.
    /// </summary>
    public sealed record Refused(BoundAction Action, int Slot, string Key, BindRefusal Why, BoundAction? Holder = null)
    {
        /// <summary>
        /// Gives a row a short text, such as "TiltUp[0] = s: InUse", in place of the record's
        /// longer default.
        /// </summary>
        public override string ToString() => $"{Action}[{Slot}] = {Key}: {Why}";
    }

    /// <summary>A host that keeps two keys for itself, as the desktop keeps F11 (full screen) and F12 (screen capture).</summary>
    private static readonly Dictionary<string, string> HostKeys = new()
    {
        ["f11"] = "keys.reserved_fullscreen",
        ["f12"] = "keys.reserved_screenshot",
    };

    /// <summary>
    /// The InUse rows rest on the default bindings: "s" belongs to TiltDown, "esc" to Back and "w"
    /// to TiltUp's slot 1. If a default changes, its row has to change too. The f11 and f12 rows
    /// are refused only because the test passes HostKeys.
    /// </summary>
    public static TheoryData<Refused> Refusals => new()
    {
        new(BoundAction.TiltUp, 0, "s", BindRefusal.InUse, BoundAction.TiltDown),
        new(BoundAction.Pause, 1, "esc", BindRefusal.InUse, BoundAction.Back),
        new(BoundAction.TiltUp, 0, "w", BindRefusal.InUse, BoundAction.TiltUp),   // its own other slot
        new(BoundAction.Back, 0, "tab", BindRefusal.Reserved),
        new(BoundAction.TiltLeft, 1, "return", BindRefusal.Reserved),
        new(BoundAction.TiltLeft, 1, "keypad enter", BindRefusal.Reserved),
        new(BoundAction.Pause, 0, "space", BindRefusal.Reserved),
        new(BoundAction.Pause, 0, "f11", BindRefusal.Reserved),
        new(BoundAction.Pause, 0, "f12", BindRefusal.Reserved),
        new(BoundAction.Back, 1, "down", BindRefusal.ArrowsOnlyTilt),
        new(BoundAction.Pause, 1, "left", BindRefusal.ArrowsOnlyTilt),
        new(BoundAction.Back, 1, "escape", BindRefusal.NotAKey),      // the game's name for going back, no key
        new(BoundAction.Back, 1, "pad b", BindRefusal.NotAKey),
        new(BoundAction.Back, 1, "", BindRefusal.NotAKey),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AConflictingOrReservedKeyIsRefusedAndChangesNothing(Refused c)
    {
        var bindings = new KeyBindings(HostKeys);
        int changes = 0;
        // Subscribed before TryBind, so that even a change that is raised and then undone would be
        // counted.
        bindings.Changed += () => changes++;
        var result = bindings.TryBind(c.Action, c.Slot, c.Key);
        Assert.False(result.Done);
        Assert.Equal(c.Why, result.Refusal);
        if (c.Holder is { } holder) Assert.Equal(holder, result.Holder);
        Assert.True(bindings.IsDefault);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_key_only_a_host_keeps_is_free_to_bind_where_no_host_keeps_it()
    {
        Assert.True(new KeyBindings().TryBind(BoundAction.Pause, 0, "f11").Done);
        // The reason is a text key: the host's own entry for a key the host keeps, the menus'
        // entry for "tab".
        Assert.Equal("keys.reserved_fullscreen", new KeyBindings(HostKeys).ReservedReason("f11"));
        Assert.Equal("keys.reserved_menus", new KeyBindings(HostKeys).ReservedReason("tab"));
    }

    [Fact]
    public void AFreeKeyIsBoundAnArrowCanMoveBetweenTiltsAndTheResetBringsTheDefaultsBack()
    {
        var bindings = new KeyBindings();
        // Replaces "w" in TiltUp's slot 1, which is what frees "w" for Pause below.
        Assert.True(bindings.TryBind(BoundAction.TiltUp, 1, "i").Done);
        Assert.True(bindings.TryBind(BoundAction.Back, 0, "q").Done);
        // "w" is free now, so it can go elsewhere; the same key in its own slot is no change and no refusal.
        Assert.True(bindings.TryBind(BoundAction.Pause, 0, "w").Done);
        Assert.True(bindings.TryBind(BoundAction.Back, 0, "q").Done);
        Assert.Equal("i", bindings[BoundAction.TiltUp, 1]);
        Assert.Equal("w", bindings[BoundAction.Pause, 0]);
        Assert.True(bindings.TryFind("q", out var action, out int slot) && action == BoundAction.Back && slot == 0);
        // "q" took the slot that held "esc", so no action answers to "esc" any more.
        Assert.False(bindings.TryFind("esc", out _, out _));

        bindings.ResetToDefaults();
        Assert.True(bindings.IsDefault);
        Assert.Equal("esc", bindings[BoundAction.Back, 0]);
        // Pause held "w" until the reset, so the reset has to take it from there as well as give
        // it back to TiltUp.
        Assert.Equal("w", bindings[BoundAction.TiltUp, 1]);
    }

    [Fact]
    public void BindingsTiltAndAxesComeBackFromTheFileInANewStore()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log, "desktop.json");
        var first = new ControlSettings(store, log);
        first.Bindings.TryBind(BoundAction.TiltLeft, 0, "keypad 4");
        first.Bindings.TryBind(BoundAction.Back, 1, "delete");
        first.Bindings.TryBind(BoundAction.Pause, 1, "left shift");
        first.TiltDegrees = 40;
        first.EaseSeconds = 0.3f;
        first.InvertY = true;
        store.Save();

        var again = new ControlSettings(new PreferencesStore(folder.Path, log, "desktop.json"), log);
        Assert.Equal(first.Bindings.All, again.Bindings.All);
        // Equal sets alone would also pass if both were still the defaults, so one binding is
        // checked against its literal key.
        Assert.Equal("keypad 4", again.Bindings[BoundAction.TiltLeft, 0]);
        Assert.Equal(40f, again.TiltDegrees);
        Assert.Equal(0.3f, again.EaseSeconds);
        // InvertX was left alone and InvertY was set, so mixing up the two stored values would
        // show here.
        Assert.False(again.InvertX);
        Assert.True(again.InvertY);
        // The store was given its own file name, so nothing may land in prefs.json.
        Assert.False(File.Exists(Path.Combine(folder.Path, "prefs.json")));
    }

    /// <summary>
    /// Each row holds a description, the action that spoils one stored value, and the text the log
    /// must contain. A binding of the wrong type is logged under its own key, while a text that
    /// cannot be used as a binding is logged under "key bindings". In "one key twice", Pause gets
    /// "w", which TiltUp has by default.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>, string> BadValues => new()
    {
        { "strength out of range", s => s.SetFloat(ControlSettings.TiltDegreesKey, 90), ControlSettings.TiltDegreesKey },
        { "strength not a number", s => s.SetFloat(ControlSettings.TiltDegreesKey, float.NaN), ControlSettings.TiltDegreesKey },
        { "strength as text", s => s.SetString(ControlSettings.TiltDegreesKey, "30"), ControlSettings.TiltDegreesKey },
        { "easing below zero", s => s.SetFloat(ControlSettings.EaseSecondsKey, -1), ControlSettings.EaseSecondsKey },
        { "invert neither 0 nor 1", s => s.SetInt(ControlSettings.InvertXKey, 7), ControlSettings.InvertXKey },
        { "a binding names no key", s => s.SetString(ControlSettings.BindingKey(BoundAction.TiltUp, 0), "hyper"), "key bindings" },
        { "a binding is a number", s => s.SetInt(ControlSettings.BindingKey(BoundAction.Back, 0), 27), ControlSettings.BindingKey(BoundAction.Back, 0) },
        { "one key twice", s => s.SetString(ControlSettings.BindingKey(BoundAction.Pause, 0), "w"), "key bindings" },
        { "a reserved key", s => s.SetString(ControlSettings.BindingKey(BoundAction.Pause, 0), "tab"), "key bindings" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredValueFallsBackAloneAndIsNamedInTheLog(string what, Action<PreferencesStore> spoil, string named)
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log, "desktop.json");
        // Stores one good value first; spoiling comes afterwards so that these settings cannot
        // overwrite the bad value.
        _ = new ControlSettings(store, log) { InvertY = true };
        spoil(store);
        store.Save();

        var read = new ControlSettings(new PreferencesStore(folder.Path, log, "desktop.json"), log);
        Assert.True(read.InvertY, what);   // the neighbour keeps its value
        // A range is enough to catch NaN too, since it compares as lower than every number.
        Assert.InRange(read.TiltDegrees, ControlSettings.MinTiltDegrees, ControlSettings.MaxTiltDegrees);
        Assert.InRange(read.EaseSeconds, ControlSettings.MinEaseSeconds, ControlSettings.MaxEaseSeconds);
        Assert.True(read.Bindings.IsDefault, what);
        // Both settings objects write to this one log, so the complaint made while reading is
        // found here.
        Assert.Contains(log.Lines, l => l.Contains(named, StringComparison.Ordinal));
    }
}
