using System.Collections;

namespace BrellixSocial;

/// <summary>
/// The rate prompt and the game's store link. The win screen calls <see cref="RatePopUp"/> when the prompt is due;
/// the panel's buttons call the answer operations. Any answer marks the game rated, so the win screen's prompt does
/// not open again, though the rate button still opens the panel.
/// </summary>
public sealed class SocialSystem : Behaviour
{
    private static readonly EngineLocal<SocialSystem?> instance = new(null);

    public string androidPackageName = "";
    public string shareLinkAndroid = ServiceSettings.StoreDetailsPrefix;
    public string mailSubject = Application.ProductName + " feedback";
    public string email = ServiceSettings.FeedbackEmail;
    public Transform? rateCanvasAndroid;
    public string subjectNormal = "Normal rate";
    public string subjectBad = "Bad rate";
    private Routine? delayedState;
    private bool duplicate;

    public static SocialSystem? Instance => instance.Value;

    /// <summary>True from the panel's opening until 1 second after it closes.</summary>
    public bool RateInProgress { get; private set; }

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        shareLinkAndroid += androidPackageName;
    }

    public void RatePopUp()
    {
        if (PlayerPrefs.GetInt("Rated", 0) != 1) OpenRatePanel();
    }

    public void OpenRatePanel()
    {
        // Reopened while the last closing is still counting down: the panel is open again, so the countdown must
        // not clear the flag under it.
        StopRoutine(delayedState);
        delayedState = null;
        RateInProgress = true;
        if (rateCanvasAndroid.IsLive()) rateCanvasAndroid.gameObject.SetActive(true);
    }

    public void CloseRatePanel()
    {
        if (rateCanvasAndroid.IsLive()) rateCanvasAndroid.gameObject.SetActive(false);
        delayedState = StartRoutine(DelayedState(1f));
    }

    public void LikeButtonClick()
    {
        PlayerPrefs.SetInt("Rated", 1);
        PlayerPrefs.Save(); // an answered prompt must never come back
        StatisticsManager.instance!.SendRated();
        PlatformServices.Current.Urls.Open(shareLinkAndroid);
        CloseRatePanel();
    }

    public void NormalButtonClick() => FeedbackAnswer();

    public void BadButtonClick() => FeedbackAnswer();

    private void FeedbackAnswer()
    {
        StatisticsManager.instance!.SendRated();
        PlayerPrefs.SetInt("Rated", 1);
        PlayerPrefs.Save();
        SendEmail(email, mailSubject);
        CloseRatePanel();
    }

    public void SendEmail(string email, string subject) => PlatformServices.Current.Urls.Open(MailLink.For(email, subject));

    public string GetShareLink() => shareLinkAndroid;

    internal static string MyEscapeURL(string url) => MailLink.EscapeURL(url);

    internal IEnumerator DelayedState(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RateInProgress = false;
        delayedState = null;
    }
}
