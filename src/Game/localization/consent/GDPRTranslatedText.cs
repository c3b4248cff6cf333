using TextCasing = Localization.TextCasing;

namespace GDPR.Localization;

/// <summary>How a consent text is re-cased before it is shown.</summary>
public enum TextFormatting
{
    Unchanged = 0,
    UpperCase = 1,
    LowerCase = 2,
    TitleCase = 3,
    SentenceCase = 4,
}

/// <summary>The consent pop-up's translated label: as the game's, but reading the consent catalog.</summary>
public sealed class GDPRTranslatedText : Behaviour
{
    [SerializeField] internal string key = "";
    [SerializeField] internal TextFormatting format = TextFormatting.Unchanged;
    [SerializeField] internal bool useTextFont;
    private Text? text;
    /// <summary>
    /// Holds back OnEnable until Start has found the label, since UpdateText throws while text is
    /// null.
    /// </summary>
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
        // Cleared last, so if the first fill throws, later enablings do nothing.
        skipEnable = false;
    }

    public void UpdateText()
    {
        var label = text ?? throw new InvalidOperationException($"GDPRTranslatedText on '{name}' has no text label on its object");
        if (!useTextFont) label.font = GDPRLocalization.GetFont();
        var value = GDPRLocalization.Get(key);
        TextCasing.Show(label, value, (global::Localization.TextFormatting)format, Engine.Current.Platform.Culture);
    }
}

/// <summary>The consent pop-up's localised picture: <c>file</c> followed by the consent catalog's tag.</summary>
public sealed class GDPRTranslatedImage : Behaviour
{
    [SerializeField] internal string file = "";
    private Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
    }

    protected override void Start()
    {
        var catalog = GDPRLocalization.Instance ?? throw new Exceptions.NoInstance();
        var target = image ?? throw new InvalidOperationException($"GDPRTranslatedImage on '{name}' has no image on its object");
        target.sprite = Resources.LoadPicture(file + catalog.LanguageTag);
    }
}
