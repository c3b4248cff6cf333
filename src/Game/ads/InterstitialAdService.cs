/// <summary>
/// The interstitial ad service: requests full-screen ads from the advertising SDK, shows a loaded one when the ad
/// manager asks, and destroys it when the player closes it. Every request carries the consent extra "npa".
/// </summary>
public sealed class InterstitialAdService : IAdService
{
    private IInterstitialAd? currentInterstitial;
    [SerializeField] private string androidId = ServiceSettings.InterstitialAdUnit;
    /// <summary>
    /// Text sent as the "npa" extra. It starts at "1", so a request built before any consent answer
    /// asks for non-personalised ads.
    /// </summary>
    private string personalizedAds = "1";
    private bool personalized;

    public IInterstitialAd? CurrentInterstitial => currentInterstitial;

    /// <summary>
    /// The request is built here, so Personalized has to be set first, as the manager's start-up
    /// does.
    /// </summary>
    public override void Initialize() => currentInterstitial = RequestInterstitial();

    public override void Initialize(string[] args) => Initialize();

    /// <summary>
    /// False lets the manager go on to the next service in priority order; true ends its search.
    /// </summary>
    public override bool ShowAds()
    {
        if (!IsAvailable())
        {
            Debug.Log("Interstitial is not ready yet");
            return false;
        }
        Debug.Log("Interstitial loaded, displaying it");
        currentInterstitial!.Show();
        return true;
    }

    /// <summary>
    /// A loaded ad is kept; otherwise a new request takes over the field. At a show rate of 2 the
    /// manager calls this on wins 1, 3 and 5, one win ahead of each show.
    /// </summary>
    public override void Cache()
    {
        if (!IsAvailable()) currentInterstitial = RequestInterstitial();
    }

    public override bool Personalized
    {
        get => personalized;
        set
        {
            personalized = value;
            // The extra is the inverse of consent: true gives "0", false "1". An ad already
            // requested keeps the value it was built with.
            personalizedAds = value ? "0" : "1";
        }
    }

    public bool IsAvailable() => currentInterstitial != null && currentInterstitial.IsLoaded();

    internal IInterstitialAd RequestInterstitial()
    {
        Debug.Log("Requesting an interstitial ad");
        var ad = PlatformServices.Current.Ads.CreateInterstitial(androidId);
        var builder = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator);
        foreach (var device in ServiceSettings.TestDevices) builder.AddTestDevice(device);
        var request = builder.AddExtra("npa", personalizedAds).Build();
        ad.LoadAd(request);
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdLoaded += HandleInterstitialAdLoaded;
        return ad;
    }

    internal void HandleInterstitialAdLoaded(object? sender, EventArgs args) => Debug.Log("Interstitial ad loaded");

    internal void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
        => Debug.Log("Interstitial failed-to-load event received: " + args.Message);

    /// <summary>
    /// Works on the sender, not the field, which may already hold a newer request.
    /// </summary>
    internal void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Debug.Log("Interstitial closed event received");
        (sender as IInterstitialAd)?.Destroy();
        Debug.Log("Interstitial ad destroyed");
    }
}
