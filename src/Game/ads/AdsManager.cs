using System.Collections;
using GDPR;

/// <summary>
/// Decides when an interstitial is shown: it counts won levels in this run, asks the services to preload one level
/// before an ad is due and to show one on every <see cref="ShowRate"/>-th win, unless ads are switched off.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private static readonly EngineLocal<AdsManager?> instance = new(null);
    private static readonly WaitForSeconds sortDelay = new(1f);

    [SerializeField] private IAdService[] services = [];
    [SerializeField] private int showRate = 2;
    private bool duplicate;

    /// <summary>Raised when an exit ad closes. No exit ad is shown in this game; kept for a later one.</summary>
    public event Action? onExitAdClosed;

    public static AdsManager? Instance => instance.Value;

    public static string DisabledAdsPrefString => "No Ads";

    public int ShowRate
    {
        get => showRate;
        set => showRate = value;
    }

    public bool AdsDisabled { get; private set; }

    public int LevelsCount { get; private set; }

    public bool ShowedExitAd { get; set; }

    /// <summary>The services in their current order (authored order until the first sort).</summary>
    public IReadOnlyList<IAdService> Services => services;

    /// <summary>Scene set-up: the ad services, in authored order.</summary>
    public void SetServices(params IAdService[] adServices) => services = adServices;

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        bool personalized = GDPRConsentPanel.Instance?.AsBool ?? false;
        foreach (var service in services)
        {
            service.Personalized = personalized;
            service.Initialize();
        }
        RefreshAdsStatus();
        yield return sortDelay;
        PriorityOrder();
    }

    internal void RefreshAdsStatus()
    {
        AdsDisabled = PlayerPrefs.GetInt(DisabledAdsPrefString, 0) != 0;
        Debug.Log(AdsDisabled.ToString());
    }

    /// <summary>Counts one won level; preloads and shows by the cadence. The win screen calls it once per win.</summary>
    public void UpdateAds()
    {
        int n = ++LevelsCount;
        TryCache();
        Debug.Log("Update Ads " + n);
        if (n % showRate != 0) return;
        if (ShowAds())
        {
            PlayerPrefs.SetInt("AdsShownStats", PlayerPrefs.GetInt("AdsShownStats", 0) + 1);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Shows an ad from the first ready service, by priority, unless ads are off.</summary>
    public bool ShowAds()
    {
        if (AdsDisabled)
        {
            Debug.Log("Ads disabled");
            return false;
        }
        Debug.Log("Showing Ads");
        PriorityOrder();
        foreach (var service in services)
            if (service.ShowAds()) return true;
        return false;
    }

    /// <summary>Asks every service to preload when an ad is due at the next won level.</summary>
    public void TryCache()
    {
        if ((LevelsCount + 1) % showRate != 0) return;
        foreach (var service in services) service.Cache();
    }

    public void PriorityOrder() => Array.Sort(services);

    public void UpdatePersonalized()
    {
        bool personalized = GDPRConsentPanel.Instance?.AsBool ?? false;
        foreach (var service in services) service.Personalized = personalized;
    }

    /// <summary>Switches ads off for good.</summary>
    public static void DisableAds()
    {
        Instance!.AdsDisabled = true;
        PlayerPrefs.SetInt(DisabledAdsPrefString, 1);
        PlayerPrefs.Save();
    }

    internal void RaiseExitAdClosed() => onExitAdClosed?.Invoke();
}
