using Localization;

/// <summary>
/// Shows the main menu's title picture of the loaded language (through its <see cref="TranslatedImage"/>) when
/// the language has one, and the text title otherwise. Decided on the first frame and again after the player picks
/// another language, as the picture is.
/// </summary>
public sealed class TitleLogo : Behaviour
{
    /// <summary>The title pictures: "Logos/title" followed by the catalog's language tag.</summary>
    public const string File = "Logos/title";

    public GameObject? logo;
    public GameObject? text;

    protected override void Start() => Decide();

    /// <summary>Picture or text, for the language now loaded.</summary>
    internal void Decide()
    {
        var catalog = LanguageManager.Instance;
        bool hasPicture = catalog != null && Resources.LoadPicture(File + catalog.LanguageTag) != null;
        logo?.SetActive(hasPicture);
        text?.SetActive(!hasPicture);
    }
}
