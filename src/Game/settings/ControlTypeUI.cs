/// <summary>The control type screen: tilt, swipe, or both. The choice applies at once; leaving stores it.</summary>
public sealed class ControlTypeUI : Behaviour
{
    public Toggle? tilt;
    public Toggle? swipe;
    public Toggle? tiltSwipe;
    public GameObject? backGO;

    /// <summary>
    /// Sets the toggles from the stored number, not from the live rules; a missing entry counts as
    /// 0, tilt.
    /// </summary>
    protected override void OnEnable()
    {
        if (tilt == null || swipe == null || tiltSwipe == null) return;
        // A stored number outside 0 to 2 matches no case and leaves the toggles as they were.
        switch (PlayerPrefs.GetInt(PrefKeys.ControlType, 0))
        {
            case 0:
                tilt.isOn = true;
                swipe.isOn = false;
                tiltSwipe.isOn = false;
                break;
            case 1:
                tilt.isOn = false;
                swipe.isOn = true;
                tiltSwipe.isOn = false;
                break;
            case 2:
                tilt.isOn = false;
                swipe.isOn = false;
                tiltSwipe.isOn = true;
                break;
        }
    }

    /// <summary>Bound to the toggles' change notifications: the last toggle found on decides.</summary>
    public void Toggled()
    {
        var rules = GameRules.instance;
        // The checks run in order without else: with tilt and swipe both on, 0 is overwritten by
        // 1. With none on, the type keeps its value.
        if (tilt != null && tilt.isOn) rules.controlBallsType = 0;
        if (swipe != null && swipe.isOn) rules.controlBallsType = 1;
        if (tiltSwipe != null && tiltSwipe.isOn) rules.controlBallsType = 2;
    }

    public void Back()
    {
        // Takes the type from the live rules, where Toggled put it, so the toggles aren't read
        // again.
        int type = GameRules.instance.controlBallsType;
        PlayerPrefs.SetInt(PrefKeys.ControlType, type);
        // Types 1 and 2 both give "swipe" here; only the number stored above tells them apart.
        PlayerPrefs.SetString(PrefKeys.ControlTypeStats, type == 0 ? "tilt" : "swipe");
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
