/// <summary>
/// The keys and tilt screen as scene content: under its header a scrolling column (tilt strength, key easing,
/// inverted axes, pausing when the window loses the focus, the key bindings, the reset), and a line at the bottom, always in view, that tells the player
/// what to do next or why a key was refused.
/// </summary>
public static class DesktopControlsScreen
{
    /// <summary>What one arrow key press moves the tilt strength, in degrees, and the easing, in seconds.</summary>
    public const float StrengthStep = 5f, EasingStep = 0.02f;

    private const float MessageHeight = 170;
    private const float RowHeight = 100;
    private const float KeyWidth = 250;

    public static GameObject Build(Transform canvas, GameObject menu)
    {
        var screen = UIKit.Screen(canvas, "KeysAndTilt");
        screen.SetActive(false);
        var back = UIKit.Header(screen.transform, "settings.keys_tilt")!;
        var content = UIKit.Content(screen.transform);
        var ui = screen.AddComponent<DesktopControlsUI>();
        ui.backGO = menu;
        back.onClick.AddListener(ui.Back);

        var viewRect = UIKit.Node(content.transform, "Scroll").Stretch(0, 0, 0, MessageHeight);
        var view = viewRect.gameObject.AddComponent<ScrollView>();
        // Clear, but it catches the pointer, so the wheel and a drag scroll anywhere over the column.
        viewRect.gameObject.AddComponent<Image>().color = UIKit.Backdrop.WithAlpha(0);
        var scrolled = UIKit.Node(viewRect.transform, "Content");
        scrolled.anchorMin = Vector2.Zero;
        scrolled.anchorMax = new Vector2(1, 0);
        scrolled.pivot = Vector2.Zero;
        view.content = scrolled;
        // Portrait: the keys under the tilt settings. Landscape: beside them.
        var (tiltColumn, tiltLayout) = Column(scrolled.transform, "TiltColumn");
        var (keysColumn, keysLayout) = Column(scrolled.transform, "KeysColumn");
        var body = tiltColumn.transform;

        // ---- tilt
        Heading(body, "TiltTitle", "keys_tilt.heading");
        ui.strengthValue = TitleRow(body, "StrengthTitle", "keys_tilt.strength");
        Hint(body, "StrengthHint", "keys_tilt.strength_hint");
        ui.strength = UIKit.Slider(body, "Strength", ControlSettings.MinTiltDegrees, ControlSettings.MaxTiltDegrees, StrengthStep,
            "keys_tilt.gentle", "keys_tilt.steep");
        ui.strength.onValueChanged.AddListener(_ => ui.OnStrength());
        ui.easingValue = TitleRow(body, "EasingTitle", "keys_tilt.easing");
        Hint(body, "EasingHint", "keys_tilt.easing_hint");
        ui.easing = UIKit.Slider(body, "Easing", ControlSettings.MinEaseSeconds, ControlSettings.MaxEaseSeconds, EasingStep,
            "keys_tilt.quick", "keys_tilt.smooth");
        ui.easing.onValueChanged.AddListener(_ => ui.OnEasing());
        ui.invertX = UIKit.Toggle(body, "InvertX", "keys_tilt.invert_x");
        ui.invertY = UIKit.Toggle(body, "InvertY", "keys_tilt.invert_y");
        ui.invertX.onValueChanged.AddListener(_ => ui.OnInvert());
        ui.invertY.onValueChanged.AddListener(_ => ui.OnInvert());
        ui.pauseOnFocusLoss = UIKit.Toggle(body, "PauseOnFocusLoss", "keys_tilt.pause_on_focus_loss");
        ui.pauseOnFocusLoss.onValueChanged.AddListener(_ => ui.OnPauseOnFocusLoss());
        ui.playDisplay = UIKit.Toggle(body, "PlayDisplay", "keys_tilt.play_display");
        ui.playDisplay.onValueChanged.AddListener(_ => ui.OnPlayDisplay());

        // ---- keys: one row per action, its name and its two keys
        body = keysColumn.transform;
        Heading(body, "KeysTitle", "keys.heading");
        var buttons = new List<Button>();
        foreach (var action in KeyBindings.Actions)
        {
            var row = UIKit.Node(body, "Keys" + action);
            row.sizeDelta = new Vector2(UIKit.ColumnWidth, UIKit.ButtonHeight);
            var name = UIKit.Label(row.transform, "Action", DesktopControlsUI.ActionKey(action), UIKit.BodySize, UIKit.Ink, TextAnchor.MiddleLeft);
            // Long names take two lines rather than shrinking out of reach.
            name.wrap = true;
            name.rect!.Stretch(8, 0, 2 * KeyWidth + 2 * UIKit.Gap, 0);
            for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
            {
                int index = buttons.Count;
                var key = UIKit.PlainButton(row.transform, "Key" + (slot + 1), "");
                key.rect!.Place(new Vector2(1, 0.5f), new Vector2(-(KeyBindings.SlotsPerAction - 1 - slot) * (KeyWidth + UIKit.Gap), 0),
                    new Vector2(KeyWidth, UIKit.ButtonHeight), new Vector2(1, 0.5f));
                key.transform.Find("Label")!.GetComponent<UIRect>()!.Stretch(16, 0, 16, 0);
                key.onClick.AddListener(() => ui.Listen(index));
                buttons.Add(key);
            }
        }
        ui.keyButtons = buttons.ToArray();
        UIKit.Button(body, "Reset", "keys.reset", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Replay))
            .onClick.AddListener(ui.ResetToDefaults);

        // Each column is as tall as what it holds; the scroll view scrolls them.
        float tiltHeight = Height(tiltColumn, tiltLayout), keysHeight = Height(keysColumn, keysLayout);
        float half = (UIKit.ColumnWidth + UIKit.Gap) / 2;
        var size = new Vector2(UIKit.ColumnWidth, 0);
        UIKit.Orient(tiltColumn,
            Placement.At(UIKit.TopCentre, Vector2.Zero, size with { Y = tiltHeight }),
            Placement.At(UIKit.TopCentre, new Vector2(-half, 0), size with { Y = tiltHeight }));
        UIKit.Orient(keysColumn,
            Placement.At(UIKit.TopCentre, new Vector2(0, tiltHeight), size with { Y = keysHeight }),
            Placement.At(UIKit.TopCentre, new Vector2(half, 0), size with { Y = keysHeight }));
        var all = new Placement { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = Vector2.Zero };
        UIKit.Orient(scrolled,
            all with { size = new Vector2(0, tiltHeight + keysHeight) },
            all with { size = new Vector2(0, Math.Max(tiltHeight, keysHeight)) });
        scrolled.sizeDelta = new Vector2(0, tiltHeight + keysHeight);

        // ---- the message line, under the scrolling part
        var band = UIKit.Node(content.transform, "MessageBand");
        band.anchorMin = new Vector2(0, 1);
        band.anchorMax = new Vector2(1, 1);
        band.pivot = new Vector2(0.5f, 1);
        band.anchoredPosition = Vector2.Zero;
        band.sizeDelta = new Vector2(0, MessageHeight);
        var line = UIKit.Panel(band.transform, "Line", UIKit.Surface, 0);
        line.raycastTarget = false;
        line.rect!.Stretch();
        ui.message = UIKit.PlainLabel(band.transform, "Message", "", UIKit.BodySize, UIKit.Accent);
        ui.message.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(UIKit.ColumnWidth, MessageHeight - 30));
        return screen;
    }

    private static (UIRect rect, VerticalLayout layout) Column(Transform parent, string name)
    {
        var rect = UIKit.Node(parent, name);
        var layout = rect.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = UIKit.Gap;
        layout.stretchWidth = true;
        layout.centerVertically = false;
        layout.paddingTop = 24;
        layout.paddingBottom = 40;
        return (rect, layout);
    }

    /// <summary>The height of a column's children stacked with its spacing and padding.</summary>
    private static float Height(UIRect column, VerticalLayout layout)
    {
        var t = column.transform;
        float height = layout.paddingTop + layout.paddingBottom + Math.Max(0, t.childCount - 1) * layout.spacing;
        for (int i = 0; i < t.childCount; i++) height += t.GetChild(i).GetComponent<UIRect>()!.sizeDelta.Y;
        return height;
    }

    /// <summary>A setting's name at the left and its value at the right, in one row; returns the value's label.</summary>
    private static Text TitleRow(Transform body, string name, string key)
    {
        var row = UIKit.Node(body, name);
        row.sizeDelta = new Vector2(UIKit.ColumnWidth, RowHeight);
        var title = UIKit.Label(row.transform, "Title", key, UIKit.BodySize + 8, UIKit.Ink, TextAnchor.MiddleLeft);
        title.bold = true;
        title.wrap = false;
        title.rect!.Stretch(8, 0, 260, 0);
        var value = UIKit.PlainLabel(row.transform, "Value", "", UIKit.HeadingSize - 16, UIKit.Accent, TextAnchor.MiddleRight);
        value.bold = true;
        value.wrap = false;
        value.rect!.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(250, RowHeight), new Vector2(1, 0.5f));
        return value;
    }

    private static void Heading(Transform body, string name, string key)
    {
        var heading = UIKit.Height(UIKit.Label(body, name, key, UIKit.HeadingSize, UIKit.Ink, TextAnchor.MiddleLeft), 130);
        heading.bold = true;
        heading.wrap = false;
    }

    private static void Hint(Transform body, string name, string key)
        => UIKit.Height(UIKit.Label(body, name, key, UIKit.CaptionSize, UIKit.InkMuted, TextAnchor.MiddleLeft), 100);
}
