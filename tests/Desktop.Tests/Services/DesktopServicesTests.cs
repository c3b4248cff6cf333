/*
 * Exercises the desktop services on a headless 540×960 host: house ads, analytics, achievements
 * and sharing. A test adds a behaviour to the engine or calls a service directly, steps the host
 * by frames where time has to pass, then checks what shows from outside: log lines, widgets in the
 * overlay, files in the engine's folders, and the clipboard text and opened URLs recorded by the
 * host's platform. ServiceShowcaseTests loads the showcase scenes by name instead and looks for
 * the canvas each should bring up.
 */
using System.Text.Json;
using BrellixSocial;
using Tiltfall.Desktop.Services;

namespace Tiltfall.Desktop.Tests.Services;

using Text = Tiltfall.Engine.Text;

/// <summary>
/// xUnit makes a new instance for each test, so the host, its log and the installed services are
/// not shared between tests.
/// </summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);
    private DesktopServices _services;

    /// <summary>
    /// The frame counts in the ad tests rest on this half-second delay: 10 steps fall short of it,
    /// 40 steps pass it.
    /// </summary>
    public DesktopServicesTests() => _services = DesktopServices.Install(_host.Engine, adLoadSeconds: 0.5f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Relies on Build running the callback before it returns, since the component is handed out
    /// through a captured variable that would otherwise still be null. setUp runs in the same
    /// build, once the component exists.
    /// </summary>
    private T Add<T>(Action<T>? setUp = null) where T : Behaviour, new()
    {
        T made = null!;
        _host.Engine.Build(() =>
        {
            made = new GameObject(typeof(T).Name).AddComponent<T>();
            setUp?.Invoke(made);
        });
        return made;
    }

    /// <summary>
    /// Single makes the lookup a check too: it throws when the overlay has no button of that name,
    /// or has two.
    /// </summary>
    private static Button ButtonIn(GameObject overlay, string name) =>
        overlay.GetComponentsInChildren<Button>().Single(b => b.name == name);

    /// <summary>
    /// Keeps repeats, one entry per Text component, so a test can count how often a state such as
    /// "Locked" is shown.
    /// </summary>
    private static string[] Texts(GameObject overlay) => overlay.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();

    private IReadOnlyList<string> Log => _host.Engine.Log.Lines;

    // ------------------------------------------------------------------ house ads

    [Fact]
    public void AHouseAdLoadsAfterItsDelayShowsFullScreenAndReportsItsCloseToTheService()
    {
        // The SDK comes before the service, because an ad requested without it fails, as the
        // failure test below shows.
        _services.Ads.Initialize(ServiceSettings.AdsAppId);
        var service = Add<InterstitialAdService>();
        service.Initialize();
        var ad = (HouseInterstitial)service.CurrentInterstitial!;
        Assert.Contains(Log, l => l.StartsWith("House ad requested (npa=1;"));

        _host.Step(10);
        Assert.False(service.ShowAds());
        _host.Step(30);
        Assert.True(ad.IsLoaded());
        Assert.Contains("Interstitial ad loaded", Log);

        Assert.True(service.ShowAds());
        // The overlay is held in a local so that it can still be asked whether it is live after
        // the ad has been closed.
        var overlay = ad.Overlay!;
        _host.Step();
        var backdrop = overlay.GetComponentsInChildren<UIRect>().Single(r => r.name == "backdrop");
        // Full screen means the host's own size, so these numbers must follow the width and height
        // given to the host above.
        Assert.Equal(new Rect(0, 0, 540, 960), backdrop.screenRect);
        Assert.Contains("Ad", Texts(overlay));

        ButtonIn(overlay, "close").Press();
        _host.Step();
        Assert.False(overlay.IsLive());
        Assert.Equal(HouseInterstitial.AdState.Destroyed, ad.State);
        Assert.Contains("Interstitial closed event received", Log);
        // The ad just closed is used up, so the service has nothing to show straight afterwards.
        Assert.False(service.ShowAds());
    }

    /// <summary>
    /// Each row leaves one thing wrong, so the message proves which check refused: a valid unit
    /// without an initialised SDK, then an initialised SDK with an invalid unit.
    /// </summary>
    [Theory]
    [InlineData(null, ServiceSettings.InterstitialAdUnit, "the ad SDK was not initialised")]
    [InlineData(ServiceSettings.AdsAppId, "not-a-unit", "the ad unit is not valid")]
    public void AHouseAdRequestFailsAsTheSdkWould(string? appId, string unit, string why)
    {
        if (appId != null) _services.Ads.Initialize(appId);
        var ad = _services.Ads.CreateInterstitial(unit);
        string? failure = null;
        // Subscribed before LoadAd, so the failure is caught whether it is raised during the call
        // or in a later frame.
        ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
        ad.LoadAd(new AdRequest.Builder().Build());
        // As many frames as a good ad needs to load in the test above, so IsLoaded being false is
        // not just a matter of asking too early.
        _host.Step(40);
        Assert.Equal(why, failure);
        Assert.False(ad.IsLoaded());
    }

    // ------------------------------------------------------------------ analytics

    [Fact]
    public async Task AnalyticsEventsAreAppendedAsJsonLinesAndStartGameComesFromTheWorkerThread()
    {
        var wrapper = Add<AnalyticsWrapper>();
        _host.Step();
        wrapper.LogEvent("post_score", [new AnalyticsParameter("level", 12), new AnalyticsParameter("travel_class", "hard")]);
        await wrapper.StartupCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        // The await may resume on another thread, so the engine is made current again before the
        // test goes on.
        _host.Engine.MakeCurrent();

        var path = Path.Combine(_host.Engine.Folders.State, "analytics.jsonl");
        // The worker thread's "start_game" may come before or after the event logged meanwhile.
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Sorting the names takes the arrival order out of the comparison, which also proves that
        // exactly two events were written.
        Assert.Equal(["post_score", "start_game"], lines.Select(l => l.GetProperty("event").GetString()).Order());
        var score = lines.Single(l => l.GetProperty("event").GetString() == "post_score").GetProperty("params");
        // GetInt64 throws on a JSON string, so this also checks that a numeric parameter stays a
        // number in the file.
        Assert.Equal(12, score.GetProperty("level").GetInt64());
        Assert.Equal("hard", score.GetProperty("travel_class").GetString());
        Assert.Contains("Starting the game", Log);
    }

    [Fact]
    public async Task AnUnwritableStateFolderFailsTheCheckAndTheGameGoesOn()
    {
        // A plain file in the folder's place stops writing for any user, whereas a read-only
        // folder would not stop root.
        var blocked = Path.Combine(_host.Folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var analytics = new JsonLinesAnalytics(blocked, _host.Engine.Log);
        Assert.Equal(DependencyStatus.UnavailablePermission, await analytics.CheckAndFixDependenciesAsync());
        analytics.LogEvent("dropped");
        analytics.LogEvent("dropped again");
        // One failed check and two dropped events must add up to a single warning, not one per
        // event.
        Assert.Single(_host.Engine.Log.Lines, l => l.Contains("Analytics events cannot be written"));
    }

    // ------------------------------------------------------------------ game services

    [Fact]
    public void AchievementsAreKeptInTheDataFolderOnlyForASignedInPlayerAndListedInTheOverlay()
    {
        var games = _services.GameServices;
        var results = new List<bool>();
        games.ReportProgress(AchievementIds.achievement_medium_game, 100, results.Add);
        games.Authenticate(ok => results.Add(ok));
        games.ReportProgress(AchievementIds.achievement_medium_game, 100, results.Add);
        // In call order: progress refused before sign-in, the sign-in itself, then the same
        // progress accepted. No frame is stepped, so the callbacks must have run within their
        // calls.
        Assert.Equal([false, true, true], results);

        // A second instance over the same folder knows only what reached the disk, so this proves
        // the unlock was saved.
        var reopened = new LocalGameServices(_host.Engine.Folders.Data, _services.Texts, _host.Engine.Log);
        Assert.True(reopened.IsUnlocked(AchievementIds.achievement_medium_game));
        Assert.False(reopened.IsUnlocked(AchievementIds.achievement_easy_game));

        games.ShowAchievementsUI();
        var texts = Texts(games.Overlay!);
        foreach (var name in new[] { "Achievements", "Easy pack", "Medium pack", "Hard pack" }) Assert.Contains(name, texts);
        Assert.Equal(1, texts.Count(t => t == "Unlocked"));
        Assert.Equal(2, texts.Count(t => t == "Locked"));
        ButtonIn(games.Overlay!, "close").Press();
        _host.Step();
        Assert.Null(games.Overlay);
    }

    [Fact]
    public void ADamagedAchievementsFileIsKeptAsideAndTheProfileStartsEmpty()
    {
        var data = _host.Engine.Folders.Data;
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "achievements.json"), "{ not json");
        var games = new LocalGameServices(data, _services.Texts, _host.Engine.Log);
        Assert.False(games.IsUnlocked(AchievementIds.achievement_easy_game));
        // The end of the kept file's name varies, hence the pattern; Single also rules out a
        // second copy.
        Assert.Single(Directory.GetFiles(data, "achievements.json.damaged-*"));
        Assert.Contains(Log, l => l.Contains("cannot be read"));
    }

    // ------------------------------------------------------------------ sharing

    [Fact]
    public void TheTextShareOpensTheSheetTitledWithTheChoosersTitleAndCopiesOrMailsTheText()
    {
        var sharing = Add<GeneralSharing>();
        sharing.OnShareSimpleText();
        // This share needs a frame before its sheet is looked up, while ShareSystem.ShareText
        // below has its sheet open on return.
        _host.Step();
        var sheet = _services.Sheets.Current!;
        Assert.True(sheet.IsOpen);
        Assert.Equal("Share Via", sheet.Title);
        Assert.Contains("Share Via", Texts(sheet.Overlay!));
        Assert.Contains("Copy the text", Texts(sheet.Overlay!));

        ButtonIn(sheet.Overlay!, "copy").Press();
        Assert.Equal(ServiceSettings.StorePage, _host.Platform.ClipboardText);
        Assert.Contains("Copied!", Texts(sheet.Overlay!));

        ButtonIn(sheet.Overlay!, "mail").Press();
        // No subject was given, so the link holds a body alone. Copying left the sheet open for
        // this second button; mailing closes it.
        Assert.Equal(["mailto:?body=https%3A%2F%2Fplay.example.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.example.tiltfall"],
            _host.Platform.OpenedUrls);
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void TheGamesShareMailsItsSubjectEscapedWithBlanksAsPercentTwenty()
    {
        var share = Add<ShareSystem>();
        share.ShareText("Tiltfall & friends", "Roll it: a b");
        var sheet = _services.Sheets.Current!;
        Assert.Equal("Tiltfall & friends", sheet.Title);
        sheet.SendByMail();
        // A bare & would start a new field of the link and cut the subject short, so it becomes
        // %26. A blank becomes %20, because mail programs may show a + as a plus sign.
        Assert.Equal(["mailto:?subject=Tiltfall%20%26%20friends&body=Roll%20it%3A%20a%20b"], _host.Platform.OpenedUrls);
    }

    [Fact]
    public void TheScreenshotShareWritesTheFileAndNamesItInTheSheet()
    {
        var sharing = Add<GeneralSharing>();
        sharing.ShareWithSS();
        _host.Step();
        var sheet = _services.Sheets.Current!;
        Assert.Equal(Path.Combine(_host.Engine.Folders.Cache, "shared img.png"), sheet.File);
        Assert.True(File.Exists(sheet.File));
        Assert.Contains(Texts(sheet.Overlay!), t => t.Contains("shared img.png"));
        Assert.StartsWith("This game is awesome! Get it here: ", sheet.Body);
    }

    /// <summary>Both shares open a sheet whose title, text and caption are the player's language, from the game's catalog.</summary>
    [Theory]
    [InlineData(DeviceLanguage.Japanese, "共有方法", "このゲーム、最高！ダウンロードはこちら：", "スクリーンショットを保存しました：shared img.png")]
    [InlineData(DeviceLanguage.Arabic, "مشاركة عبر", "هذه اللعبة رائعة! نزّلها من هنا: ", "حُفظت لقطة الشاشة: shared img.png")]
    [InlineData(DeviceLanguage.German, "Teilen über", "Dieses Spiel ist klasse! Hier gibt es das Spiel: ", "Screenshot gespeichert: shared img.png")]
    public void TheShareSheetSpeaksThePlayersLanguage(DeviceLanguage language, string title, string text, string caption)
    {
        _host.Platform.DeviceLanguage = language;
        // The other tests in this class add no catalog and get the English texts. Here the device
        // language is set first, then the catalogs and the sharing component are added.
        _host.Engine.Build(Localization.CatalogSetup.AddCatalogs);
        var sharing = Add<GeneralSharing>();
        sharing.ShareWithSS();
        _host.Step();
        var sheet = _services.Sheets.Current!;
        Assert.Equal(title, sheet.Title);
        Assert.Equal(text + ServiceSettings.StorePage, sheet.Body);
        Assert.Contains(caption, Texts(sheet.Overlay!));
        // The second share starts while the first sheet is still up, so Current is read again for
        // the new title.
        sharing.OnShareSimpleText();
        _host.Step();
        Assert.Equal(title, _services.Sheets.Current!.Title);
        Assert.DoesNotContain(Texts(_services.Sheets.Current.Overlay!), t => t.Contains("Share Via"));
    }
}

/// <summary>
/// Checks that each showcase scene needs no input: it is loaded, left to run, and its panel must be
/// up with no error logged.
/// </summary>
public sealed class ServiceShowcaseTests
{
    [Theory]
    [InlineData("services-consent", "Consent pop-ups")]
    [InlineData("services-rate", "Rate panel")]
    [InlineData("services-ad", "House ad")]
    [InlineData("services-share", "Share sheet")]
    [InlineData("services-screenshot", "Share sheet")]
    [InlineData("services-achievements", "Achievements")]
    public void EachShowcaseSceneBringsItsPanelUpByItself(string scene, string canvas)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        // Installed with the default ad delay, so the 150 frames below must also cover the house
        // ad's loading.
        DesktopServices.Install(host.Engine);
        ServiceShowcase.Register(host.Engine, MenuScene.Build);
        host.Engine.Scenes.Load(scene);
        host.Step(150);

        // An active canvas without a single Image does not count as shown, so an empty one cannot
        // pass for the panel.
        var shown = host.Engine.UI.Canvases.Where(c => c.isActiveAndEnabled && c.GetComponentsInChildren<Image>().Length > 0)
            .Select(c => c.name).ToArray();
        Assert.Contains(canvas, shown);
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.StartsWith("error:"));
    }
}
