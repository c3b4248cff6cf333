using System.Globalization;

/// <summary>
/// The level selection of one pack: a grid of numbered level buttons copied from one template on the first
/// frame, with a done mark on every level won at least once. Every level can be started at any time.
/// </summary>
public sealed class SelectLevelUI : Behaviour
{
    /// <summary>The pack shown: 0 "easy", 1 "medium", 2 "hard".</summary>
    public int episode;

    /// <summary>How many level buttons there are; set on the first frame from the pack size.</summary>
    public int buttons;

    /// <summary>
    /// The template of a level button: its first text label (depth first) shows the number, its second child is
    /// the done mark. It stays hidden; the copies follow it under its parent, whose grid places them.
    /// </summary>
    public Button? buttonReference;

    /// <summary>The screen the back button returns to (the main menu).</summary>
    public GameObject? backGO;

    private GameObject[]? levelButtons;

    /// <summary>The made level buttons by level index (none before the first frame).</summary>
    public IReadOnlyList<GameObject> LevelButtons => levelButtons ?? [];

    protected override void OnEnable()
    {
        if (levelButtons == null) return;
        int count = Math.Min(SecondBrain.instance.LevelsInPack, levelButtons.Length);
        for (int i = 0; i < count; i++) ShowDoneMark(levelButtons[i], i);
    }

    protected override void Start()
    {
        buttons = SecondBrain.instance.LevelsInPack;
        var made = new GameObject[buttons];
        var template = buttonReference ?? throw new InvalidOperationException($"The level selection '{name}' has no level button template");
        var parent = template.transform.parent;
        for (int i = 0; i < buttons; i++)
        {
            var copy = Instantiate(template.gameObject, Vector3.Zero, Quaternion.Identity, parent);
            ShowDoneMark(copy, i);
            int level = i + 1;
            copy.GetComponent<Button>()!.onClick.AddListener(() => StartLevel(level));
            var label = copy.GetComponentInChildren<Text>(includeInactive: true)
                ?? throw new InvalidOperationException($"The level button template '{template.name}' has no text label for the number");
            label.text = level.ToString(CultureInfo.InvariantCulture);
            copy.name = "Level" + label.text;
            copy.SetActive(true);
            made[i] = copy;
        }
        levelButtons = made;
    }

    private void ShowDoneMark(GameObject button, int index)
    {
        if (button.transform.childCount < 2)
            throw new InvalidOperationException($"The level button '{button.name}' has no done mark (its second child)");
        var mark = button.transform.GetChild(1).gameObject;
        mark.SetActive(false);
        if (PlayerPrefs.GetInt(PrefKeys.LevelCompleted(episode, index), 0) == 1) mark.SetActive(true);
    }

    /// <summary>Starts level <paramref name="level"/> (from 1) of this pack.</summary>
    public void StartLevel(int level)
    {
        var rules = GameRules.instance;
        rules.currentE = episode;
        rules.currentS = level;
        SceneManager.LoadScene(Levels.SceneName(episode, level));
    }

    public void Back() => ScreenSwitch.Show(backGO, gameObject);
}
