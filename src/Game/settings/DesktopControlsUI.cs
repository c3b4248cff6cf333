using System.Globalization;
using Localization;
using Localization.Exceptions;

/// <summary>
/// The keys and tilt screen: tilt strength and key easing (sliders), inverted axes and pausing when the window
/// loses the focus (toggles), two keys for each of
/// tilting four ways, pause and back, and a reset. Every change counts at once and goes into the desktop settings;
/// leaving saves them. To bind a key the player picks a slot and presses the new key; a key another slot holds, a
/// key the menus need, or an arrow key for anything but tilting is refused, and the line at the bottom says why.
/// </summary>
public sealed class DesktopControlsUI : Behaviour
{
    public Slider? strength;
    public Text? strengthValue;
    public Slider? easing;
    public Text? easingValue;
    public Toggle? invertX;
    public Toggle? invertY;
    public Toggle? pauseOnFocusLoss;
    public Toggle? playDisplay;

    /// <summary>The key buttons, action by action, slot by slot (as <see cref="KeyBindings"/> orders them).</summary>
    public Button[] keyButtons = [];

    /// <summary>The line that says what happened or what to do next.</summary>
    public Text? message;

    /// <summary>The settings menu.</summary>
    public GameObject? backGO;

    private int _listening = -1;
    private bool _loading;

    private static ControlSettings Controls => Engine.Current.Controls;
    private static KeyMapper KeyMap => Engine.Current.KeyMap;

    /// <summary>The slot waiting for a key, or −1.</summary>
    public int ListeningSlot => _listening;

    protected override void OnEnable()
    {
        _listening = -1;
        ShowSettings();
        Say("keys.hint");
    }

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        if (_listening < 0) return;
        // A click anywhere while waiting for a key lets the slot be.
        if (Engine.Current.Input.pointerPressedThisFrame)
        {
            StopListening();
            Say("keys.hint");
            return;
        }
        if (KeyMap.TakeCaptured() is { } key) Bind(key);
        else if (!KeyMap.Capturing)
        {
            _listening = -1;
            ShowKeys();
        }
    }

    /// <summary>Bound to a key button: wait for the next key pressed, for that slot.</summary>
    public void Listen(int index)
    {
        if ((uint)index >= (uint)keyButtons.Length) return;
        _listening = index;
        KeyMap.BeginCapture();
        ShowKeys();
        Say("keys.listening", ActionText(ActionOf(index)));
    }

    /// <summary>Binds <paramref name="key"/> to the slot being listened to, or says why not.</summary>
    public void Bind(string key)
    {
        int index = _listening;
        StopListening();
        if (index < 0) return;
        var action = ActionOf(index);
        var result = Controls.Bindings.TryBind(action, index % KeyBindings.SlotsPerAction, key);
        switch (result.Refusal)
        {
            case BindRefusal.None:
                Say("keys.bound", ActionText(action), KeyText(key));
                break;
            case BindRefusal.InUse:
                Say("keys.in_use", ActionText(result.Holder), KeyText(key));
                break;
            case BindRefusal.Reserved:
                Say(Controls.Bindings.ReservedReason(key)!, KeyText(key));
                break;
            case BindRefusal.ArrowsOnlyTilt:
                Say("keys.arrows_tilt_only");
                break;
            default:
                Say("keys.hint");
                break;
        }
        ShowKeys();
    }

    public void OnStrength()
    {
        if (strength == null) return;
        if (!_loading) Controls.TiltDegrees = strength.value;
        ShowStrength();
    }

    private void ShowStrength()
    {
        if (strength != null && strengthValue != null) strengthValue.text = strength.value.ToString("0", Engine.Current.Platform.Culture) + "\u00B0";
    }

    public void OnEasing()
    {
        if (easing == null) return;
        if (!_loading) Controls.EaseSeconds = easing.value;
        ShowEasing();
    }

    private void ShowEasing()
    {
        if (easing != null && easingValue != null)
            easingValue.text = Format("keys_tilt.seconds", easing.value.ToString("0.00", Engine.Current.Platform.Culture));
    }

    public void OnInvert()
    {
        if (_loading) return;
        if (invertX != null) Controls.InvertX = invertX.isOn;
        if (invertY != null) Controls.InvertY = invertY.isOn;
    }

    /// <summary>Bound to the focus toggle: from now on, leaving the window during play pauses the level, or not.</summary>
    public void OnPauseOnFocusLoss()
    {
        if (!_loading && pauseOnFocusLoss != null) InGameUI.PauseOnFocusLoss = pauseOnFocusLoss.isOn;
    }

    /// <summary>Bound to the play display's toggle: the time and balls show during play, or not.</summary>
    public void OnPlayDisplay()
    {
        if (!_loading && playDisplay != null) PlayDisplay.Show = playDisplay.isOn;
    }

    /// <summary>Every key, the tilt strength, the easing, the axes and the focus pause back to how the game ships.</summary>
    public void ResetToDefaults()
    {
        StopListening();
        Controls.Bindings.ResetToDefaults();
        Controls.ResetTilt();
        InGameUI.PauseOnFocusLoss = true;
        PlayDisplay.Show = true;
        ShowSettings();
        Say("keys.reset_done");
    }

    public void Back()
    {
        StopListening();
        Engine.Current.DesktopSettings.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }

    private void StopListening()
    {
        if (_listening >= 0 && KeyMap.Capturing) KeyMap.CancelCapture();
        _listening = -1;
    }

    private void ShowSettings()
    {
        _loading = true;
        try
        {
            var c = Controls;
            if (strength != null) strength.value = c.TiltDegrees;
            if (easing != null) easing.value = c.EaseSeconds;
            if (invertX != null) invertX.isOn = c.InvertX;
            if (invertY != null) invertY.isOn = c.InvertY;
            if (pauseOnFocusLoss != null) pauseOnFocusLoss.isOn = InGameUI.PauseOnFocusLoss;
            if (playDisplay != null) playDisplay.isOn = PlayDisplay.Show;
        }
        finally
        {
            _loading = false;
        }
        ShowStrength();
        ShowEasing();
        ShowKeys();
    }

    private void ShowKeys()
    {
        var bindings = Controls.Bindings;
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var label = keyButtons[i] != null ? keyButtons[i].transform.Find("Label")?.GetComponent<Text>() : null;
            if (label == null) continue;
            label.text = i == _listening ? "\u2026" : KeyText(bindings[ActionOf(i), i % KeyBindings.SlotsPerAction]);
        }
    }

    private static BoundAction ActionOf(int index) => (BoundAction)(index / KeyBindings.SlotsPerAction);

    /// <summary>The text key of an action's name on this screen.</summary>
    public static string ActionKey(BoundAction action) => action switch
    {
        BoundAction.TiltUp => "keys.tilt_up",
        BoundAction.TiltDown => "keys.tilt_down",
        BoundAction.TiltLeft => "keys.tilt_left",
        BoundAction.TiltRight => "keys.tilt_right",
        BoundAction.Pause => "keys.pause",
        _ => "keys.back",
    };

    private static string ActionText(BoundAction action) => Catalog(ActionKey(action));

    /// <summary>A key as its keycap reads, in the player's language where keycaps carry words.</summary>
    public static string KeyText(string key)
    {
        string label = PhysicalKeys.Label(key, out bool named);
        if (!named) return label;
        string text = Catalog(label);
        return label == "key.keypad" ? string.Format(CultureInfo.InvariantCulture, text, key["keypad ".Length..]) : text;
    }

    private void Say(string key, params object[] args)
    {
        if (message != null) message.text = Format(key, args);
    }

    private static string Format(string key, params object[] args)
    {
        string text = Catalog(key);
        if (args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"DesktopControlsUI: the text of {key} does not fit its values");
            return text;
        }
    }

    private static string Catalog(string key)
    {
        try
        {
            return LanguageManager.Get(key);
        }
        catch (Exception e) when (e is NoKeyFound or NoInstance)
        {
            return key;
        }
    }
}
