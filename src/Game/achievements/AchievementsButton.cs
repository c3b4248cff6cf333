/// <summary>The achievements button: opens the game services' achievements screen, signing in first when needed.</summary>
public sealed class AchievementsButton : Behaviour
{
    private Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(OnClick);
    }

    private static void OnClick()
    {
        var services = PlatformServices.Current.GameServices;
        if (services.IsAuthenticated)
        {
            services.ShowAchievementsUI();
            return;
        }
        services.Authenticate(success =>
        {
            if (success) services.ShowAchievementsUI();
        });
    }
}
