/// <summary>
/// The back key (Escape on the desktop) acts as the back button of the screen on show: on its release the handler
/// clicks the button of the last shown <see cref="BackButtonCaller"/>, then rests 0.4 s of game time so one release
/// is never taken twice. With no live target (the main menu) it quits, and the store is saved on the way out.
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    private static readonly EngineLocal<BackButtonHandler?> instance = new();
    public const string BackKey = "escape";
    public const float RestSeconds = 0.4f;

    private Button? targetButton;
    private bool isEnabled = true;

    /// <summary>The one live handler.</summary>
    public static BackButtonHandler? controller => instance.Value is { } live && live ? live : null;

    /// <summary>The button the back key presses now (none when it would quit).</summary>
    public Button? Target => targetButton.IsLive() ? targetButton : null;

    /// <summary>Whether a release is acted on now (false while resting).</summary>
    public bool IsArmed => isEnabled;

    protected override void Awake()
    {
        if (controller != null && controller != this)
        {
            // A second copy of the menu scene's handler: only the component goes, its object may hold others.
            Destroy(this);
            return;
        }
        instance.Value = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (!Input.GetKeyUp(BackKey) || !isEnabled) return;
        if (!targetButton.IsLive())
        {
            PlayerPrefs.Save();
            Application.Quit();
            return;
        }
        isEnabled = false;
        Invoke(nameof(SetEnabled), RestSeconds);
        targetButton.onClick.Invoke();
    }

    public void ChangeButton(Button? btn)
    {
        isEnabled = true;
        targetButton = btn;
    }

    public void SetEnabled() => isEnabled = true;
}
