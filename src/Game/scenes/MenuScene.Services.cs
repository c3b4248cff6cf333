using Brellix_Rate;
using BrellixSocial;
using GDPR;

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

    private static readonly EngineLocal<Built?> lastBuilt = new(null);

    /// <summary>What the last build made (for tests that look into the menu scene).</summary>
    public static Built? LastBuilt => lastBuilt.Value;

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
        return lastBuilt.Value = new Built(consent, popUps, ads, adsManager, social, ratePanel, plugin, secondPanel, buttons);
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

    /// <summary>The buttons on a canvas of their own: a grid at the bottom of the window, the star at its top right.</summary>
    public static Built Build(Transform canvas)
    {
        var root = UIKit.Node(canvas, "services bar");
        var size = new Vector2(1000, 3 * UIKit.ButtonHeight + 2 * UIKit.Gap);
        root.Place(UIKit.BottomCentre, new Vector2(0, -40), size, new Vector2(0.5f, 1));
        var grid = root.gameObject.AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2(486, UIKit.ButtonHeight);
        grid.spacing = new Vector2(UIKit.Gap, UIKit.Gap);
        grid.paddingTop = 0;
        grid.fitHeight = false;
        return Fill(root.transform, canvas);
    }

    /// <summary>
    /// The six buttons into <paramref name="grid"/> (a two-column grid layout), in reading order, and the star at the
    /// top right of <paramref name="corner"/>.
    /// </summary>
    public static Built Fill(Transform grid, Transform corner)
    {
        var share = UIKit.Button(grid, "share", "menu.share", icon: UIPictures.Load(UIPictures.Share));
        var sharing = share.gameObject.AddComponent<GeneralSharing>();
        share.onClick.AddListener(sharing.OnShareSimpleText);
        var screenshot = UIKit.Button(grid, "screenshot", "menu.screenshot", icon: UIPictures.Load(UIPictures.Camera));
        screenshot.onClick.AddListener(sharing.ShareWithSS);
        var moreGames = UIKit.Button(grid, "more games", "menu.more_games", icon: UIPictures.Load(UIPictures.MoreGames));
        var more = moreGames.gameObject.AddComponent<MoreApps>();
        moreGames.onClick.AddListener(more.OnClick);
        var achievements = UIKit.Button(grid, "achievements", "menu.achievements", icon: UIPictures.Load(UIPictures.Trophy));
        achievements.gameObject.AddComponent<AchievementsButton>();
        var rate = UIKit.Button(grid, "rate", "menu.rate", icon: UIPictures.Load(UIPictures.Star));
        rate.gameObject.AddComponent<RateButtonWrapper>();

        var privacy = UIKit.PlainButton(grid, "privacy", "");
        PanelKit.Caption(privacy)!.gameObject.AddComponent<GDPR.Localization.GDPRTranslatedText>().key = "gdpr.button";
        var gdpr = privacy.gameObject.AddComponent<GDPRButton>();
        privacy.onClick.AddListener(gdpr.OpenGDPR);

        var secondRate = UIKit.IconButton(corner, "second rate", UIPictures.Load(UIPictures.Star), 120);
        secondRate.rect!.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120), new Vector2(1, 0));
        secondRate.gameObject.AddComponent<RateButton>();

        return new Built(grid.gameObject, share, screenshot, moreGames, achievements, rate, privacy, secondRate);
    }
}

public static partial class MenuScene
{
    static partial void BuildServices() => MenuServices.Build();
}
