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
}
