/// <summary>
/// The menu scene's screens as scene content: the main menu, one level selection per pack and the settings
/// screens, each a full-window object under one canvas that the screen switch shows and hides; the start-up that
/// applies the stored settings; the back-key handler.
/// </summary>
public static class MenuScreens
{
    public const string MainMenuName = "MainMenu";
    public static readonly string[] PackKeys = ["pack.easy", "pack.medium", "pack.hard"];
    public static readonly string[] SelectLevelNames = ["EasySelectLevel", "MediumSelectLevel", "HardSelectLevel"];

    /// <summary>Builds every menu screen under <paramref name="ui"/>, which becomes their canvas.</summary>
    public static void Build(GameObject ui)
    {
        if (ui.GetComponent<UIRect>() == null) ui.AddComponent<UIRect>();
        if (ui.GetComponent<Canvas>() == null) ui.AddComponent<Canvas>();
        var canvas = ui.transform;

        new GameObject("BackButtonHandler").AddComponent<BackButtonHandler>();

        var main = UIKit.Screen(canvas, MainMenuName);
        var mainUI = main.AddComponent<MainUI>();
        var selects = new GameObject[3];
        for (int pack = 0; pack < 3; pack++) selects[pack] = BuildSelectLevel(canvas, pack, main);
        var settings = SettingsScreens.Build(canvas, main);

        mainUI.easySelectLevelGO = selects[0];
        mainUI.mediumSelectLevelGO = selects[1];
        mainUI.hardSelectLevelGO = selects[2];
        mainUI.settingsGO = settings.Menu;
        BuildMainMenu(main, mainUI);

        var init = new GameObject("InitUI").AddComponent<InitUI>();
        init.ballSpeed = settings.BallSpeed;
        init.holeSpeed = settings.HoleSpeed;
    }

    // ------------------------------------------------------------------ main menu

    private static void BuildMainMenu(GameObject main, MainUI mainUI)
    {
        // Portrait: the title and the packs above, everything else below. Landscape: side by side, a clear gap
        // between the two columns (as wide as both outer margins together).
        var play = UIKit.Column(main.transform, "Play");
        UIKit.Orient(play, Placement.Between(new(0.5f, 0f), new(0.5f, 0.5f), new(UIKit.ColumnWidth, 0)),
            Placement.Between(new(0.25f, 0f), new(0.25f, 1f), new(UIKit.ColumnWidth, 0)));
        var more = UIKit.Column(main.transform, "More");
        UIKit.Orient(more, Placement.Between(new(0.5f, 0.5f), new(0.5f, 1f), new(UIKit.ColumnWidth, 0)),
            Placement.Between(new(0.75f, 0f), new(0.75f, 1f), new(UIKit.ColumnWidth, 0)));

        // The title: the language's title picture, or the text title where the language has none.
        var titleBox = UIKit.Node(play.transform, "TitleBox");
        UIKit.Height(titleBox, 170);
        var logo = UIKit.Picture(titleBox.transform, "Logo", null, Color.white);
        logo.rect!.Stretch();
        logo.gameObject.AddComponent<TranslatedImage>().file = TitleLogo.File;
        var title = UIKit.Label(titleBox.transform, "Title", "game.title", UIKit.TitleSize, UIKit.Accent);
        title.bold = true;
        title.wrap = false;
        title.rect!.Stretch();
        var choice = titleBox.gameObject.AddComponent<TitleLogo>();
        choice.logo = logo.gameObject;
        choice.text = title.gameObject;
        UIKit.Height(UIKit.Label(play.transform, "Tagline", "menu.tagline", UIKit.BodySize, UIKit.InkMuted), 90);
        UIKit.Height(UIKit.Node(play.transform, "Gap"), 20);
        Action[] starts = [mainUI.EasyGame, mainUI.MediumGame, mainUI.HardGame];
        for (int pack = 0; pack < 3; pack++)
        {
            var button = UIKit.Button(play.transform, "Pack" + pack, PackKeys[pack], UIKit.ButtonStyle.Primary, UIPictures.Load(UIPictures.Play));
            UIKit.Height(button, 150);
            button.onClick.AddListener(starts[pack]);
            PackStars(button, pack);
            PackLookOf(button, PackLook.ForPack(pack));
        }

        var settings = UIKit.Button(more.transform, "Settings", "menu.settings", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Gear));
        settings.onClick.AddListener(mainUI.Settings);
        BuildSoundToggle(more.transform, mainUI);

        var services = UIKit.Node(more.transform, "Services");
        services.sizeDelta = new Vector2(UIKit.ColumnWidth, 3 * 112 + 2 * 24);
        var grid = services.gameObject.AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2((UIKit.ColumnWidth - 24) / 2, 112);
        grid.spacing = new Vector2(24, 24);
        grid.paddingTop = 0;
        grid.fitHeight = false;

        AdoptServiceButtons(services, main);

        var quitRow = UIKit.Height(UIKit.Node(more.transform, "QuitRow"), 110);
        var quit = UIKit.Button(quitRow.transform, "Quit", "menu.quit", UIKit.ButtonStyle.Quiet);
        quit.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(420, 110));
        quit.onClick.AddListener(Quit);
    }

    /// <summary>Leaves the game as the back key does from the main menu: the store is saved first.</summary>
    private static void Quit()
    {
        PlayerPrefs.Save();
        Application.Quit();
    }

    /// <summary>
    /// The services make their buttons (share, screenshot, more games, achievements, rate, privacy, and the star of
    /// the second rate panel) on a bar of their own; the main menu takes them into its grid and its corner, so they
    /// show on the main menu only, in its layout, and the bar goes.
    /// </summary>
    private static void AdoptServiceButtons(UIRect grid, GameObject main)
    {
        var made = MenuServices.LastBuilt?.Buttons;
        if (made == null || !made.Root.IsLive()) return;
        foreach (var button in new[] { made.Share, made.Screenshot, made.MoreGames, made.Achievements, made.Rate, made.Privacy })
        {
            button.transform.SetParent(grid.transform, false);
            if (button == made.Privacy && button.transform.Find("Icon") == null) UIKit.AddIcon(button, UIPictures.Load(UIPictures.Shield));
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                // Two short lines fit a half-width cell better than one line shrunk to fit.
                label.fontSize = UIKit.CaptionSize + 4;
                label.wrap = true;
            }
        }
        made.SecondRate.transform.SetParent(main.transform, false);
        // Top right in portrait, above the title; bottom right in landscape, clear of the settings button.
        UIKit.Orient(made.SecondRate,
            Placement.At(UIKit.TopRight, new Vector2(-32, 32), new Vector2(120, 120)),
            Placement.At(Vector2.One, new Vector2(-32, -32), new Vector2(120, 120)));
        var bar = made.Root.transform.root.gameObject;
        if (bar != main.transform.root.gameObject) EngineObject.DestroyImmediate(bar);
    }

    private static void BuildSoundToggle(Transform parent, MainUI mainUI)
    {
        var rect = UIKit.Node(parent, "Sound");
        rect.sizeDelta = new Vector2(UIKit.ColumnWidth, UIKit.ButtonHeight);
        var body = rect.gameObject.AddComponent<Image>();
        body.cornerRadius = UIKit.Corner;
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        tint.SetColors(UIKit.Raised, UIKit.RaisedHover, UIKit.RaisedPressed);
        body.color = tint.normal;

        var on = UIPictures.Load(UIPictures.SoundOn);
        var icon = UIKit.Picture(rect.transform, "Icon", on, UIKit.Accent);
        icon.rect!.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(80, 80));
        var label = UIKit.Label(rect.transform, "Label", "menu.sound", UIKit.ButtonTextSize, UIKit.Ink);
        label.wrap = false;
        label.rect!.Stretch(120, 0, 40, 0);

        mainUI.soundToggle = toggle;
        mainUI.soundToggleImg = icon;
        mainUI.soundToggleSpriteOn = on;
        mainUI.soundToggleSpriteOff = UIPictures.Load(UIPictures.SoundOff);
        toggle.onValueChanged.AddListener(_ => mainUI.SoundToggle());
    }

    // ------------------------------------------------------------------ level selection

    private static GameObject BuildSelectLevel(Transform canvas, int pack, GameObject main)
    {
        var look = PackLook.ForPack(pack);
        var screen = UIKit.Screen(canvas, SelectLevelNames[pack], look.Backdrop);
        screen.SetActive(false);
        var select = screen.AddComponent<SelectLevelUI>();
        select.episode = pack;
        select.backGO = main;
        UIKit.Header(screen.transform, PackKeys[pack])!.onClick.AddListener(select.Back);
        var body = UIKit.Content(screen.transform);

        var intro = UIKit.Node(body.transform, "Intro");
        intro.Place(UIKit.TopCentre, Vector2.Zero, new Vector2(UIKit.ColumnWidth, 170));
        var line = UIKit.Label(intro.transform, "Choose", "levels.title", UIKit.BodySize, UIKit.Ink);
        line.rect!.Place(UIKit.TopCentre, Vector2.Zero, new Vector2(UIKit.ColumnWidth, 60));
        // Two lines of the smallest text, in any language's line height.
        var hint = UIKit.Label(intro.transform, "Hint", "levels.hint", UIKit.CaptionSize, UIKit.InkMuted);
        hint.rect!.Place(UIKit.TopCentre, new Vector2(0, 60), new Vector2(UIKit.ColumnWidth, 110));

        const float cell = 168;
        var (_, content) = UIKit.ScrollGrid(body.transform, "Levels", 170, cell, 5);
        var layout = content.gameObject.AddComponent<OrientationLayout>();
        layout.placeRect = false;
        layout.grid = content.GetComponent<GridLayout>();
        layout.portraitColumns = 5;
        layout.landscapeColumns = 8;
        layout.portraitCell = layout.landscapeCell = new Vector2(cell, cell);
        select.buttonReference = LevelButtonTemplate(content.transform, cell, look);
        LevelRecords(screen, select, cell);
        return screen;
    }

    /// <summary>
    /// The level button every level's button is copied from: a rounded square with its number (first child) and
    /// a done mark (second child) in its top right corner. The template itself stays hidden.
    /// </summary>
    /// <summary>The height of a level button's top row: the watch button at its left, the done mark at its right.</summary>
    private const float TopRow = 40;

    private static Button LevelButtonTemplate(Transform grid, float cell, PackLook look)
    {
        var rect = UIKit.Node(grid, "LevelButtonTemplate");
        rect.sizeDelta = new Vector2(cell, cell);
        var body = rect.gameObject.AddComponent<Image>();
        body.cornerRadius = UIKit.Corner;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        // The pack's board, lit on hover and pressed down, in its frame.
        tint.SetColors(look.Board, Lit(look.Board, 0.16f), Lit(look.Board, -0.3f));
        body.color = tint.normal;

        var number = UIKit.PlainLabel(rect.transform, "Number", "", UIKit.HeadingSize - 10, UIKit.Ink);
        number.bold = true;
        number.wrap = false;
        // The number sits a little low, so the done mark above it never covers a two- or three-digit number.
        number.rect!.Stretch(8, 34, 8, 4);

        // The done mark keeps to the corner, above the number's band (see LevelRecords).
        var done = UIKit.Panel(rect.transform, "Done", UIKit.Done, 22);
        done.raycastTarget = false;
        done.rect!.Place(UIKit.TopRight, new Vector2(-4, 4), new Vector2(TopRow, TopRow));
        var tick = UIKit.Picture(done.transform, "Tick", UIPictures.Load(UIPictures.Tick), UIKit.OnAccent);
        tick.rect!.Stretch(7, 7, 7, 7);
        done.gameObject.SetActive(false);

        // The pack's frame along the bottom edge, 10 px above it. It hangs from the number, so that the button keeps
        // its two children (the number and the done mark); the number's box ends NumberBottom above the edge once
        // the records have their row (see LevelRecords), so the frame hangs that far less 10 below the box: placed
        // from the box alone it would cross the lower half of every number.
        var frame = UIKit.Panel(number.transform, "Frame", look.Frame, 6);
        frame.raycastTarget = false;
        frame.rect!.Place(new Vector2(0.5f, 1), new Vector2(0, NumberBottom - 10), new Vector2(cell - 36, 14), new Vector2(0.5f, 1));

        rect.gameObject.SetActive(false);
        return button;
    }

    /// <summary>A main-menu pack button in its pack's look: the board's colour, the frame's edge, light lettering.</summary>
    private static void PackLookOf(Button button, PackLook look)
    {
        button.GetComponent<ControlTint>()!.SetColors(look.Board, Lit(look.Board, 0.16f), Lit(look.Board, -0.3f));
        button.GetComponent<Image>()!.color = look.Board;
        foreach (var text in button.GetComponentsInChildren<Text>(includeInactive: true)) text.color = UIKit.Ink;
        foreach (var image in button.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.gameObject != button.gameObject) image.color = UIKit.Ink;
        if (button.transform.Find("Icon")?.GetComponent<Image>() is { } icon) icon.color = look.Rim;
        var edge = UIKit.Panel(button.transform, "Frame", look.Frame, 6);
        edge.raycastTarget = false;
        edge.rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(UIKit.ColumnWidth - 48, 12), new Vector2(0.5f, 1));
    }

    /// <summary>A colour lit towards white (amount above 0) or shaded towards black (below 0).</summary>
    private static Color Lit(Color c, float amount)
        => amount >= 0 ? Color.Lerp(c, Color.white, amount) : Color.Lerp(c, Color.black, -amount);

    // ------------------------------------------------------------------ records

    /// <summary>The pack's star total at the right end of its main-menu button: a star and "stars/300".</summary>
    private static void PackStars(Button button, int pack)
    {
        var box = UIKit.Node(button.transform, "Stars");
        box.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(250, 80), new Vector2(1, 0.5f));
        var star = UIKit.Picture(box.transform, "Star", UIPictures.Load(UIPictures.Star), UIKit.OnAccent);
        star.rect!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64), new Vector2(0, 0.5f));
        var count = UIKit.PlainLabel(box.transform, "Count", "", UIKit.CaptionSize, UIKit.OnAccent, TextAnchor.MiddleLeft);
        count.wrap = false;
        count.rect!.Stretch(72, 0, 0, 0);
        var ui = box.gameObject.AddComponent<PackStarsUI>();
        ui.pack = pack;
        ui.label = count;
        // The pack's name keeps the room left of the stars.
        button.transform.Find("Label")?.GetComponent<UIRect>()?.Stretch(120, 0, 290, 0);
    }

    /// <summary>
    /// Adds the records to the level button template — the best time and stars under the number ("Number/Record"),
    /// a button in the top left corner that watches the level's best run ("Number/Watch") — and the selection's
    /// records component with the line that says when a replay is refused.
    /// </summary>
    // The band starts a little above the top row's bottom: the line's box reaches into it, its digits do not.
    private const float NumberTop = TopRow - 6;
    private const float NumberSize = 46;

    /// <summary>The records' row under the number: the number's box ends this far above the button's bottom edge.</summary>
    private const float NumberBottom = 72;

    private static void LevelRecords(GameObject screen, SelectLevelUI select, float cell)
    {
        // Under the number label (the template's first child), so that the button keeps its two children, the
        // number and the done mark, as the level selection reads them.
        // The number has the band between the top row (the watch button and the done mark, which never cover
        // it, even a three-digit one) and the records under it.
        var number = select.buttonReference!.transform.Find("Number")!;
        number.GetComponent<UIRect>()!.Stretch(8, NumberTop, 8, NumberBottom);
        number.GetComponent<Text>()!.fontSize = NumberSize;

        var record = UIKit.Node(number, "Record");
        record.Place(UIKit.BottomCentre, new Vector2(0, 70), new Vector2(cell - 8, 72), new Vector2(0.5f, 1f));
        var best = UIKit.PlainLabel(record.transform, "Best", "", UIKit.CaptionSize, UIKit.InkMuted);
        best.wrap = false;
        best.raycastTarget = false;
        best.rect!.Stretch(0, 0, 0, 34);
        var stars = record.gameObject.AddComponent<StarRowUI>();
        stars.images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UIKit.Picture(record.transform, "Star" + i, UIPictures.Load(UIPictures.Star), UIKit.Track);
            star.rect!.Place(UIKit.BottomCentre, new Vector2((i - 1) * 34, 0), new Vector2(32, 32), new Vector2(0.5f, 1f));
            stars.images[i] = star;
        }
        record.gameObject.SetActive(false);

        var watch = UIKit.IconButton(number, "Watch", UIPictures.Load(UIPictures.Play), TopRow);
        watch.rect!.Place(UIKit.TopLeft, new Vector2(-4, 4 - NumberTop), new Vector2(TopRow, TopRow));
        // Darker than the level button it sits on, so that it reads as a button of its own.
        watch.GetComponent<ControlTint>()!.SetColors(UIKit.Surface, UIKit.RaisedHover, UIKit.RaisedPressed);
        watch.GetComponent<Image>()!.color = UIKit.Surface;
        if (watch.transform.Find("Icon")?.GetComponent<Image>() is { } icon) icon.color = UIKit.Accent;
        watch.gameObject.SetActive(false);

        var ui = screen.AddComponent<LevelRecordsUI>();
        ui.select = select;
        var box = UIKit.Panel(screen.transform, "ReplayMessage", UIKit.Raised);
        box.raycastTarget = false;
        box.rect!.Place(UIKit.BottomCentre, new Vector2(0, -40), new Vector2(UIKit.ColumnWidth, 150), new Vector2(0.5f, 1f));
        var message = UIKit.PlainLabel(box.transform, "Text", "", UIKit.CaptionSize, UIKit.Ink);
        message.rect!.Stretch(24, 12, 24, 12);
        box.gameObject.SetActive(false);
        ui.message = message;
    }
}
