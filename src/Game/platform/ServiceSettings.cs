/// <summary>
/// Every identifier and address the game hands to the outside services. These are placeholders under the reserved
/// example domain; a release build puts the real values here and nowhere else.
/// </summary>
public static class ServiceSettings
{
    /// <summary>The advertising SDK's identifier of this app.</summary>
    public const string AdsAppId = "ca-app-pub-0000000000000000~0000000000";

    /// <summary>The interstitial ad unit: the publisher identifier, a slash and the unit number.</summary>
    public const string InterstitialAdUnit = "ca-app-pub-0000000000000000/0000000001";

    /// <summary>Devices that get test ads, besides the emulator.</summary>
    public static readonly string[] TestDevices =
    [
        "00000000000000000000000000000001",
        "00000000000000000000000000000002",
        "00000000000000000000000000000003",
    ];

    /// <summary>The game-services identifiers of the pack achievements, in pack order.</summary>
    public const string AchievementEasy = "CgkIexample0EAIQAQ";
    public const string AchievementMedium = "CgkIexample0EAIQAg";
    public const string AchievementHard = "CgkIexample0EAIQAw";

    /// <summary>The app store's app-details page, up to and including its query key "id=".</summary>
    public const string StoreDetailsPrefix = "https://play.example.com/store/apps/details?id=";

    /// <summary>The game's package identifier in the app store.</summary>
    public const string PackageName = "com.example.tiltfall";

    /// <summary>The game's own store page.</summary>
    public const string StorePage = StoreDetailsPrefix + PackageName;

    /// <summary>The makers' page in the app store.</summary>
    public const string DeveloperPage = "https://play.example.com/store/apps/developer?id=Example+Games";

    /// <summary>Where players' feedback mail goes.</summary>
    public const string FeedbackEmail = "feedback@example.com";

    /// <summary>The makers' privacy policy.</summary>
    public const string PrivacyPolicy = "https://www.example.com/privacy/privacy_policy_app.html";
}
