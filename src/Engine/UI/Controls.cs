namespace Tiltfall.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A control the player can point at, press, and reach with the keyboard (Tab, arrows, Enter).</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;

    /// <summary>
    /// Whether the arrow keys may move the focus onto this control (Tab always may). Off for controls that share the
    /// screen with play, where the arrows tilt the board.
    /// </summary>
    public bool arrowNavigation = true;

    /// <summary>The graphic whose colour shows the control's state (the object's own Image when unset).</summary>
    public Graphic? targetGraphic;

    public UIRect? rect => GetComponent<UIRect>();

    internal bool hovered, pressed;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    public bool isFocused => gameObject._engine?.UI.Focused == this;

    public SelectionState state =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : isFocused ? SelectionState.Selected
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The keyboard's Enter (or Space) on the focused control.</summary>
    internal virtual void Submit() { }

    /// <summary>Left and right arrows on the focused control; return true when used.</summary>
    internal virtual bool Adjust(int direction) => false;

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        gameObject._engine?.UI.Forget(this);
    }
}

/// <summary>A button: a press and a release over it, Enter while focused, or the back key's caller click it.</summary>
public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    /// <summary>Clicks the button as the player would.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    internal override void Submit() => Press();
}

/// <summary>An on/off switch. Setting <see cref="isOn"/> in code notifies like the player's click, only on a change.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>Shown while on (a check mark or the "on" picture); the object stays as authored when unset.</summary>
    public GameObject? graphic;

    /// <summary>Shown while off (the "off" picture), optional.</summary>
    public GameObject? offGraphic;

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && notify && _fromPlayer) return;
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private bool _fromPlayer;

    internal void ClickByPlayer()
    {
        if (!IsInteractable()) return;
        _fromPlayer = true;
        try
        {
            isOn = !_isOn;
        }
        finally
        {
            _fromPlayer = false;
        }
    }

    internal override void Submit() => ClickByPlayer();

    private void ShowGraphic()
    {
        graphic?.SetActive(_isOn);
        offGraphic?.SetActive(!_isOn);
    }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (Toggle)source;
        _isOn = s._isOn;
        interactable = s.interactable;
        graphic = context.Remap(s.graphic!);
        offGraphic = context.Remap(s.offGraphic!);
        targetGraphic = context.Remap(s.targetGraphic!);
        enabledFlag = s.enabledFlag;
        if (s._group != null) group = context.Remap(s._group);
    }
}

/// <summary>Toggles of which at most one is on: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the player may turn the last toggle off.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (o != t && o.isOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.isOn) return true;
        return false;
    }
}

/// <summary>A value between a minimum and a maximum, dragged along its track. Setting it clamps and notifies on a change.</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1;
    private float _value;

    public readonly UIEvent<float> onValueChanged = new();

    public bool wholeNumbers;

    /// <summary>What one arrow key press moves (a twentieth of the range when 0).</summary>
    public float keyStep;

    public float minValue
    {
        get => _min;
        set { _min = value; if (_max < _min) _max = _min; this.value = _value; }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; if (_min > _max) _min = _max; this.value = _value; }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        set => this.value = _min + Math.Clamp(value, 0, 1) * (_max - _min);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, _min, _max);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    internal override bool Adjust(int direction)
    {
        if (!IsInteractable()) return false;
        float step = keyStep > 0 ? keyStep : (wholeNumbers ? 1 : (_max - _min) / 20f);
        value = _value + direction * step;
        return true;
    }

    protected internal override void CopyFrom(Component source, ICopyContext context)
    {
        var s = (Slider)source;
        _min = s._min;
        _max = s._max;
        _value = s._value;
        wholeNumbers = s.wholeNumbers;
        keyStep = s.keyStep;
        interactable = s.interactable;
        enabledFlag = s.enabledFlag;
    }
}

/// <summary>A window onto a taller content object: the mouse wheel, a drag or the keys scroll it vertically.</summary>
public sealed class ScrollView : Behaviour
{
    /// <summary>The object that scrolls (a child with a layout).</summary>
    public UIRect? content;

    /// <summary>How far the content is scrolled down, in reference pixels.</summary>
    public float scrollOffset;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float wheelStep = 160;

    internal float maxOffset;

    public float maxScrollOffset => maxOffset;

    public void ScrollBy(float referencePixels) => scrollOffset = Math.Clamp(scrollOffset + referencePixels, 0, maxOffset);
}

/// <summary>Stacks the active children from top to bottom.</summary>
public sealed class VerticalLayout : Behaviour
{
    public float spacing = 24;
    public float paddingTop, paddingBottom, paddingLeft, paddingRight;

    /// <summary>Children keep their own height; their width fills the parent minus the padding.</summary>
    public bool stretchWidth = true;

    /// <summary>Centre the stack vertically when it is shorter than the parent.</summary>
    public bool centerVertically = true;
}

/// <summary>Places the active children in rows of equal cells.</summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 cellSize = new(180, 180);
    public Vector2 spacing = new(24, 24);
    public int columns = 5;
    public float paddingTop = 24, paddingLeft;

    /// <summary>Centre the rows horizontally.</summary>
    public bool centerHorizontally = true;

    /// <summary>The content's height is set to hold every row.</summary>
    public bool fitHeight = true;
}

/// <summary>Pointer entering and leaving a UI object (the rate panel's stars).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}

public interface IPointerExitHandler
{
    void OnPointerExit();
}
