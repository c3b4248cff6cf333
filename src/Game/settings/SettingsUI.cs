/// <summary>The settings menu: one button per setting's screen, and back to the main menu.</summary>
public sealed class SettingsUI : Behaviour
{
    /// <summary>
    /// SettingsScreens.Build fills in these six; the orientation, keys and tilt, and language
    /// screens are opened by its own lambdas instead.
    /// </summary>
    public GameObject? ballColorsGO;
    public GameObject? redBallGO;
    public GameObject? ballSpeedGO;
    public GameObject? holeSpeedGO;
    public GameObject? controlTypeGO;
    public GameObject? calibrateGO;

    /// <summary>The main menu.</summary>
    public GameObject? backGO;

    /// <summary>
    /// The target comes first and the screen being left second; swapping the two arguments would
    /// reopen this menu.
    /// </summary>
    public void BallsColors() => ScreenSwitch.Show(ballColorsGO, gameObject);
    public void RedBall() => ScreenSwitch.Show(redBallGO, gameObject);
    public void BallSpeed() => ScreenSwitch.Show(ballSpeedGO, gameObject);
    public void HoleSpeed() => ScreenSwitch.Show(holeSpeedGO, gameObject);
    public void ControlType() => ScreenSwitch.Show(controlTypeGO, gameObject);
    public void Calibrate() => ScreenSwitch.Show(calibrateGO, gameObject);
    public void Back() => ScreenSwitch.Show(backGO, gameObject);
}
