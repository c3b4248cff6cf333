/// <summary>
/// The outside services of the running engine: the desktop host installs its stand-ins at start, tests install
/// recording fakes. An engine that was given none uses a fresh set of recording fakes, so the game runs headless.
/// </summary>
public sealed class PlatformServices
{
    private static readonly EngineLocal<PlatformServices?> current = new(null);

    public required IAdsSdk Ads { get; init; }
    public required IAnalyticsClient Analytics { get; init; }
    public required IGameServices GameServices { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required IAndroidBridge Android { get; init; }
    public required IUrlOpener Urls { get; init; }

    /// <summary>The current engine's services.</summary>
    public static PlatformServices Current
    {
        get => current.Value ??= new RecordingPlatform().Services;
        set => current.Value = value;
    }
}
