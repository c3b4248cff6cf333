namespace Tiltfall.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchors
{
    /// <summary>Where the anchor sits in its box, as fractions of the width and height from the top left.</summary>
    public static (float X, float Y) Fraction(this TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}

/// <summary>A visible UI element. With <see cref="raycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public UIRect? rect => GetComponent<UIRect>();
}

/// <summary>A filled rectangle or a picture; rounded corners in reference pixels.</summary>
public sealed class Image : Graphic
{
    public Texture2D? sprite;
    public float cornerRadius;
    public bool preserveAspect = true;

    /// <summary>A picture that points the way of reading (the back arrow): drawn mirrored on right-to-left screens.</summary>
    public bool mirrorInRightToLeft;

    /// <summary>An outline drawn inside the edge (0 for none), in reference pixels.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.clear;
}

/// <summary>
/// A font asked for by family name ("sans"), weight and language. The engine draws no text: the host resolves the
/// name to a face and keeps what it loaded in <see cref="hostHandle"/>.
/// </summary>
public sealed class Font
{
    public Font(string family, string? language = null, bool bold = false)
    {
        this.family = family;
        this.language = language;
        this.bold = bold;
    }

    public string family { get; }
    /// <summary>Language hint for the font lookup (e.g. "ja"), or null.</summary>
    public string? language { get; }
    public bool bold { get; }
    public string name => family + (bold ? " Bold" : "") + (language != null ? ":" + language : "");

    /// <summary>The host's own handle for the loaded font.</summary>
    public object? hostHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>A text label: size in reference pixels, alignment, wrapping; it shrinks to fit when asked.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;

    /// <summary>Shrink the size (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit = true;
    public float minFontSize = 18;
    public float lineSpacing = 1.15f;
    public bool bold;

    public Text()
    {
        raycastTarget = false;
    }
}
