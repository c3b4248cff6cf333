namespace Localization.Ui;

// The translated widgets write into a text label and an image on their own scene object. These are the few
// members they use; the engine's UI controls take their place once they exist.

/// <summary>A font that labels draw with.</summary>
public sealed class Font(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}

/// <summary>A text label: its text and its font.</summary>
public class Text : Tiltfall.Engine.Behaviour
{
    public string text = "";
    public Font? font;
}

/// <summary>An image: the picture it shows.</summary>
public class Image : Tiltfall.Engine.Behaviour
{
    public Tiltfall.Engine.Texture2D? picture;
}
