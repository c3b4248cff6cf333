/// <summary>An advertising SDK that records every call; a test decides when each request loads, fails or closes.</summary>
public sealed class RecordingAdsSdk : IAdsSdk
{
    public List<string> InitializedWith { get; } = new();
    public List<RecordingInterstitial> Interstitials { get; } = new();

    public void Initialize(string appId) => InitializedWith.Add(appId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // The ad is both kept and returned, so the test drives the same object the game subscribes
        // to. It starts as Created and loads nothing until LoadAd.
        var ad = new RecordingInterstitial(adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    /// <summary>Every ad request made so far, oldest first.</summary>
    public IEnumerable<AdRequest> Requests()
    {
        // Walks the ads in creation order and each ad's requests in call order. The walk is lazy,
        // so adding an ad while enumerating makes the list's enumerator throw.
        foreach (var ad in Interstitials)
            foreach (var r in ad.Requests) yield return r;
    }

    /// <summary>Delivers every ad still loading.</summary>
    public void LoadAll()
    {
        // Ads that are not in Loading are passed over. The OnAdLoaded handlers run inside this
        // loop, so they must not create another interstitial.
        foreach (var ad in Interstitials)
            if (ad.State == RecordingInterstitial.AdState.Loading) ad.CompleteLoad();
    }
}

/// <summary>One recorded interstitial.</summary>
public sealed class RecordingInterstitial : IInterstitialAd
{
    public enum AdState { Created, Loading, Loaded, Failed, Shown, Destroyed }

    public RecordingInterstitial(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
    public AdState State { get; private set; } = AdState.Created;
    public List<AdRequest> Requests { get; } = new();
    public int ShowCount { get; private set; }

    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>Handlers subscribed to each event: closed, failed to load, loaded.</summary>
    public (int closed, int failed, int loaded) HandlerCounts =>
        (OnAdClosed?.GetInvocationList().Length ?? 0, OnAdFailedToLoad?.GetInvocationList().Length ?? 0,
            OnAdLoaded?.GetInvocationList().Length ?? 0);

    public void LoadAd(AdRequest request)
    {
        Requests.Add(request);
        // Set from any earlier state, so an ad already shown or failed can be requested again.
        State = AdState.Loading;
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        // Only a loaded ad counts as shown: after one load, calling Show twice leaves ShowCount at
        // 1.
        if (State != AdState.Loaded) return;
        State = AdState.Shown;
        ShowCount++;
    }

    public void Destroy() => State = AdState.Destroyed;

    public void CompleteLoad()
    {
        // The state changes before the event, so a handler that calls Show straight away finds the
        // ad loaded.
        State = AdState.Loaded;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void FailLoad(string message = "No fill")
    {
        // Set first as well, so a handler that calls LoadAd again leaves the ad in Loading, not
        // Failed.
        State = AdState.Failed;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    /// <summary>The player closes the shown ad.</summary>
    public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
