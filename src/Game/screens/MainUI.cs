/// <summary>
/// The main menu: it leads to the three level selections and the settings menu, and carries the sound switch,
/// whose picture follows the sound manager's switch and whose value is kept under "soundState".
/// </summary>
public sealed class MainUI : Behaviour
{
    public GameObject? easySelectLevelGO;
    public GameObject? mediumSelectLevelGO;
    public GameObject? hardSelectLevelGO;
    public GameObject? settingsGO;

    /// <summary>The sound control; its change notification is bound to <see cref="SoundToggle"/>.</summary>
    public Toggle? soundToggle;
    public Image? soundToggleImg;
    public Texture2D? soundToggleSpriteOn;
    public Texture2D? soundToggleSpriteOff;

    protected override void Start()
    {
        SoundManager.PlayMusicOf(MusicTrack.Menu);
        UiMotion.StartSceneFade();
        int stored = PlayerPrefs.GetInt(PrefKeys.SoundState, 1);
        if (stored != SoundManager.SoundState) SoundManager.SoundState = stored;
        // The picture shows the switch as it really is, also when it was turned off before a level was played.
        CheckSound();
    }

    public void EasyGame() => ScreenSwitch.Show(easySelectLevelGO, gameObject);

    public void MediumGame() => ScreenSwitch.Show(mediumSelectLevelGO, gameObject);

    public void HardGame() => ScreenSwitch.Show(hardSelectLevelGO, gameObject);

    public void Settings() => ScreenSwitch.Show(settingsGO, gameObject);

    /// <summary>Flips the sound switch, stores it (the store saves it later) and shows its picture.</summary>
    public void SoundToggle()
    {
        int state = SoundManager.SoundState == 1 ? 0 : 1;
        SoundManager.SoundState = state;
        PlayerPrefs.SetInt(PrefKeys.SoundState, state);
        CheckSound();
    }

    public void CheckSound()
    {
        if (soundToggleImg == null) return;
        soundToggleImg.sprite = SoundManager.SoundState == 1 ? soundToggleSpriteOn : soundToggleSpriteOff;
    }
}
