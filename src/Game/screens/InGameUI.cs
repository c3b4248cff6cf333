/// <summary>The in-level screen: its menu button opens the pause menu.</summary>
public sealed class InGameUI : Behaviour
{
    private static readonly EngineLocal<InGameUI?> current = new();

    /// <summary>The pause menu.</summary>
    public GameObject? menuGO;

    /// <summary>The in-level screen of the level scene loaded now (none once its scene is gone).</summary>
    public static InGameUI? instance => current.Value is { } live && live ? live : null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        current.Value = this;
    }

    public void Menu() => ScreenSwitch.Show(menuGO, gameObject);

    /// <summary>The desktop setting (1 on, 0 off): the window losing the focus during play pauses the level.</summary>
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";

    /// <summary>Whether the window losing the focus during play pauses the level and lowers the music.</summary>
    public static bool PauseOnFocusLoss
    {
        get => Engine.Current.DesktopSettings.GetInt(PauseOnFocusLossKey, 1) != 0;
        set => Engine.Current.DesktopSettings.SetInt(PauseOnFocusLossKey, value ? 1 : 0);
    }

    protected override void OnEnable() => Engine.Current.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Engine.Current.FocusChanged -= OnFocusChanged;

    /// <summary>The player went to another window during play: the pause menu waits for them.</summary>
    private void OnFocusChanged(bool focused)
    {
        if (!focused && PauseOnFocusLoss && isActiveAndEnabled && menuGO != null) Menu();
    }
}
