// What the game needs of the advertising SDK: initialising it, interstitial ads and their requests.

/// <summary>The advertising SDK.</summary>
public interface IAdsSdk
{
    /// <summary>Gets the SDK ready for this app.</summary>
    void Initialize(string appId);

    /// <summary>A new, empty interstitial for one ad unit; nothing is requested until it is loaded.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>One full-screen interstitial ad, from request to destruction.</summary>
public interface IInterstitialAd
{
    /// <summary>Raised when the player has closed the shown ad.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Raised when the request could not be filled.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>Raised when the ad has arrived and can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>Starts loading; it completes later, on its own, with one of the events.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once the ad has arrived, false again once it has been shown or destroyed.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad full-screen.</summary>
    void Show();

    /// <summary>Frees the ad; it cannot be shown afterwards.</summary>
    void Destroy();
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What one ad request asks of the network: the test devices and the extras (such as "npa").</summary>
public sealed class AdRequest
{
    /// <summary>The SDK's name for the emulator among the test devices.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(string[] testDevices, KeyValuePair<string, string>[] extras)
    {
        TestDevices = testDevices;
        Extras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>The extras in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    /// <summary>The value of an extra, or null when the request has none of that name.</summary>
    public string? Extra(string key)
    {
        foreach (var pair in Extras)
            if (pair.Key == key) return pair.Value;
        return null;
    }

    public sealed class Builder
    {
        private readonly List<string> _testDevices = new(4);
        private readonly List<KeyValuePair<string, string>> _extras = new(1);

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras.Add(new KeyValuePair<string, string>(key, value));
            return this;
        }

        public AdRequest Build() => new(_testDevices.ToArray(), _extras.ToArray());
    }
}
