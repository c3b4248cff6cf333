using Brellix_Rate;
using BrellixSocial;
using GDPR;
using Localization;

/// <summary>
/// The services of the menu scene: consent, ads, analytics and statistics, achievements, the rate prompts and
/// sharing, with their panels and the menu's service buttons.
/// </summary>
public static class MenuServices
{
    public sealed record Built(
        GDPRConsentPanel Consent,
        ConsentPopUps.Built PopUps,
        GameObject Ads,
        AdsManager AdsManager,
        SocialSystem Social,
        RatePanels.Built RatePanel,
        RatePlugin RatePlugin,
        RatePanels.Built SecondRatePanel,
        ServiceButtons.Built Buttons);

    /// <summary>Builds the services into the scene being built. Call after the catalogs and the game state exist.</summary>
    public static Built Build()
    {
        var consent = new GameObject("GDPRConsentPanel").AddComponent<GDPRConsentPanel>();

        // The ad SDK and the ad manager wait for the consent answer: nothing is asked of the ad network before the
        // player has answered, and the first request already carries the answer.
        var ads = new GameObject("Ads");
        ads.AddComponent<AdNetworkInitializer>();
        var interstitial = ads.AddComponent<InterstitialAdService>();
        interstitial.Priority = 1;
        var adsManager = ads.AddComponent<AdsManager>();
        adsManager.SetServices(interstitial);
        ads.SetActive(false);
        var popUps = ConsentPopUps.Build(consent, [ads]);
        // A later change of mind reaches the ad services' next requests.
        consent.OnConsentChange += () => AdsManager.Instance?.UpdatePersonalized();

        new GameObject("AnalyticsWrapper").AddComponent<AnalyticsWrapper>();
        new GameObject("StatisticsManager").AddComponent<StatisticsManager>();
        new GameObject("AchievementsManager").AddComponent<AchievementsManager>();

        var socialObject = new GameObject("SocialSystem");
        var social = socialObject.AddComponent<SocialSystem>();
        social.androidPackageName = ServiceSettings.PackageName;
        socialObject.AddComponent<ShareSystem>();
        var ratePanel = RatePanels.BuildLive(social);

        var plugin = new GameObject("RatePlugin").AddComponent<RatePlugin>();
        plugin.androidPackageName = ServiceSettings.PackageName;
        var secondPanel = RatePanels.BuildSecond(plugin);

        var canvas = PanelKit.Canvas("Service buttons", 20);
        var buttons = ServiceButtons.Build(canvas.transform);
        return new Built(consent, popUps, ads, adsManager, social, ratePanel, plugin, secondPanel, buttons);
    }
}

/// <summary>
/// The menu's service buttons: share, share a screenshot, more games, achievements, rate the game, privacy, and
/// a star that opens the second rate panel.
/// </summary>
public static class ServiceButtons
{
    public sealed record Built(GameObject Root, Button Share, Button Screenshot, Button MoreGames, Button Achievements,
        Button Rate, Button Privacy, Button SecondRate);

    public static Built Build(Transform parent)
    {
        var root = PanelKit.Node(parent, "services bar");
        root.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 420), new Vector2(0.5f, 1));
        var grid = root.AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2(480, 110);
        grid.spacing = new Vector2(28, 24);
        grid.paddingTop = 0;
        grid.fitHeight = false;

        var share = Game(root.transform, "share", "menu.share", null);
        var sharing = share.gameObject.AddComponent<GeneralSharing>();
        share.onClick.AddListener(sharing.OnShareSimpleText);
        var screenshot = Game(root.transform, "screenshot", "menu.screenshot", sharing.ShareWithSS);
        var moreGames = Game(root.transform, "more games", "menu.more_games", null);
        var more = moreGames.gameObject.AddComponent<MoreApps>();
        moreGames.onClick.AddListener(more.OnClick);
        var achievements = Game(root.transform, "achievements", "menu.achievements", null);
        achievements.gameObject.AddComponent<AchievementsButton>();
        var rate = Game(root.transform, "rate", "menu.rate", null);
        rate.gameObject.AddComponent<RateButtonWrapper>();

        var privacy = PanelKit.Button(root.transform, "privacy", "", null, PanelKit.Secondary);
        PanelKit.Caption(privacy)!.gameObject.AddComponent<GDPR.Localization.GDPRTranslatedText>().key = "gdpr.button";
        var gdpr = privacy.gameObject.AddComponent<GDPRButton>();
        privacy.onClick.AddListener(gdpr.OpenGDPR);

        var star = PanelKit.Node(parent, "second rate");
        star.GetComponent<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120), new Vector2(1, 0));
        var starImage = star.AddComponent<Image>();
        starImage.sprite = StarPicture.Get();
        starImage.color = PanelKit.Accent;
        var secondRate = star.AddComponent<Button>();
        secondRate.targetGraphic = starImage;
        star.AddComponent<RateButton>();

        return new Built(root, share, screenshot, moreGames, achievements, rate, privacy, secondRate);
    }

    private static Button Game(Transform parent, string name, string key, Action? onClick)
    {
        var button = PanelKit.Button(parent, name, "", onClick, PanelKit.Secondary);
        PanelKit.Caption(button)!.gameObject.AddComponent<TranslatedText>().key = key;
        return button;
    }
}
