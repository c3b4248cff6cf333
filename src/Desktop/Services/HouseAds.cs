/*
 * Imitates an interstitial ad service inside the game. An ad asks the SDK to load it, a driver
 * component counts the delay down frame by frame, and the ad then raises its loaded or failed
 * event. The SDK holds the queue of loading ads, the ad on screen and the turn of the packs, while
 * each ad's own state decides which calls take effect. Callers subscribe to an ad's events, call
 * LoadAd, wait for OnAdLoaded and then call Show. Initialize needs a non-empty id before a
 * countdown ends, or that load fails.
 */
namespace Tiltfall.Desktop.Services;

using Text = Tiltfall.Engine.Text;

/// <summary>
/// The advertising SDK on the desktop: "house ads" that promote the game's own packs. A request loads after a short
/// delay of real time; a shown ad is a full-screen overlay with a close button; loaded, failed and closed arrive as
/// the SDK's events on the main thread. Every request is logged with its extras.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    public const float DefaultLoadSeconds = 1.5f;

    private readonly List<HouseInterstitial> _loading = new();
    private readonly ServiceTexts _texts;
    /// <summary>
    /// Made on first need, and made anew by Driver() when the engine object is no longer live.
    /// </summary>
    private HouseAdDriver? _driver;
    private int _shown;

    public HouseAdsSdk(ServiceTexts texts, float loadSeconds = DefaultLoadSeconds)
    {
        _texts = texts;
        LoadSeconds = loadSeconds;
    }

    public float LoadSeconds { get; }
    public string? AppId { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public HouseInterstitial? Showing { get; internal set; }

    public void Initialize(string appId)
    {
        AppId = appId;
        Debug.Log("House ads ready");
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    internal void StartLoading(HouseInterstitial ad, AdRequest request)
    {
        var extras = string.Join(", ", request.Extras.Select(e => e.Key + "=" + e.Value));
        Debug.Log($"House ad requested ({extras}; {request.TestDevices.Count} test devices)");
        // Removing first keeps an ad in the queue once when LoadAd is repeated; a second entry
        // would count its delay down twice per frame.
        _loading.Remove(ad);
        _loading.Add(ad);
        // Called for its side effect: without a live driver nothing would tick the queue.
        Driver();
    }

    internal void StopLoading(HouseInterstitial ad) => _loading.Remove(ad);

    /// <summary>Advances the loads by real time; the driver calls it every frame.</summary>
    internal void Tick(float seconds)
    {
        // Runs backwards so that removing entry i shifts only entries already visited. An ad
        // queued by an event handler lands at the end and gets its first tick next frame.
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            // With 1.5 s to wait and ticks of 0.5 s, this leaves 1.0, 0.5 and 0, so the third tick
            // completes the load. A delay of zero still waits for a tick, so LoadAd itself raises
            // no event.
            ad.remaining -= seconds;
            if (ad.remaining > 0) continue;
            // Taken out before Complete, whose handlers may call LoadAd on the same ad and queue
            // it again.
            _loading.RemoveAt(i);
            // Judged when the countdown ends, not at the request, so Initialize may still follow
            // LoadAd. The app id is checked first, and the ad unit only has to contain a slash.
            string? why = string.IsNullOrEmpty(AppId) ? "the ad SDK was not initialised"
                : !ad.AdUnitId.Contains('/') ? "the ad unit is not valid"
                : null;
            ad.Complete(why);
        }
    }

    /// <summary>The pack the next ad promotes: the three take turns.</summary>
    internal int NextPack() => _shown++ % 3;

    internal string Text(string key) => _texts.Get(key);

    internal Transform Driver()
    {
        if (!_driver.IsLive())
        {
            var go = new GameObject("House ads");
            // Keeps the driver across scene loads, so countdowns go on, as does an overlay
            // parented to it.
            EngineObject.DontDestroyOnLoad(go);
            _driver = go.AddComponent<HouseAdDriver>();
            _driver.sdk = this;
        }
        return _driver.transform;
    }
}

/// <summary>Ticks the house ads' loads every frame.</summary>
internal sealed class HouseAdDriver : Behaviour
{
    internal HouseAdsSdk? sdk;

    /// <summary>
    /// Unscaled time lets loads finish while the game's time scale is zero.
    /// </summary>
    protected override void Update() => sdk?.Tick(Time.unscaledDeltaTime);
}

/// <summary>One house interstitial.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    /// <summary>
    /// The usual path is Created, Loading, Loaded, Showing, Closed, with Failed as the other end of
    /// Loading. A failed or closed ad can be loaded again; a destroyed one cannot.
    /// </summary>
    public enum AdState { Created, Loading, Loaded, Failed, Showing, Closed, Destroyed }

    private readonly HouseAdsSdk _sdk;
    internal float remaining;
    private GameObject? _overlay;

    internal HouseInterstitial(HouseAdsSdk sdk, string adUnitId)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public AdState State { get; private set; } = AdState.Created;
    public AdRequest? Request { get; private set; }

    /// <summary>The overlay while the ad is shown.</summary>
    public GameObject? Overlay => _overlay.IsLive() ? _overlay : null;

    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdLoaded;

    public void LoadAd(AdRequest request)
    {
        if (State == AdState.Destroyed) return;
        Request = request;
        State = AdState.Loading;
        remaining = _sdk.LoadSeconds;
        _sdk.StartLoading(this, request);
    }

    /// <summary>
    /// Sets the state before raising the event, so a handler of OnAdLoaded can call Show at once.
    /// </summary>
    internal void Complete(string? failure)
    {
        if (State != AdState.Loading) return;
        if (failure != null)
        {
            State = AdState.Failed;
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
            return;
        }
        State = AdState.Loaded;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        // A load pays for one showing: after it, Show does nothing until another LoadAd has
        // completed.
        if (State != AdState.Loaded) return;
        State = AdState.Showing;
        // Only a showing that gets this far uses up a pack's turn; the packs run 0, 1, 2, 0.
        _overlay = HouseAdOverlay.Build(_sdk.Driver(), _sdk.NextPack(), _sdk.Text, Close);
        _sdk.Showing = this;
    }

    /// <summary>The player closes the ad (its close button).</summary>
    public void Close()
    {
        // Ignores a repeated press, so OnAdClosed is raised once per showing.
        if (State != AdState.Showing) return;
        State = AdState.Closed;
        RemoveOverlay();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Takes the ad out of the queue and off the screen without raising OnAdClosed, even while it
    /// is showing.
    /// </summary>
    public void Destroy()
    {
        _sdk.StopLoading(this);
        RemoveOverlay();
        State = AdState.Destroyed;
    }

    private void RemoveOverlay()
    {
        if (_overlay.IsLive()) EngineObject.Destroy(_overlay);
        _overlay = null;
        // Clears the slot only if this ad holds it, so destroying an old ad leaves another's entry
        // alone.
        if (_sdk.Showing == this) _sdk.Showing = null;
    }
}

/// <summary>The full-screen house ad: a badge, the promoted pack, a ball of each colour and the close button.</summary>
internal static class HouseAdOverlay
{
    /// <summary>
    /// Shares its index with Backgrounds and with the number from NextPack, so a new pack needs a
    /// change in all three. The names also end the text keys, as in "pack.easy" and "ad.easy".
    /// </summary>
    private static readonly string[] Packs = ["easy", "medium", "hard"];
    private static readonly Color[] Backgrounds = [Color.FromRgb(0x0F3B2E), Color.FromRgb(0x17325C), Color.FromRgb(0x4A1530)];
    private static readonly Color[] Balls = BallColorTable.All.Select(c => c.Swatch).ToArray();

    public static GameObject Build(Transform parent, int pack, Func<string, string> text, Action close)
    {
        var canvas = PanelKit.Canvas("House ad", 900, parent);
        var background = PanelKit.Backdrop(canvas.transform);
        background.color = Backgrounds[pack];

        var badge = PanelKit.Node(canvas.transform, "badge");
        badge.GetComponent<UIRect>()!.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(120, 64));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.color = UIKit.Accent;
        badgeImage.cornerRadius = 16;
        var badgeText = PanelKit.Node(badge.transform, "badge text");
        badgeText.GetComponent<UIRect>()!.Stretch();
        var badgeLabel = badgeText.AddComponent<Text>();
        badgeLabel.text = text("ad.badge");
        badgeLabel.fontSize = 34;
        badgeLabel.bold = true;
        badgeLabel.color = UIKit.OnAccent;

        var column = PanelKit.Node(canvas.transform, "content");
        column.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UIKit.ColumnWidth, 980));
        var layout = column.AddComponent<VerticalLayout>();
        layout.spacing = 36;
        PanelKit.Label(column.transform, "game", Application.productName, 96, 130).bold = true;
        PanelKit.Label(column.transform, "pack", text("pack." + Packs[pack]), 60, 80, UIKit.Accent).bold = true;

        var row = PanelKit.Node(column.transform, "balls");
        row.GetComponent<UIRect>()!.sizeDelta = new Vector2(UIKit.ColumnWidth, 170);
        for (int i = 0; i < Balls.Length; i++)
        {
            var ball = PanelKit.Node(row.transform, "ball " + i);
            // Centres the row: three balls would sit at -190, 0 and 190, with gaps of 40 between
            // their 150-wide images.
            ball.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2((i - (Balls.Length - 1) / 2f) * 190, 0), new Vector2(150, 150));
            var image = ball.AddComponent<Image>();
            image.color = Balls[i];
            // Half the image's side, which rounds the square into a disc.
            image.cornerRadius = 75;
        }

        PanelKit.Label(column.transform, "message", text("ad." + Packs[pack]), 52, 200);
        var closeButton = PanelKit.Button(column.transform, "close", text("common.close"), close, UIKit.ButtonStyle.Secondary);
        GameEngine.Current.UI.Focus(closeButton);
        canvas.GetComponent<Canvas>()!.cancelButton = closeButton;
        return canvas;
    }
}
