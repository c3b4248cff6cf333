using Localization;
using Localization.Exceptions;

namespace Tiltfall.Desktop.Services;

/// <summary>The desktop's stand-ins for the phone's services, made for one engine and installed as its services.</summary>
public sealed class DesktopServices
{
    private DesktopServices(GameEngine engine, ServiceTexts texts, float adLoadSeconds)
    {
        Texts = texts;
        Urls = new EngineUrlOpener();
        Sheets = new ShareSheets(Urls, texts);
        Ads = new HouseAdsSdk(texts, adLoadSeconds);
        Analytics = new JsonLinesAnalytics(engine.Folders.State, engine.Log);
        GameServices = new LocalGameServices(engine.Folders.Data, texts, engine.Log);
        Android = new DesktopAndroidBridge(Sheets);
        ShareSheet = new DesktopShareSheet(Sheets);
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

    public ServiceTexts Texts { get; }
    public EngineUrlOpener Urls { get; }
    public ShareSheets Sheets { get; }
    public HouseAdsSdk Ads { get; }
    public JsonLinesAnalytics Analytics { get; }
    public LocalGameServices GameServices { get; }
    public DesktopAndroidBridge Android { get; }
    public DesktopShareSheet ShareSheet { get; }
    public PlatformServices Services { get; }

    /// <summary>The game catalog's text of a key, or null before the catalog exists or when it lacks the key.</summary>
    public static string? GameCatalogText(string key)
    {
        if (LanguageManager.Instance == null) return null;
        try
        {
            return LanguageManager.Get(key);
        }
        catch (NoKeyFound)
        {
            // An overlay text missing from the player's language: the English text stands in.
            return null;
        }
    }

    /// <summary>Makes the stand-ins the services of <paramref name="engine"/> (call before the first scene loads).</summary>
    public static DesktopServices Install(GameEngine engine, Func<string, string?>? textLookup = null,
        float adLoadSeconds = HouseAdsSdk.DefaultLoadSeconds)
    {
        engine.MakeCurrent();
        var services = new DesktopServices(engine, new ServiceTexts(textLookup ?? GameCatalogText), adLoadSeconds);
        PlatformServices.Current = services.Services;
        return services;
    }
}
