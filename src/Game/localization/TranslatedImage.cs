using Localization.Exceptions;

/// <summary>
/// Shows the variant of a picture that belongs to the loaded language: the resource <c>file</c> followed by the
/// catalog's language tag ("Logos/title_de" for German). Chosen on the first frame, and again when the player picks
/// another language.
/// </summary>
public sealed class TranslatedImage : Behaviour
{
    [SerializeField] internal string file = "";
    private Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
    }

    protected override void Start() => Load();

    /// <summary>Whether its picture has been chosen (on its first frame).</summary>
    internal bool Started { get; private set; }

    /// <summary>Chooses the picture of the language now loaded (the language picker calls it again after a switch).</summary>
    internal void Load()
    {
        Started = true;
        var catalog = Localization.LanguageManager.Instance ?? throw new NoInstance();
        var target = image ?? throw new InvalidOperationException($"TranslatedImage on '{name}' has no image on its object");
        target.sprite = Resources.LoadPicture(file + catalog.LanguageTag);
    }
}
