namespace Brellix_Rate;

/// <summary>
/// The second, self-contained rate panel, opened by its own <see cref="RateButton"/>. Unlike the live prompt its
/// answers keep the panel open, only the like answer marks the game rated, and nothing is sent to the statistics.
/// </summary>
public sealed class RatePlugin : Behaviour
{
    private static readonly EngineLocal<RatePlugin?> _instance = new(null);

    public string androidPackageName = "";
    public string shareLinkAndroid = ServiceSettings.StoreDetailsPrefix;
    public string email = ServiceSettings.FeedbackEmail;
    public GameObject? rateCanvas;
    public string subjectNormal = "Normal rate";
    public string subjectBad = "Bad rate";
    public int gamesPlayed;
    public int minGamesBeforeShow = 4;
    public int showRate = 5;
    public bool rateEnabled = true;
    private bool duplicate;

    public static RatePlugin? instance => _instance.Value;

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(_instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        if (PlayerPrefs.GetInt("Rated", 0) == 1) rateEnabled = false;
        shareLinkAndroid += androidPackageName;
    }

    /// <summary>Counts a game and opens the panel at its cadence (with the defaults at 4, 9, 14, ... games).</summary>
    public void UpdateRate()
    {
        if (!rateEnabled) return;
        int n = ++gamesPlayed;
        if ((n - minGamesBeforeShow) % showRate == 0) OpenRatePanel();
    }

    public void OpenRatePanel()
    {
        if (rateCanvas.IsLive()) rateCanvas.SetActive(true);
    }

    public void CloseRatePanel()
    {
        if (rateCanvas.IsLive()) rateCanvas.SetActive(false);
    }

    public void LikeButtonClick()
    {
        PlatformServices.Current.Urls.Open(shareLinkAndroid);
        PlayerPrefs.SetInt("Rated", 1);
        PlayerPrefs.Save();
    }

    public void NormalButtonClick() => SendEmail(email, Application.productName + " " + subjectNormal);

    public void BadButtonClick() => SendEmail(email, Application.productName + " " + subjectBad);

    public void SendEmail(string email, string subject) => PlatformServices.Current.Urls.Open(BrellixSocial.MailLink.For(email, subject));

    public string GetShareLink() => shareLinkAndroid;
}
