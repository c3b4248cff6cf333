/// <summary>
/// Shows a control's state on its body: one colour at rest, a lighter one under the pointer, a darker one while
/// pressed, a muted one when it cannot be used, and a ring in the focus colour while the keyboard is on it.
/// </summary>
public sealed class ControlTint : Behaviour
{
    public Color normal = UIKit.Raised;
    public Color highlighted = UIKit.RaisedHover;
    public Color pressed = UIKit.RaisedPressed;
    public Color disabled = UIKit.Disabled;
    public Color focusRing = UIKit.Focus;
    public float focusRingWidth = UIKit.FocusRingWidth;

    private Selectable? _control;
    private Image? _body;
    private float _restingOutline;
    private Color _restingOutlineColor;

    public void SetColors(Color rest, Color hover, Color down)
    {
        normal = rest;
        highlighted = hover;
        pressed = down;
    }

    protected override void Start()
    {
        _control = GetComponent<Selectable>();
        _body = _control?.targetGraphic as Image ?? GetComponent<Image>();
        if (_body != null)
        {
            _restingOutline = _body.outlineWidth;
            _restingOutlineColor = _body.outlineColor;
        }
    }

    protected override void LateUpdate()
    {
        if (_control == null || _body == null) return;
        var state = _control.state;
        bool ring = state == SelectionState.Selected && Engine.Current.UI.KeyboardFocusVisible;
        _body.color = state switch
        {
            SelectionState.Pressed => pressed,
            SelectionState.Highlighted => highlighted,
            SelectionState.Selected => highlighted,
            SelectionState.Disabled => disabled,
            _ => normal,
        };
        _body.outlineWidth = ring ? focusRingWidth : _restingOutline;
        _body.outlineColor = ring ? focusRing : _restingOutlineColor;
    }

    protected override void OnDisable()
    {
        if (_body == null) return;
        _body.color = normal;
        _body.outlineWidth = _restingOutline;
        _body.outlineColor = _restingOutlineColor;
    }
}
