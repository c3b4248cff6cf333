namespace GDPR;

/// <summary>
/// Asks, on the first start, whether ads may be personalised; stores the answer, restates it on later starts and
/// keeps <see cref="enableAfterConsent"/> hidden until an answer exists. The pop-ups and their buttons are scene
/// content: the buttons call <see cref="ChangeConsent"/> and <see cref="OpenPrivacyPolicy"/>.
/// </summary>
public sealed class GDPRConsentPanel : Behaviour
{
    private static readonly EngineLocal<GDPRConsentPanel?> instance = new(null);

    [SerializeField] private GameObject? popUpLandscape;
    [SerializeField] private GameObject? popUpPortrait;
    private GameObject? popUp;
    [SerializeField] private Text[] policyDisplay = [];
    [SerializeField] private List<GameObject> enableAfterConsent = new();
    [SerializeField] private string policyLink = ServiceSettings.PrivacyPolicy;
    private bool personalized;
    private const string prefStorageKey = "gdprconsent";
    private const string prefFirstTimeKey = "gdprfirst";
    private bool duplicate;

    /// <summary>Raised each time an answer is recorded or restated.</summary>
    public event Action? OnConsentChange;

    public static GDPRConsentPanel? Instance => instance.Value;

    public bool AsBool => personalized;

    public int AsInt => personalized ? 1 : 0;

    /// <summary>The pop-up chosen for the screen's shape on the first frame (null before it).</summary>
    public GameObject? PopUp => popUp;

    public string PolicyLink => policyLink;

    /// <summary>Scene set-up: the two layouts of the pop-up, the labels showing the address and the held objects.</summary>
    public void Configure(GameObject? portrait, GameObject? landscape, Text[] policyLabels, List<GameObject> heldObjects,
        string? link = null)
    {
        popUpPortrait = portrait;
        popUpLandscape = landscape;
        policyDisplay = policyLabels;
        enableAfterConsent = heldObjects;
        if (link != null) policyLink = link;
    }

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        // A square screen takes the portrait layout; turning the device later does not change the choice.
        popUp = Screen.width > Screen.height ? popUpLandscape : popUpPortrait;
        ChangeItemsState(false);
        foreach (var label in policyDisplay) label.text = policyLink;
        personalized = PlayerPrefs.GetInt(prefStorageKey, 0) == 1;
        if (PlayerPrefs.GetInt(prefFirstTimeKey, 1) == 1)
        {
            // The held objects wait for the answer wherever the player is when giving it (a run started in a level
            // leaves the menu scene before the question is answered), so they outlive the scene they were made in.
            foreach (var item in enableAfterConsent)
                if (item.IsLive()) DontDestroyOnLoad(item);
            OpenPopUp();
            return;
        }
        ChangeConsent(personalized);
    }

    public void ChangeConsent(bool value)
    {
        personalized = value;
        PlayerPrefs.SetInt(prefFirstTimeKey, 0);
        PlayerPrefs.SetInt(prefStorageKey, value ? 1 : 0);
        // The answer is one the player would not want to give twice: it reaches the disk now.
        PlayerPrefs.Save();
        OnConsentChange?.Invoke();
        ChangeItemsState(true);
    }

    public void OpenPopUp()
    {
        if (!popUp.IsLive()) return;
        popUp.SetActive(true);
        Debug.Log("The consent question is shown");
    }

    public void OpenPrivacyPolicy() => PlatformServices.Current.Urls.Open(policyLink);

    public void ChangeItemsState(bool state)
    {
        foreach (var item in enableAfterConsent)
            if (item.IsLive()) item.SetActive(state);
    }
}
