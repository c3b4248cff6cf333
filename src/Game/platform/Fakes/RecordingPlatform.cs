/// <summary>A full set of recording fakes of the outside services, for tests and for a host without services.</summary>
public sealed class RecordingPlatform
{
    public RecordingPlatform()
    {
        Services = new PlatformServices
        {
            Ads = Ads,
            Analytics = Analytics,
            GameServices = GameServices,
            ShareSheet = ShareSheet,
            Android = Android,
            Urls = Urls,
        };
    }

    public RecordingAdsSdk Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingGameServices GameServices { get; } = new();
    public RecordingShareSheet ShareSheet { get; } = new();
    public RecordingAndroidBridge Android { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public PlatformServices Services { get; }

    /// <summary>Makes these fakes the current engine's services.</summary>
    public RecordingPlatform Install()
    {
        PlatformServices.Current = Services;
        return this;
    }
}

/// <summary>Records the addresses it was asked to open; refuses what the engine's policy refuses.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return UrlPolicy.IsAllowed(url);
    }
}
