
namespace Localization;

/// <summary>How a translated text is re-cased before it is shown.</summary>
public enum TextFormatting
{
    Unchanged = 0,
    UpperCase = 1,
    LowerCase = 2,
    TitleCase = 3,
    SentenceCase = 4,
}

/// <summary>
/// Fills the text label on its own object with the catalog text of its key, re-cased, in the catalog's font.
/// The first fill happens on the first frame, after every catalog has loaded; later ones each time it is enabled.
/// </summary>
public sealed class TranslatedText : Behaviour
{
    [SerializeField] internal string key = "";
    [SerializeField] internal TextFormatting format = TextFormatting.Unchanged;
    [SerializeField] internal bool useTextFont;
    private Text? text;
    private bool skipEnable = true;

    /// <summary>Whether the label has been filled once (a label not yet started fills itself on its first frame).</summary>
    internal bool Started => !skipEnable;

    protected override void OnEnable()
    {
        if (!skipEnable) UpdateText();
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        UpdateText();
        skipEnable = false;
    }

    /// <summary>Refreshes the label now.</summary>
    public void UpdateText()
    {
        var label = text ?? throw new InvalidOperationException($"TranslatedText on '{name}' has no text label on its object");
        if (!useTextFont) label.font = LanguageManager.GetFont();
        var value = LanguageManager.Get(key);
        TextCasing.Show(label, value, format, Engine.Current.Platform.Culture);
    }
}
