/// <summary>
/// A level scene's screens as scene content: the in-level screen with its menu button, the level intro for
/// levels that name one, the pause menu and the win panel. The level scene makes their empty panels; this fills
/// them and adds the screens' components.
/// </summary>
public static class LevelScreenContent
{
    /// <summary>The width of the cards the intro, pause menu and win panel sit on.</summary>
    public const float CardWidth = 960;

    /// <summary>The new best's own colour: a bright gold, apart from the title's orange and the done green.</summary>
    public static readonly Color NewBestColor = Color.FromRgb(0xFFD84D);

    public static void Build(LevelScreens screens)
    {
        var canvas = screens.Canvas;
        if (canvas.GetComponent<UIRect>() == null) canvas.AddComponent<UIRect>();
        if (canvas.GetComponent<Canvas>() == null) canvas.AddComponent<Canvas>();
        foreach (var panel in new[] { screens.InGamePanel, screens.IntroPanel, screens.PausePanel, screens.WinPanel })
            (panel.GetComponent<UIRect>() ?? panel.AddComponent<UIRect>()).Stretch();

        // The run's clock and recording (best times, replays).
        screens.Controller.gameObject.AddComponent<RunRecorder>().levelName = screens.Level.Name;

        canvas.AddComponent<MusicCue>();
        InGame(screens);
        Intro(screens);
        Pause(screens);
        Win(screens);
        var pauseKey = canvas.AddComponent<PauseKey>();
        pauseKey.inGame = screens.InGamePanel.GetComponent<InGameUI>();
        pauseKey.pause = screens.PausePanel.GetComponent<ToMainMenuUI>();
    }

    private static void InGame(LevelScreens screens)
    {
        var panel = screens.InGamePanel;
        var ui = panel.AddComponent<InGameUI>();
        ui.menuGO = screens.PausePanel;
        var menu = UIKit.IconButton(panel.transform, "MenuButton", UIPictures.Load(UIPictures.Pause), 132);
        // The arrows tilt the board during play: they must not bring the focus ring onto this button.
        menu.arrowNavigation = false;
        menu.rect!.Place(UIKit.TopRight, new Vector2(-36, 36), new Vector2(132, 132));
        menu.onClick.AddListener(ui.Menu);
        // During play the board shows through the button; it firms up under the pointer.
        var tint = menu.GetComponent<ControlTint>()!;
        tint.SetColors(UIKit.Raised.WithAlpha(0.45f), UIKit.RaisedHover.WithAlpha(0.85f), UIKit.RaisedPressed);
        menu.targetGraphic!.color = tint.normal;
        var icon = menu.transform.Find("Icon")!.GetComponent<Image>()!;
        icon.color = UIKit.Ink.WithAlpha(0.8f);
        // In a level the back key opens the pause menu.
        menu.gameObject.AddComponent<BackButtonCaller>();

        // The play display: name and time, balls left and the next star's limit, in a corner the level leaves free.
        var box = UIKit.Panel(panel.transform, "PlayDisplay", UIKit.Surface.WithAlpha(0.55f), 24);
        box.raycastTarget = false;
        box.rect!.Place(UIKit.TopLeft, new Vector2(PlayDisplay.Margin, PlayDisplay.Margin), PlayDisplay.Size, UIKit.TopLeft);
        var display = box.gameObject.AddComponent<PlayDisplay>();
        display.box = box.rect;
        display.levelName = HudLabel(box.transform, "LevelName", UIKit.Ink);
        display.time = HudLabel(box.transform, "Time", UIKit.Ink);
        display.ballsLeft = HudLabel(box.transform, "BallsLeft", UIKit.InkMuted);
        display.nextStar = HudLabel(box.transform, "NextStar", UIKit.InkMuted);
    }

    private static Text HudLabel(Transform box, string name, Color color)
    {
        var label = UIKit.PlainLabel(box, name, "", UIKit.CaptionSize, color, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.raycastTarget = false;
        return label;
    }

    private static void Intro(LevelScreens screens)
    {
        var panel = screens.IntroPanel;
        Scrim(panel);
        var card = Card(panel.transform, "IntroCard", 720);
        var intro = screens.Canvas.AddComponent<LevelInitTextUI>();
        intro.initText = screens.Level.InitText;
        intro.initTextUI = panel;
        intro.mainUI = screens.InGamePanel;
        intro.initTextText = UIKit.Height(UIKit.PlainLabel(card.transform, "IntroText", "", UIKit.BodySize + 8, UIKit.Ink), 380);
        // The keys, as keycaps, on the intro that comes first.
        var keys = UIKit.Height(UIKit.Node(card.transform, "Keys"), 2 * IntroKeys.RowHeight);
        keys.gameObject.AddComponent<IntroKeys>().card = card.GetComponent<UIRect>();
        var start = UIKit.Button(card.transform, "Start", "intro.start", UIKit.ButtonStyle.Primary, UIPictures.Load(UIPictures.Play));
        start.onClick.AddListener(intro.StartGame);
        start.gameObject.AddComponent<BackButtonCaller>();
    }

    private static void Pause(LevelScreens screens)
    {
        var panel = screens.PausePanel;
        Scrim(panel);
        var pause = panel.AddComponent<ToMainMenuUI>();
        pause.backGO = screens.InGamePanel;
        var reload = panel.AddComponent<WorkaroundFixForReplay>();
        var card = Card(panel.transform, "PauseCard", 4 * UIKit.ButtonHeight + 4 * UIKit.Gap + 260);
        var title = UIKit.Height(UIKit.Label(card.transform, "Title", "pause.title", UIKit.HeadingSize), 150);
        title.bold = true;

        var resume = UIKit.Button(card.transform, "Resume", "pause.resume", UIKit.ButtonStyle.Primary, UIPictures.Load(UIPictures.Play));
        resume.onClick.AddListener(pause.Back);
        resume.gameObject.AddComponent<BackButtonCaller>();
        UIKit.Button(card.transform, "Replay", "common.replay", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Replay))
            .onClick.AddListener(pause.Replay);
        // Its own picture, so it does not read as a second "Replay".
        UIKit.Button(card.transform, "StartOver", "pause.restart", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.StartOver))
            .onClick.AddListener(reload.Reload);
        UIKit.Button(card.transform, "MainMenu", "common.main_menu", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Home))
            .onClick.AddListener(pause.ToMainMenu);
    }

    private static void Win(LevelScreens screens)
    {
        var panel = screens.WinPanel;
        Scrim(panel);
        var win = panel.AddComponent<WinUI>();
        // Tall enough for the records row too, and still inside a landscape window (1080 reference pixels high).
        var card = Card(panel.transform, "WinCard", 3 * UIKit.ButtonHeight + 3 * UIKit.Gap + 600);
        var title = UIKit.Height(UIKit.Label(card.transform, "Title", "win.title", UIKit.TitleSize - 10, UIKit.Accent), 170);
        title.bold = true;
        var message = UIKit.Height(UIKit.Label(card.transform, "Message", "win.message", UIKit.BodySize, UIKit.InkMuted), 80);
        var packDone = UIKit.Height(UIKit.Label(card.transform, "PackDone", "win.pack_done", UIKit.BodySize, UIKit.Done), 80);
        card.gameObject.AddComponent<PackDoneLine>().line = packDone.gameObject;
        // This run's time and the best on the left, the run's stars on the right.
        var records = card.gameObject.AddComponent<WinRecordsUI>();
        var row = UIKit.Height(UIKit.Node(card.transform, "Records"), 80);
        records.timeLine = UIKit.PlainLabel(row.transform, "RunTime", "", UIKit.BodySize - 4, UIKit.Ink, TextAnchor.MiddleLeft);
        records.timeLine.rect!.Stretch(0, 0, 240, 0);
        records.stars = StarRow(row.transform, "Stars", 70);
        records.stars.GetComponent<UIRect>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(230, 80), new Vector2(1, 0.5f));
        records.stars.gameObject.AddComponent<StarReveal>().stars = records.stars;
        // A new best on a line of its own, in its own colour, in the place of the message line (the card keeps its
        // height); one line always: it shrinks before it would wrap.
        var newBest = UIKit.Height(UIKit.PlainLabel(card.transform, "NewBest", "", UIKit.BodySize + 4, NewBestColor), 80);
        newBest.transform.SetSiblingIndex(message.transform.GetSiblingIndex() + 1);
        newBest.wrap = false;
        newBest.bold = true;
        newBest.gameObject.SetActive(false);
        var newBestLine = card.gameObject.AddComponent<NewBestLine>();
        newBestLine.line = newBest;
        newBestLine.instead = message.gameObject;

        // The moment itself: the card grows and fades in, sparks fly from the last hole.
        var entrance = panel.AddComponent<PanelEntrance>();
        entrance.card = card.gameObject;
        panel.AddComponent<WinBurst>();

        UIKit.Button(card.transform, "NextLevel", "win.next", UIKit.ButtonStyle.Primary, UIPictures.Load(UIPictures.Next))
            .onClick.AddListener(win.NextLevel);
        UIKit.Button(card.transform, "Replay", "common.replay", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Replay))
            .onClick.AddListener(win.Replay);
        // The main menu and watching the run just won share the last row.
        var last = UIKit.Height(UIKit.Node(card.transform, "MenuAndWatch"), UIKit.ButtonHeight);
        float half = (UIKit.ColumnWidth - UIKit.Gap) / 2;
        var menu = UIKit.Button(last.transform, "MainMenu", "common.main_menu", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Home));
        menu.rect!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(half, UIKit.ButtonHeight), new Vector2(0, 0.5f));
        menu.onClick.AddListener(win.Back);
        menu.gameObject.AddComponent<BackButtonCaller>();
        var watch = UIKit.Button(last.transform, "WatchReplay", "records.watch", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Play));
        watch.rect!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(half, UIKit.ButtonHeight), new Vector2(1, 0.5f));
        watch.onClick.AddListener(records.WatchLastRun);
    }

    /// <summary>A row of three stars, lit by <see cref="StarRowUI.Show"/>.</summary>
    internal static StarRowUI StarRow(Transform parent, string name, float size)
    {
        var row = UIKit.Node(parent, name);
        row.sizeDelta = new Vector2(3.3f * size, size);
        var stars = row.gameObject.AddComponent<StarRowUI>();
        stars.images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UIKit.Picture(row.transform, "Star" + i, UIPictures.Load(UIPictures.Star), UIKit.Track);
            star.rect!.Place(UIKit.Centre, new Vector2((i - 1) * size * 1.1f, 0), new Vector2(size, size));
            stars.images[i] = star;
        }
        return stars;
    }

    /// <summary>Dims the board behind a panel and keeps the pointer from reaching what lies under it.</summary>
    private static void Scrim(GameObject panel)
    {
        var image = panel.GetComponent<Image>() ?? panel.AddComponent<Image>();
        image.color = UIKit.Scrim;
    }

    /// <summary>A rounded card in the middle of the window with a column of its children.</summary>
    private static VerticalLayout Card(Transform panel, string name, float height)
    {
        var card = UIKit.Panel(panel, name, UIKit.Surface, 48);
        card.outlineWidth = 3;
        card.outlineColor = UIKit.Raised;
        card.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(CardWidth, height));
        var column = card.gameObject.AddComponent<VerticalLayout>();
        column.paddingLeft = column.paddingRight = 40;
        column.paddingTop = column.paddingBottom = 40;
        column.spacing = UIKit.Gap;
        return column;
    }
}

/// <summary>Shows the win panel's "whole pack" line when the level just won is the last of its pack.</summary>
public sealed class PackDoneLine : Behaviour
{
    public GameObject? line;

    protected override void OnEnable()
        => line?.SetActive(GameRules.instance.currentS >= SecondBrain.instance.LevelsInPack);
}
