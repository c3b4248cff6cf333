/// <summary>
/// The game's one look: a calm dark board with warm amber accents, one type scale, and small builders that make
/// every screen out of the engine's UI controls the same way. Sizes are reference pixels (1080×1920 portrait,
/// 1920×1080 landscape): on a 540×960 window they are drawn at half size, so nothing here goes below 36.
/// </summary>
public static class UIKit
{
    // ------------------------------------------------------------------ palette

    /// <summary>Behind every screen: the dark felt of the board.</summary>
    public static readonly Color Backdrop = Color.FromRgb(0x151821);
    /// <summary>Cards and panels that sit on the backdrop.</summary>
    public static readonly Color Surface = Color.FromRgb(0x1F2430);
    /// <summary>Secondary buttons and control bodies.</summary>
    public static readonly Color Raised = Color.FromRgb(0x2B3244);
    public static readonly Color RaisedHover = Color.FromRgb(0x37405A);
    public static readonly Color RaisedPressed = Color.FromRgb(0x222837);
    /// <summary>The warm accent: primary buttons, slider fill, toggles that are on.</summary>
    public static readonly Color Accent = Color.FromRgb(0xF0A545);
    public static readonly Color AccentHover = Color.FromRgb(0xF7BC66);
    public static readonly Color AccentPressed = Color.FromRgb(0xD0862B);
    /// <summary>Text on the accent.</summary>
    public static readonly Color OnAccent = Color.FromRgb(0x1C1A16);
    public static readonly Color Ink = Color.FromRgb(0xF4EEE3);
    public static readonly Color InkMuted = Color.FromRgb(0xB3AC9E);
    /// <summary>The keyboard focus ring.</summary>
    public static readonly Color Focus = Color.FromRgb(0xFFE08A);
    public static readonly Color Track = Color.FromRgb(0x3A4257);
    public static readonly Color Done = Color.FromRgb(0x7DC383);
    public static readonly Color Disabled = Color.FromRgb(0x3A3F4B);
    /// <summary>Dims the level behind the pause menu and the win panel.</summary>
    public static readonly Color Scrim = Color.FromRgb(0x0B0D12, 0.78f);

    // The balls' swatches are in BallColorTable; the ball colours screen also offers green, which no ball has.
    public static readonly Color SwatchGreen = Color.FromRgb(0x5DBB66);

    // ------------------------------------------------------------------ type scale and metrics

    public const float TitleSize = 120;
    public const float HeadingSize = 76;
    public const float ButtonTextSize = 54;
    public const float BodySize = 44;
    public const float CaptionSize = 36;

    public const float ButtonHeight = 128;
    public const float Corner = 32;
    public const float Gap = 28;
    /// <summary>The width of a screen's main column; fits the 1080 of portrait with margins.</summary>
    public const float ColumnWidth = 880;
    /// <summary>Top band of a screen in landscape: the back button and the title in one row.</summary>
    public const float HeaderHeight = 200;
    /// <summary>Top band of a screen in portrait: the title gets a row of its own under the back button.</summary>
    public const float PortraitHeaderHeight = 280;
    public const float FocusRingWidth = 8;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1f);

    public enum ButtonStyle
    {
        /// <summary>The screen's main action, in the accent.</summary>
        Primary,
        /// <summary>Every other action.</summary>
        Secondary,
        /// <summary>Only its label and icon, for back buttons in the header.</summary>
        Quiet,
    }

    // ------------------------------------------------------------------ builders

    /// <summary>A UI object: a rectangle under <paramref name="parent"/>.</summary>
    public static UIRect Node(Transform? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<UIRect>();
    }

    /// <summary>A canvas covering the window; higher sorting orders draw on top and take input first.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A full-window screen with the backdrop behind it (transparent when <paramref name="backdrop"/> is clear).</summary>
    public static GameObject Screen(Transform canvas, string name, Color? backdrop = null)
    {
        var rect = Node(canvas, name).Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.color = backdrop ?? Backdrop;
        return rect.gameObject;
    }

    /// <summary>A filled rectangle, rounded by <paramref name="corner"/>.</summary>
    public static Image Panel(Transform parent, string name, Color color, float corner = Corner)
    {
        var rect = Node(parent, name);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        return image;
    }

    /// <summary>A picture (tinted by <paramref name="tint"/>); it does not catch the pointer.</summary>
    public static Image Picture(Transform parent, string name, Texture2D? picture, Color? tint = null)
    {
        var rect = Node(parent, name);
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = picture;
        image.color = tint ?? Ink;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A text label showing the catalog text of <paramref name="key"/>.</summary>
    public static Text Label(Transform parent, string name, string key, float size = BodySize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = PlainLabel(parent, name, "", size, color, alignment);
        UITexts.Translate(text, key);
        return text;
    }

    /// <summary>A text label with fixed text (numbers, the calibration status line).</summary>
    public static Text PlainLabel(Transform parent, string name, string text, float size = BodySize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Node(parent, name);
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.minFontSize = Math.Min(size, CaptionSize);
        label.color = color ?? Ink;
        label.alignment = alignment;
        label.wrap = true;
        label.bestFit = true;
        return label;
    }

    /// <summary>
    /// A rounded button with a translated label (and an optional icon left of it). Its label is the first text
    /// under it. Hover, press and keyboard focus show through <see cref="ControlTint"/>.
    /// </summary>
    public static Button Button(Transform parent, string name, string key, ButtonStyle style = ButtonStyle.Secondary,
        Texture2D? icon = null)
    {
        var (button, label) = ButtonShell(parent, name, style, icon);
        UITexts.Translate(label, key);
        return button;
    }

    /// <summary>A button whose label is fixed text.</summary>
    public static Button PlainButton(Transform parent, string name, string text, ButtonStyle style = ButtonStyle.Secondary,
        Texture2D? icon = null)
    {
        var (button, label) = ButtonShell(parent, name, style, icon);
        label.text = text;
        return button;
    }

    private static (Button button, Text label) ButtonShell(Transform parent, string name, ButtonStyle style, Texture2D? icon)
    {
        var rect = Node(parent, name);
        rect.sizeDelta = new Vector2(ColumnWidth, ButtonHeight);
        var body = rect.gameObject.AddComponent<Image>();
        body.cornerRadius = Corner;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        Color ink;
        switch (style)
        {
            case ButtonStyle.Primary:
                tint.SetColors(Accent, AccentHover, AccentPressed);
                ink = OnAccent;
                break;
            case ButtonStyle.Quiet:
                tint.SetColors(Backdrop.WithAlpha(0), RaisedHover, RaisedPressed);
                ink = Ink;
                break;
            default:
                tint.SetColors(Raised, RaisedHover, RaisedPressed);
                ink = Ink;
                break;
        }
        body.color = tint.normal;

        var label = PlainLabel(rect.transform, "Label", "", ButtonTextSize, ink);
        label.minFontSize = CaptionSize;
        label.wrap = false;
        label.rect!.Stretch(32, 0, 32, 0);
        if (icon != null) AddIcon(button, icon, ink);
        return (button, label);
    }

    /// <summary>Puts an icon at the left of a button, its label making room beside it.</summary>
    public static void AddIcon(Button button, Texture2D? icon, Color? ink = null)
    {
        var label = button.transform.Find("Label")?.GetComponent<Text>();
        var image = Picture(button.transform, "Icon", icon, ink ?? label?.color ?? Ink);
        image.rect!.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(72, 72));
        label?.rect!.Stretch(120, 0, 40, 0);
    }

    /// <summary>A square button with an icon and no label (the in-level menu button, the sound switch's neighbours).</summary>
    public static Button IconButton(Transform parent, string name, Texture2D? icon, float size = 140)
    {
        var rect = Node(parent, name);
        rect.sizeDelta = new Vector2(size, size);
        var body = rect.gameObject.AddComponent<Image>();
        body.cornerRadius = size / 2;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        tint.SetColors(Raised, RaisedHover, RaisedPressed);
        body.color = tint.normal;
        var image = Picture(rect.transform, "Icon", icon, Ink);
        image.rect!.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        return button;
    }

    /// <summary>
    /// A row with a check box and a translated label; the whole row is the toggle. Its check mark is the toggle's
    /// <see cref="Toggle.graphic"/>. Round boxes (<paramref name="round"/>) are for choices of a group.
    /// </summary>
    /// <param name="plainText">Shown as it stands instead of the translated <paramref name="key"/> (a language's own name).</param>
    public static Toggle Toggle(Transform parent, string name, string key, bool round = false, Color? swatch = null, string? plainText = null)
    {
        var rect = Node(parent, name);
        rect.sizeDelta = new Vector2(ColumnWidth, ButtonHeight);
        var body = rect.gameObject.AddComponent<Image>();
        body.cornerRadius = Corner;
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        tint.SetColors(Surface, RaisedHover, RaisedPressed);
        body.color = tint.normal;

        const float box = 76;
        var boxImage = Panel(rect.transform, "Box", Track, round ? box / 2 : 18);
        boxImage.raycastTarget = false;
        boxImage.rect!.Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(box, box));
        var mark = round
            ? Panel(boxImage.transform, "Mark", Accent, (box - 32) / 2)
            : Picture(boxImage.transform, "Mark", UIPictures.Load(UIPictures.Tick), Accent);
        mark.raycastTarget = false;
        mark.rect!.Stretch(round ? 16 : 6, round ? 16 : 6, round ? 16 : 6, round ? 16 : 6);
        toggle.graphic = mark.gameObject;

        float textLeft = 32 + box + 32;
        if (swatch is { } c)
        {
            var dot = Panel(rect.transform, "Swatch", c, 26);
            dot.raycastTarget = false;
            dot.rect!.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(52, 52));
        }
        var label = plainText != null
            ? PlainLabel(rect.transform, "Label", plainText, BodySize, Ink, TextAnchor.MiddleLeft)
            : Label(rect.transform, "Label", key, BodySize, Ink, TextAnchor.MiddleLeft);
        label.rect!.Stretch(textLeft, 0, swatch != null ? 120 : 32, 0);
        mark.gameObject.SetActive(false);
        return toggle;
    }

    /// <summary>
    /// A slider with a track, a fill in the accent and a round handle, and a translated caption under each end.
    /// The arrow keys move it by <paramref name="step"/>.
    /// </summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float step, string lowKey, string highKey)
    {
        var row = Node(parent, name);
        row.sizeDelta = new Vector2(ColumnWidth, 220);

        // A pill behind the track shows hover, press and focus; the slider itself spans exactly the track, so the
        // pointer's place along it is the value the handle shows.
        const float inset = 60;
        var body = Panel(row.transform, "Body", Backdrop.WithAlpha(0), 60);
        body.raycastTarget = false;
        body.rect!.Place(TopCentre, Vector2.Zero, new Vector2(ColumnWidth, 120));
        var rect = Node(row.transform, "Slider");
        rect.Place(TopCentre, Vector2.Zero, new Vector2(ColumnWidth - 2 * inset, 120));
        var slider = rect.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.keyStep = step;
        slider.targetGraphic = body;
        var tint = rect.gameObject.AddComponent<ControlTint>();
        tint.SetColors(Backdrop.WithAlpha(0), Raised.WithAlpha(0.6f), Raised);

        var track = Panel(rect.transform, "Track", Track, 12);
        track.raycastTarget = false;
        track.rect!.Stretch(0, 48, 0, 48);
        var fill = Panel(track.transform, "Fill", Accent, 12);
        fill.raycastTarget = false;
        var handle = Panel(track.transform, "Handle", Ink, 40);
        handle.raycastTarget = false;
        handle.outlineWidth = 6;
        handle.outlineColor = Accent;
        handle.rect!.sizeDelta = new Vector2(80, 80);
        var visual = rect.gameObject.AddComponent<SliderVisual>();
        visual.slider = slider;
        visual.fill = fill.rect;
        visual.handle = handle.rect;

        var low = Label(row.transform, "Low", lowKey, CaptionSize, InkMuted, TextAnchor.MiddleLeft);
        low.rect!.Place(new Vector2(0, 1), new Vector2(20, 0), new Vector2(ColumnWidth / 2 - 20, 90), new Vector2(0, 1));
        var high = Label(row.transform, "High", highKey, CaptionSize, InkMuted, TextAnchor.MiddleRight);
        high.rect!.Place(new Vector2(1, 1), new Vector2(-20, 0), new Vector2(ColumnWidth / 2 - 20, 90), new Vector2(1, 1));
        return slider;
    }

    /// <summary>
    /// A scroll view filling <paramref name="parent"/> below <paramref name="top"/> reference pixels, with a grid
    /// content of square cells; returns the view and the content that holds the cells.
    /// </summary>
    public static (ScrollView view, UIRect content) ScrollGrid(Transform parent, string name, float top, float cell, int columns)
    {
        var viewRect = Node(parent, name).Stretch(0, top, 0, 0);
        var view = viewRect.gameObject.AddComponent<ScrollView>();
        var content = Node(viewRect.transform, "Content");
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = Vector2.Zero;
        content.sizeDelta = new Vector2(0, 0);
        var grid = content.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(cell, cell);
        grid.spacing = new Vector2(Gap, Gap);
        grid.columns = columns;
        grid.paddingTop = Gap;
        view.content = content;
        return (view, content);
    }

    /// <summary>A column that stacks its children from the top, centred in its parent, <paramref name="width"/> wide.</summary>
    public static VerticalLayout Column(Transform parent, string name, float width = ColumnWidth, float spacing = Gap)
    {
        var rect = Node(parent, name);
        rect.anchorMin = new Vector2(0.5f, 0);
        rect.anchorMax = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(width, 0);
        var layout = rect.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.stretchWidth = true;
        layout.centerVertically = true;
        return layout;
    }

    /// <summary>
    /// A screen's header: its translated title and (when <paramref name="withBack"/>) a back button carrying a
    /// <see cref="BackButtonCaller"/>, so the back key presses it. In landscape both share one row; in portrait,
    /// whose width is short, the title has the full width under the back button. Returns the back button.
    /// </summary>
    public static Button? Header(Transform screen, string titleKey, bool withBack = true)
    {
        var header = Node(screen, "Header");
        Orient(header, TopBand(PortraitHeaderHeight), TopBand(HeaderHeight));
        var title = Label(header.transform, "Title", titleKey, HeadingSize);
        title.bold = true;
        title.wrap = false;
        if (!withBack)
        {
            title.rect!.Stretch(40, 20, 40, 20);
            return null;
        }
        // The back button's label has the room its row gives: in portrait the whole top row, in landscape the side of
        // the row left of the centred title.
        const float landscapeBack = 440;
        Orient(title,
            new Placement { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), position = new Vector2(0, 120), size = new Vector2(-80, 140) },
            Placement.Between(Vector2.Zero, Vector2.One, new Vector2(-2 * (landscapeBack + 40), -40)));
        var back = Button(header.transform, "Back", "common.back", ButtonStyle.Quiet, UIPictures.Load(UIPictures.Back));
        var backLabel = back.transform.Find("Label")!.GetComponent<Text>()!;
        backLabel.alignment = TextAnchor.MiddleLeft;
        // The arrow points back the way the screen reads: to the right on a right-to-left screen.
        back.transform.Find("Icon")!.GetComponent<Image>()!.mirrorInRightToLeft = true;
        Orient(back,
            new Placement { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), position = new Vector2(0, 12), size = new Vector2(-48, 112) },
            Placement.At(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(landscapeBack, 120)));
        back.gameObject.AddComponent<BackButtonCaller>();
        return back;
    }

    /// <summary>The part of a screen under its header, whose height follows the orientation's header.</summary>
    public static UIRect Content(Transform screen)
    {
        var content = Node(screen, "Content");
        Orient(content, BelowBand(PortraitHeaderHeight), BelowBand(HeaderHeight));
        return content;
    }

    /// <summary>A column of a screen's content, from its top, clear of the window's edges.</summary>
    public static VerticalLayout Body(Transform content, float width = ColumnWidth, float spacing = Gap)
    {
        var column = Column(content, "Body", width, spacing);
        column.centerVertically = false;
        column.paddingTop = 24;
        column.paddingBottom = 40;
        return column;
    }

    /// <summary>Places a part one way in portrait and another in landscape.</summary>
    public static OrientationLayout Orient(Component part, Placement portrait, Placement landscape)
    {
        var layout = part.GetComponent<OrientationLayout>() ?? part.gameObject.AddComponent<OrientationLayout>();
        layout.portrait = portrait;
        layout.landscape = landscape;
        return layout;
    }

    private static Placement TopBand(float height)
        => new() { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), size = new Vector2(0, height) };

    private static Placement BelowBand(float height)
        => new() { anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = new Vector2(0.5f, 0.5f), position = new Vector2(0, height / 2), size = new Vector2(0, -height) };

    /// <summary>Sets a rectangle's height (its width stays), for children of a column.</summary>
    public static T Height<T>(T component, float height) where T : Component
    {
        var rect = component.GetComponent<UIRect>()!;
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
        return component;
    }
}
