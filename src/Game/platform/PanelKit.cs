/// <summary>
/// Builds the service panels and overlays (consent, rate, share sheet, house ad, achievements) from the engine's UI
/// controls, in one palette and type scale. Sizes are reference pixels of the portrait (1080 × 1920) or landscape
/// (1920 × 1080) canvas; every card fits inside both.
/// </summary>
public static class PanelKit
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Color CardColor = Color.FromRgb(0x1D2633);
    public static readonly Color CardEdge = Color.FromRgb(0x3C4A5E);
    public static readonly Color Ink = Color.FromRgb(0xF3F5F8);
    public static readonly Color MutedInk = Color.FromRgb(0xA9B4C4);
    public static readonly Color Accent = Color.FromRgb(0xF2B33D);
    public static readonly Color Primary = Color.FromRgb(0x3D7FD9);
    public static readonly Color Secondary = Color.FromRgb(0x3A4658);
    public static readonly Color LinkInk = Color.FromRgb(0x8CC4FF);

    public const float TitleSize = 64, BodySize = 42, SmallSize = 34, ButtonTextSize = 44;
    public const float ButtonHeight = 120, CardWidth = 920;

    /// <summary>A canvas over the whole window; a higher order draws on top and takes the input first.</summary>
    public static GameObject Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>A dimmed layer over the whole window that catches the pointer, so nothing under it is clicked.</summary>
    public static Image Backdrop(Transform parent)
    {
        var go = Node(parent, "backdrop");
        go.GetComponent<UIRect>()!.Stretch();
        var image = go.AddComponent<Image>();
        image.color = Dim;
        return image;
    }

    /// <summary>A centred card that stacks its rows from top to bottom.</summary>
    public static VerticalLayout Card(Transform parent, string name, float width, float height)
    {
        var go = Node(parent, name);
        go.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var image = go.AddComponent<Image>();
        image.color = CardColor;
        image.cornerRadius = 36;
        image.outlineWidth = 3;
        image.outlineColor = CardEdge;
        var layout = go.AddComponent<VerticalLayout>();
        layout.spacing = 28;
        layout.paddingTop = layout.paddingBottom = 56;
        layout.paddingLeft = layout.paddingRight = 64;
        return layout;
    }

    /// <summary>A row of text (in a vertical stack its height is the row's).</summary>
    public static Text Label(Transform parent, string name, string text, float size, float height, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Node(parent, name);
        go.GetComponent<UIRect>()!.sizeDelta = new Vector2(CardWidth, height);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.minFontSize = Math.Min(size, 22);
        label.color = color ?? Ink;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A button with a centred caption; in a vertical stack its height is the row's.</summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick, Color? color = null, float height = ButtonHeight)
    {
        var go = Node(parent, name);
        go.GetComponent<UIRect>()!.sizeDelta = new Vector2(CardWidth, height);
        var image = go.AddComponent<Image>();
        image.color = color ?? Primary;
        image.cornerRadius = height / 2;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick != null) button.onClick.AddListener(onClick);
        var text = Node(go.transform, "caption");
        text.GetComponent<UIRect>()!.Stretch(24, 0, 24, 0);
        var label = text.AddComponent<Text>();
        label.text = caption;
        label.fontSize = ButtonTextSize;
        label.minFontSize = 22;
        label.color = Ink;
        label.bold = true;
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text? Caption(Button button) => button.GetComponentInChildren<Text>(includeInactive: true);
}
