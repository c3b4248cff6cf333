using Localization;

/// <summary>
/// The level intro: for a level that names an intro text, a panel with the localised hint that holds the game
/// still (time scale 0) until the player presses its start button.
/// </summary>
public sealed class LevelInitTextUI : Behaviour
{
    /// <summary>Catalog key of the intro text; empty when the level has no intro.</summary>
    public string initText = "";

    /// <summary>The intro panel.</summary>
    public GameObject? initTextUI;

    /// <summary>The in-level screen (the one with the menu button).</summary>
    public GameObject? mainUI;

    /// <summary>The intro panel's label that receives the text.</summary>
    public Text? initTextText;

    protected override void Start()
    {
        if (initText == "") return;
        // A key missing from the catalog throws here: the level then starts without its intro.
        var text = LanguageManager.Get(initText);
        if (initTextText != null)
        {
            initTextText.text = text;
            // The catalog's font draws the language's own letter shapes, as on every translated label.
            initTextText.font = LanguageManager.GetFont() ?? initTextText.font;
        }
        initTextUI?.SetActive(true);
        mainUI?.SetActive(false);
        Time.timeScale = 0f;
    }

    /// <summary>
    /// One press of Enter, Space or an arrow key starts the level from the intro (the arrow then tilts at once);
    /// the start button and the back key start it as well.
    /// </summary>
    protected override void Update()
    {
        if (initTextUI == null || !initTextUI.activeInHierarchy) return;
        if (Input.GetKeyDown("return") || Input.GetKeyDown("space") || Input.GetKeyDown("keypad enter")
            || Input.GetKeyDown("up") || Input.GetKeyDown("down") || Input.GetKeyDown("left") || Input.GetKeyDown("right"))
            StartGame();
    }

    public void StartGame()
    {
        mainUI?.SetActive(true);
        initTextUI?.SetActive(false);
        Time.timeScale = 1f;
    }
}
