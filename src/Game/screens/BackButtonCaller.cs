/// <summary>
/// Sits on a screen's back button: whenever the button's screen is shown, the back key presses this button.
/// </summary>
public sealed class BackButtonCaller : Behaviour
{
    private Button? targetBUtton;

    protected override void Start() => targetBUtton = GetComponent<Button>();

    protected override void OnEnable()
    {
        var handler = BackButtonHandler.controller;
        if (!handler.IsLive()) return;
        targetBUtton = GetComponent<Button>();
        handler.ChangeButton(targetBUtton.IsLive() ? targetBUtton : null);
    }
}
