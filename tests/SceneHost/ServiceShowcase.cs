using System.Collections;
using GDPR;

namespace Tiltfall.Desktop.Services;

/// <summary>
/// Scenes that bring one service panel on screen by themselves, for the window tests' screenshots and for a look by
/// hand (<c>tiltfall-scenes --scene services-rate</c>): the consent pop-up (on fresh preferences; <c>--landscape</c> for
/// the landscape one), the rate panel, a house ad, the share sheet and the achievements overlay.
/// </summary>
public static class ServiceShowcase
{
    public static readonly string[] Scenes =
        ["services-consent", "services-rate", "services-ad", "services-share", "services-screenshot", "services-achievements"];

    /// <summary>Registers the showcase scenes after the game's own; <paramref name="buildMenu"/> builds the menu scene's content.</summary>
    public static void Register(GameEngine engine, Action buildMenu)
    {
        foreach (var name in Scenes)
        {
            if (engine.Scenes.Contains(name)) continue;
            engine.Scenes.Register(name, () =>
            {
                // The menu's start-up turns the window to the stored orientation: keep the shape it was started in
                // (for this run only; the stored setting stays the player's).
                GameScenes.Options.Orientation = Screen.width > Screen.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
                buildMenu();
                new GameObject("Showcase").AddComponent<ShowcaseDriver>().show = name["services-".Length..];
            });
        }
    }
}

/// <summary>Answers the consent question (unless the consent pop-up is the one to show) and opens one panel.</summary>
internal sealed class ShowcaseDriver : Behaviour
{
    public string show = "";

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return null;
        var consent = GDPRConsentPanel.Instance;
        if (show == "consent")
        {
            consent?.OpenPopUp();
            yield break;
        }
        if (consent != null)
        {
            consent.ChangeConsent(false);
            consent.PopUp?.SetActive(false);
            // Let a frame without the pop-up be drawn: the screenshot share takes the last presented frame.
            yield return null;
            yield return null;
        }
        var services = PlatformServices.Current;
        switch (show)
        {
            case "rate":
                BrellixSocial.SocialSystem.Instance?.OpenRatePanel();
                break;
            case "ad":
                // The house ad loads after its delay; then the manager shows it as on a due level.
                var manager = AdsManager.Instance;
                float until = Time.unscaledTime + 10;
                while (manager != null && !Ready(manager) && Time.unscaledTime < until) yield return null;
                manager?.ShowAds();
                break;
            case "share":
                FindObjectOfType<GeneralSharing>()?.OnShareSimpleText();
                break;
            case "screenshot":
                FindObjectOfType<GeneralSharing>()?.ShareWithSS();
                break;
            case "achievements":
                services.GameServices.ShowAchievementsUI();
                break;
        }
    }

    private static bool Ready(AdsManager manager)
    {
        var services = manager.Services;
        for (int i = 0; i < services.Count; i++)
            if (services[i] is InterstitialAdService { } interstitial && interstitial.IsAvailable()) return true;
        return false;
    }
}
