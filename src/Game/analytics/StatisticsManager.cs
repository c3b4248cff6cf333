/// <summary>
/// Usage statistics: seeds three values on the first start, and sends "RatedAt:n" when the player answers the rate
/// prompt and "PressedShareAt:MainMenu" when the text share is pressed.
/// </summary>
public sealed class StatisticsManager : Behaviour
{
    private static readonly EngineLocal<StatisticsManager?> _instance = new(null);
    private bool duplicate;
    private bool subscribed;

    public static StatisticsManager? instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(_instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void OnEnable()
    {
        if (duplicate || subscribed) return;
        GeneralSharing.OnClick += ShareClicked;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        GeneralSharing.OnClick -= ShareClicked;
        subscribed = false;
    }

    protected override void Start()
    {
        if (duplicate) return;
        StartRoutine(SeedAfterStartUp());
    }

    /// <summary>
    /// The first-start values, seeded once the start-up has applied the stored settings: on the first frame the
    /// white-first rule is still the game state's construction value (off), while the start-up turns it on for a
    /// fresh installation in that same frame, so the seed waits one frame to record the rule in force.
    /// </summary>
    private System.Collections.IEnumerator SeedAfterStartUp()
    {
        yield return null;
        Seed();
    }

    private void Seed()
    {
        if (PlayerPrefs.GetInt("AllowRedBeforeWhiteBalls", -1) == -1)
        {
            PlayerPrefs.SetInt("AllowRedBeforeWhiteBalls", GameRules.instance!.redOn ? 1 : 0);
            PlayerPrefs.Save();
        }
        if (PlayerPrefs.GetInt("AdsShown", -1) == -1)
        {
            PlayerPrefs.SetInt("AdsShown", 0);
            PlayerPrefs.Save();
        }
        if (PlayerPrefs.GetString("ControlTypeStats", "none") == "none")
        {
            PlayerPrefs.SetString("ControlTypeStats", "tilt");
            PlayerPrefs.Save();
        }
    }

    public void SendRated()
        => SendStats("RatedAt", PlayerPrefs.GetInt("AskReviewShows", 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void ShareClicked() => SendStats("PressedShareAt", "MainMenu");

    internal void SendStats(string key, string val) => AnalyticsWrapper.Instance!.LogString(key + ":" + val);
}
