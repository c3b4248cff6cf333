/// <summary>The orientation screen: portrait or landscape, applied and kept at once; leaving stores it too.</summary>
public sealed class ScreenOrientationUI : Behaviour
{
    public Toggle? vertical;
    public Toggle? horizontal;
    public GameObject? backGO;

    protected override void OnEnable()
    {
        if (vertical == null || horizontal == null) return;
        if (Screen.orientation == ScreenOrientation.Portrait)
        {
            vertical.isOn = true;
            horizontal.isOn = false;
        }
        else
        {
            horizontal.isOn = true;
            vertical.isOn = false;
        }
    }

    /// <summary>Bound to the toggles' change notifications.</summary>
    public void Toggled()
    {
        if (vertical == null) return;
        var chosen = vertical.isOn ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        if (Screen.orientation == chosen) return; // the screen showing what is already set (OnEnable) chooses nothing
        Screen.orientation = chosen;
        SettingsStore.Keep(PrefKeys.Orientation, chosen == ScreenOrientation.Portrait ? 0 : 1);
        // The player has chosen: from now on the stored setting decides, not the command line's.
        GameScenes.Options.Orientation = null;
    }

    public void Back()
    {
        PlayerPrefs.SetInt(PrefKeys.Orientation, vertical != null && vertical.isOn ? 0 : 1);
        PlayerPrefs.Save();
        // The player has chosen: from now on the stored setting decides, not the command line's.
        GameScenes.Options.Orientation = null;
        ScreenSwitch.Show(backGO, gameObject);
    }
}
