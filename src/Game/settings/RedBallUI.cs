/// <summary>
/// The white-first rule screen. Its toggle reads the other way round from the rule: on means coloured balls may
/// drop in any time (the rule is off).
/// </summary>
public sealed class RedBallUI : Behaviour
{
    public Toggle? onoff;
    public GameObject? backGO;

    protected override void OnEnable()
    {
        if (onoff == null) return;
        switch (PlayerPrefs.GetInt(PrefKeys.RedOn, 1))
        {
            case 0:
                onoff.isOn = true;
                GameRules.instance.redOn = false;
                break;
            case 1:
                onoff.isOn = false;
                GameRules.instance.redOn = true;
                break;
        }
    }

    /// <summary>Bound to the toggle's change notification.</summary>
    public void Toggled()
    {
        if (onoff != null) GameRules.instance.redOn = !onoff.isOn;
    }

    public void Back()
    {
        int value = GameRules.instance.redOn ? 1 : 0;
        PlayerPrefs.SetInt(PrefKeys.RedOn, value);
        PlayerPrefs.SetInt(PrefKeys.AllowRedBeforeWhiteBalls, value);
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
