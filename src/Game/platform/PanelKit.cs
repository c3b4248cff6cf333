/// <summary>
/// A thin layer over <see cref="UIKit"/> for the service panels and overlays (consent, rate, share sheet, house ad,
/// achievements): a dimmed layer, a card that stacks its rows, labels and buttons of a given row height, all in the
/// game's palette and type scale. Cards fit inside both reference canvases (1080 × 1920 and 1920 × 1080).
/// </summary>
public static class PanelKit
{
    public static Color LinkInk => UIKit.Accent;
    public const float CardPadding = 56;

    /// <summary>A canvas over the whole window, under <paramref name="owner"/> when given (so it lives as long).</summary>
    public static GameObject Canvas(string name, int sortingOrder, Transform? owner = null)
    {
        var canvas = UIKit.Canvas(name, sortingOrder);
        if (owner != null) canvas.transform.SetParent(owner, false);
        return canvas;
    }

    public static GameObject Node(Transform parent, string name) => UIKit.Node(parent, name).gameObject;

    /// <summary>A dimmed layer over the whole window that catches the pointer, so nothing under it is clicked.</summary>
    public static Image Backdrop(Transform parent, Color? color = null)
    {
        var image = UIKit.Panel(parent, "backdrop", color ?? UIKit.Scrim, 0);
        image.rect!.Stretch();
        return image;
    }

    /// <summary>A centred card that stacks its rows from top to bottom.</summary>
    public static VerticalLayout Card(Transform parent, string name, float width, float height)
    {
        var image = UIKit.Panel(parent, name, UIKit.Surface, UIKit.Corner * 1.25f);
        image.rect!.Place(UIKit.Centre, Vector2.Zero, new Vector2(width, height));
        image.outlineWidth = 3;
        image.outlineColor = UIKit.Raised;
        var layout = image.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = UIKit.Gap;
        layout.paddingTop = layout.paddingBottom = CardPadding;
        layout.paddingLeft = layout.paddingRight = CardPadding;
        return layout;
    }

    /// <summary>A row of fixed text, <paramref name="height"/> tall in a stack.</summary>
    public static Text Label(Transform parent, string name, string text, float size, float height, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
        => UIKit.Height(UIKit.PlainLabel(parent, name, text, size, color, alignment), height);

    /// <summary>A button with a fixed caption (empty when a catalog widget fills it), <paramref name="height"/> tall in a stack.</summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick,
        UIKit.ButtonStyle style = UIKit.ButtonStyle.Secondary, float height = UIKit.ButtonHeight)
    {
        var button = UIKit.Height(UIKit.PlainButton(parent, name, caption, style), height);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>The caption of a button (its first text).</summary>
    public static Text? Caption(Button button) => button.GetComponentInChildren<Text>(includeInactive: true);
}
