/// <summary>Opens the makers' page in the app store.</summary>
public sealed class MoreApps : Behaviour
{
    public void OnClick() => PlatformServices.Current.Urls.Open(ServiceSettings.DeveloperPage);
}
