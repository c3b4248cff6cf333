/// <summary>
/// The settings screens as scene content: the settings menu and one screen per setting (ball colours, the
/// white-first rule, ball speed, hole speed, control type, calibration, orientation, the desktop's keys and tilt),
/// each with a back button that the back key presses.
/// </summary>
public static class SettingsScreens
{
    /// <summary>Ball speed factor: half speed up to double.</summary>
    public const float BallSpeedMin = 0.5f, BallSpeedMax = 2f;

    /// <summary>Hole speed factor: holes standing still up to double speed.</summary>
    public const float HoleSpeedMin = 0f, HoleSpeedMax = 2f;

    /// <summary>What one arrow key press moves either speed slider.</summary>
    public const float SpeedStep = 0.1f;

    /// <summary>
    /// Both sliders stand at 1 when handed out, because Speed reads no preference; whoever receives
    /// them has to set the stored speeds. Setting a value then notifies OnSlider, so the rule
    /// follows the slider.
    /// </summary>
    public sealed record Made(GameObject Menu, Slider BallSpeed, Slider HoleSpeed);

    /// <summary>
    /// Creates the menu and its sub-screens hidden under the canvas and returns without showing
    /// anything. The menu comes first because each builder takes it as the target of its back
    /// button; the menu's own back button leads to mainMenu. A new setting needs a builder call, a
    /// Choice line and a new count in the list's two placements.
    /// </summary>
    public static Made Build(Transform canvas, GameObject mainMenu)
    {
        var menu = UIKit.Screen(canvas, "Settings");
        // Switched off before SettingsUI is added and its fields are filled, so the half-built
        // menu is not on show while the rest is made.
        menu.SetActive(false);
        var settings = menu.AddComponent<SettingsUI>();
        settings.backGO = mainMenu;
        UIKit.Header(menu.transform, "settings.title")!.onClick.AddListener(settings.Back);
        var content = UIKit.Content(menu.transform);

        settings.ballColorsGO = BallColors(canvas, menu);
        settings.redBallGO = WhiteFirst(canvas, menu);
        // The two speed screens differ only in texts, range and the hole flag. The factor 1 that
        // Speed starts from must stay inside both ranges, now 0.5 to 2 and 0 to 2.
        var (ballSpeedGO, ballSlider) = Speed(canvas, menu, "BallSpeed", "settings.ball_speed", "ball_speed.hint",
            BallSpeedMin, BallSpeedMax, "speed.slow", hole: false);
        var (holeSpeedGO, holeSlider) = Speed(canvas, menu, "HoleSpeed", "settings.hole_speed", "hole_speed.hint",
            HoleSpeedMin, HoleSpeedMax, "speed.still", hole: true);
        settings.ballSpeedGO = ballSpeedGO;
        settings.holeSpeedGO = holeSpeedGO;
        settings.controlTypeGO = ControlType(canvas, menu);
        settings.calibrateGO = Calibration(canvas, menu);
        // This screen and the next two have no field in SettingsUI; the locals are captured by the
        // listeners of their buttons below, which switch screens directly.
        var orientation = Orientation(canvas, menu);
        var keysAndTilt = DesktopControlsScreen.Build(canvas, menu);
        var language = Language(canvas, menu);

        // One column of buttons in portrait, two in landscape.
        var list = UIKit.Node(content.transform, "Choices");
        var grid = list.gameObject.AddComponent<GridLayout>();
        grid.spacing = new Vector2(UIKit.Gap, UIKit.Gap);
        grid.paddingTop = 0;
        grid.fitHeight = false;
        var layout = list.gameObject.AddComponent<OrientationLayout>();
        layout.grid = grid;
        layout.portraitColumns = 1;
        layout.portraitCell = new Vector2(UIKit.ColumnWidth, UIKit.ButtonHeight);
        layout.landscapeColumns = 2;
        layout.landscapeCell = new Vector2(800, UIKit.ButtonHeight);
        // The height is counted by hand from the Choice calls below: nine buttons in one column
        // take nine button heights and eight gaps. A tenth choice needs 10 and 9 here.
        layout.portrait = Placement.At(UIKit.TopCentre, new Vector2(0, 24),
            new Vector2(UIKit.ColumnWidth, 9 * UIKit.ButtonHeight + 8 * UIKit.Gap));
        // Nine choices in two columns fill five rows, the last one half empty, hence five button
        // heights and four gaps. A tenth choice still fits, an eleventh needs a sixth row. The 800
        // must match the width of landscapeCell.
        layout.landscape = Placement.At(UIKit.TopCentre, new Vector2(0, 24),
            new Vector2(2 * 800 + UIKit.Gap, 5 * UIKit.ButtonHeight + 4 * UIKit.Gap));

        Choice(list, "BallColors", "settings.ball_colours", settings.BallsColors);
        Choice(list, "WhiteFirst", "settings.white_first", settings.RedBall);
        Choice(list, "BallSpeed", "settings.ball_speed", settings.BallSpeed);
        Choice(list, "HoleSpeed", "settings.hole_speed", settings.HoleSpeed);
        Choice(list, "Controls", "settings.controls", settings.ControlType);
        Choice(list, "Calibrate", "settings.calibrate", settings.Calibrate);
        Choice(list, "Orientation", "settings.orientation", () => ScreenSwitch.Show(orientation, menu));
        Choice(list, "KeysAndTilt", "settings.keys_tilt", () => ScreenSwitch.Show(keysAndTilt, menu));
        Choice(list, "Language", "settings.language", () => ScreenSwitch.Show(language, menu));
        return new Made(menu, ballSlider, holeSlider);
    }

    /// <summary>
    /// The screen name only forms the button's object name, so "BallColors" gives "OpenBallColors";
    /// it does not look the screen up. What opens is decided by the action alone, and the key picks
    /// the caption.
    /// </summary>
    private static void Choice(UIRect list, string screen, string key, Action open)
        => UIKit.Button(list.transform, "Open" + screen, key).onClick.AddListener(open);

    /// <summary>A settings sub-screen, hidden, with its title and back button.</summary>
    private static (GameObject screen, Button back, VerticalLayout body) SubScreen(Transform canvas, string name, string titleKey)
    {
        // The screen is switched off before the caller adds its component. OnEnable of such a
        // component, as in RedBallUI and ScreenOrientationUI, reads toggles that are assigned only
        // later in the builder, so it has to run when the player opens the screen, not during the
        // build.
        var screen = UIKit.Screen(canvas, name);
        screen.SetActive(false);
        var back = UIKit.Header(screen.transform, titleKey)!;
        return (screen, back, UIKit.Body(UIKit.Content(screen.transform).transform));
    }

    /// <summary>
    /// Each hint gets the same object name, "Hint", so on a screen with two of them, such as the
    /// control types, the name does not tell them apart.
    /// </summary>
    private static Text Hint(VerticalLayout body, string key, float height, float size = UIKit.BodySize)
        => UIKit.Height(UIKit.Label(body.transform, "Hint", key, size, UIKit.InkMuted), height);

    /// <summary>
    /// Red, blue and yellow take name, text and swatch from BallColorTable, while green's are
    /// written out here, so an edit to the table does not reach the green toggle.
    /// </summary>
    private static GameObject BallColors(Transform canvas, GameObject menu)
    {
        var (screen, back, body) = SubScreen(canvas, "BallColors", "settings.ball_colours");
        var ui = screen.AddComponent<BallColorsUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);
        Hint(body, "colours.hint", 150);
        ui.red = ColourToggle(body, BallColor.red);
        ui.blue = ColourToggle(body, BallColor.blue);
        ui.yellow = ColourToggle(body, BallColor.yellow);
        ui.green = UIKit.Toggle(body.transform, "Green", "colours.green", swatch: UIKit.SwatchGreen);
        foreach (var t in new[] { ui.red, ui.blue, ui.yellow, ui.green })
        {
            // Set before the listener is attached, so this starting state never reaches ui.Toggled
            // and cannot be taken for a choice of the player.
            t.isOn = true;
            t.onValueChanged.AddListener(_ => ui.Toggled());
        }
        return screen;
    }

    private static Toggle ColourToggle(VerticalLayout body, BallColor colour)
    {
        var row = BallColorTable.Of(colour);
        // The object name is the table's name with a capital first letter, so "red" would become
        // "Red". The invariant upper case keeps it the same under every system culture; an empty
        // name in the table would throw here.
        return UIKit.Toggle(body.transform, char.ToUpperInvariant(row.Name[0]) + row.Name[1..], row.TextKey, swatch: row.Swatch);
    }

    /// <summary>
    /// The toggle gets no starting state here: RedBallUI sets it from the preference each time the
    /// screen is enabled. A change by the player alters the running rule at once, but reaches the
    /// preferences only through Back.
    /// </summary>
    private static GameObject WhiteFirst(Transform canvas, GameObject menu)
    {
        var (screen, back, body) = SubScreen(canvas, "WhiteFirst", "settings.white_first");
        var ui = screen.AddComponent<RedBallUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);
        ui.onoff = UIKit.Toggle(body.transform, "AnyTime", "white_first.toggle");
        ui.onoff.onValueChanged.AddListener(_ => ui.Toggled());
        Hint(body, "white_first.hint", 220);
        return screen;
    }

    /// <summary>
    /// Builds either speed screen; the hole flag only decides which component receives the slider.
    /// The slider is returned as well, so that Build can hand it out in Made.
    /// </summary>
    private static (GameObject, Slider) Speed(Transform canvas, GameObject menu, string name, string titleKey, string hintKey,
        float min, float max, string lowKey, bool hole)
    {
        var (screen, back, body) = SubScreen(canvas, name, titleKey);
        Hint(body, hintKey, 110);
        var value = UIKit.Height(UIKit.PlainLabel(body.transform, "Value", "", UIKit.HeadingSize, UIKit.Accent), 120);
        value.bold = true;
        var slider = UIKit.Slider(body.transform, "Speed", min, max, SpeedStep, lowKey, "speed.fast");
        // Must come before the listener is attached: HoleSpeedUI.OnSlider stores each value it is
        // told of, so a later assignment would overwrite the player's saved speed with 1. From
        // here, five arrow presses of 0.1 reach the slowest ball, and ten bring the holes to a
        // standstill.
        slider.value = 1f;
        slider.GetComponent<SliderVisual>()!.valueText = value;
        // The two branches wire different component types in the same way; a change to the wiring
        // usually belongs in both.
        if (hole)
        {
            var ui = screen.AddComponent<HoleSpeedUI>();
            ui.slider = slider;
            ui.backGO = menu;
            back.onClick.AddListener(ui.Back);
            slider.onValueChanged.AddListener(_ => ui.OnSlider());
        }
        else
        {
            var ui = screen.AddComponent<BallSpeedUI>();
            ui.slider = slider;
            ui.backGO = menu;
            back.onClick.AddListener(ui.Back);
            slider.onValueChanged.AddListener(_ => ui.OnSlider());
        }
        return (screen, slider);
    }

    private static GameObject ControlType(Transform canvas, GameObject menu)
    {
        var (screen, back, body) = SubScreen(canvas, "Controls", "settings.controls");
        var ui = screen.AddComponent<ControlTypeUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);
        // The group makes the three toggles exclusive: switching one on switches the others off.
        // It sits on the body itself, so the hints between the toggles do not matter to it.
        var group = body.gameObject.AddComponent<ToggleGroup>();
        ui.tilt = UIKit.Toggle(body.transform, "Tilt", "controls.tilt", round: true);
        Hint(body, "controls.tilt_hint", 100, UIKit.CaptionSize);
        ui.swipe = UIKit.Toggle(body.transform, "Swipe", "controls.swipe", round: true);
        Hint(body, "controls.swipe_hint", 100, UIKit.CaptionSize);
        ui.tiltSwipe = UIKit.Toggle(body.transform, "TiltSwipe", "controls.tilt_swipe", round: true);
        foreach (var t in new[] { ui.tilt, ui.swipe, ui.tiltSwipe })
        {
            t.group = group;
            t.onValueChanged.AddListener(_ => ui.Toggled());
        }
        return screen;
    }

    private static GameObject Orientation(Transform canvas, GameObject menu)
    {
        var (screen, back, body) = SubScreen(canvas, "Orientation", "settings.orientation");
        var ui = screen.AddComponent<ScreenOrientationUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);
        var group = body.gameObject.AddComponent<ToggleGroup>();
        ui.vertical = UIKit.Toggle(body.transform, "Portrait", "orientation.portrait", round: true);
        ui.horizontal = UIKit.Toggle(body.transform, "Landscape", "orientation.landscape", round: true);
        // Both toggles report to the same method, which looks only at vertical and returns when
        // that orientation is already in force. A switch that notifies twice, once for the toggle
        // going off and once for the one coming on, is therefore stored once.
        foreach (var t in new[] { ui.vertical, ui.horizontal })
        {
            t.group = group;
            t.onValueChanged.AddListener(_ => ui.Toggled());
        }
        return screen;
    }

    /// <summary>"Device language" and each shipped language in its own name, in a list that scrolls.</summary>
    private static GameObject Language(Transform canvas, GameObject menu)
    {
        // Built without SubScreen, since the toggles go into a scrolling grid instead of the fixed
        // body column.
        var screen = UIKit.Screen(canvas, "Language");
        screen.SetActive(false);
        var ui = screen.AddComponent<LanguageUI>();
        ui.backGO = menu;
        UIKit.Header(screen.transform, "settings.language")!.onClick.AddListener(ui.Back);
        var content = UIKit.Content(screen.transform);
        var (_, list) = UIKit.ScrollGrid(content.transform, "Languages", 0, UIKit.ButtonHeight, 1);
        var grid = list.GetComponent<GridLayout>()!;
        grid.cellSize = new Vector2(UIKit.ColumnWidth, UIKit.ButtonHeight);
        var group = list.gameObject.AddComponent<ToggleGroup>();
        ui.device = UIKit.Toggle(list.transform, "Device", "language.device", round: true);
        ui.device.group = group;
        // Null stands for following the device's language; LanguageSetting.Choose stores it as an
        // empty name.
        ui.device.onValueChanged.AddListener(on => ui.Toggled(null, on));
        // The rows come from LanguageSetting.Choices, so a language that gains an own name in
        // LanguageTable appears here without a change to this method.
        foreach (var (language, name) in LanguageSetting.Choices)
        {
            // The text key is empty and the name is passed as plain text, because a language is
            // shown in its own script whatever language the app is in.
            var toggle = UIKit.Toggle(list.transform, language.ToString(), "", round: true, plainText: name);
            toggle.group = group;
            var chosen = language;
            // The toggle going off notifies too; passing its state along lets LanguageUI ignore
            // that call and act only on the one switched on.
            toggle.onValueChanged.AddListener(on => ui.Toggled(chosen, on));
            // LanguageUI.OnEnable marks the saved language by walking this list. A toggle left out
            // would still choose its language when pressed, but would not be shown as chosen on
            // the next visit.
            ui.languages.Add((toggle, language));
        }
        return screen;
    }

    private static GameObject Calibration(Transform canvas, GameObject menu)
    {
        var screen = UIKit.Screen(canvas, "Calibrate");
        screen.SetActive(false);
        var back = UIKit.Header(screen.transform, "settings.calibrate")!;
        var content = UIKit.Content(screen.transform);
        var ui = screen.AddComponent<CalibrateUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);
        // The arrow keys tilt the "device" here as in a level: they must not take the focus off the calibrate button.
        back.arrowNavigation = false;

        // Portrait: the spirit level above its texts. Landscape: beside them.
        const float ringSize = 440;
        var level = UIKit.Node(content.transform, "SpiritLevel");
        UIKit.Orient(level,
            Placement.At(UIKit.TopCentre, new Vector2(0, 40), new Vector2(ringSize, ringSize)),
            Placement.At(new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(ringSize, ringSize), new Vector2(0.5f, 0.5f)));
        var well = UIKit.Panel(level.transform, "Well", UIKit.Surface, ringSize / 2);
        // The backdrop is decoration only and must not catch pointer input.
        well.raycastTarget = false;
        well.rect!.Stretch();
        var ring = UIKit.Picture(level.transform, "Ring", UIPictures.Load(UIPictures.LevelRing), UIKit.InkMuted);
        ring.rect!.Stretch();
        var dot = UIKit.Picture(level.transform, "Bubble", UIPictures.Load(UIPictures.Bubble), UIKit.Accent);
        dot.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(84, 84));
        ui.img = dot;
        // Works out to 220 - 50 = 170. The bubble is 84 wide, so with its centre 170 from the
        // middle its edge reaches 212, still 8 inside the ring's radius of 220. Change the
        // bubble's size and this margin together.
        ui.travel = ringSize / 2 - 50;

        var texts = UIKit.Column(content.transform, "Texts");
        // In portrait the texts start at 40 + 440 + 40 = 520: the ring's top offset, its size and
        // a gap, so they follow ringSize. The three labels take 110 + 150 + 80 = 340 of the 560
        // height, which leaves 220 for the button and the spacing.
        UIKit.Orient(texts,
            Placement.At(UIKit.TopCentre, new Vector2(0, 40 + ringSize + 40), new Vector2(UIKit.ColumnWidth, 560), UIKit.TopCentre),
            Placement.At(new Vector2(0.7f, 0.5f), Vector2.Zero, new Vector2(UIKit.ColumnWidth, 560), new Vector2(0.5f, 0.5f)));
        UIKit.Height(UIKit.Label(texts.transform, "LevelHint", "calibrate.level_hint", UIKit.CaptionSize, UIKit.InkMuted), 110);
        UIKit.Height(UIKit.Label(texts.transform, "Hint", "calibrate.hint", UIKit.BodySize, UIKit.Ink), 150);
        // Starts empty and has no catalog key; CalibrateUI gets the label to fill in its status.
        ui.calibText = UIKit.Height(UIKit.PlainLabel(texts.transform, "Status", "", UIKit.BodySize, UIKit.Accent), 80);
        ui.calibText.bold = true;
        var calibrate = UIKit.Button(texts.transform, "CalibrateButton", "calibrate.button", UIKit.ButtonStyle.Primary);
        calibrate.onClick.AddListener(ui.Calibrate);
        calibrate.arrowNavigation = false;
        ui.calibrateButton = calibrate;
        return screen;
    }
}
