/// <summary>Initialises the advertising SDK with the app's identifier when it is created.</summary>
public sealed class AdNetworkInitializer : Behaviour
{
    [SerializeField] private string androidAppId = ServiceSettings.AdsAppId;

    protected override void Awake() => PlatformServices.Current.Ads.Initialize(androidAppId);
}
