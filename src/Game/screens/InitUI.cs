/// <summary>
/// Applies the stored settings to the running game each time the menu scene starts: orientation, ball and hole
/// speed (through their sliders, whose notifications set the game state), control type, the white-first rule and
/// the tilt calibration.
/// </summary>
public sealed class InitUI : Behaviour
{
    /// <summary>The ball speed screen's slider.</summary>
    public Slider? ballSpeed;

    /// <summary>The hole speed screen's slider.</summary>
    public Slider? holeSpeed;

    protected override void Start()
    {
        Screen.orientation = GameScenes.Options.Orientation
            ?? (PlayerPrefs.GetInt(PrefKeys.Orientation, 0) != 0 ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);

        // The sliders clamp the stored values into their ranges and notify only on a change.
        if (ballSpeed != null) ballSpeed.value = PlayerPrefs.GetFloat(PrefKeys.BallSpeed, 1f);
        if (holeSpeed != null) holeSpeed.value = PlayerPrefs.GetFloat(PrefKeys.HoleSpeed, 1f);

        var rules = GameRules.instance;
        rules.controlBallsType = PlayerPrefs.GetInt(PrefKeys.ControlType, 0);

        switch (PlayerPrefs.GetInt(PrefKeys.RedOn, 1))
        {
            case 0: rules.redOn = false; break;
            case 1: rules.redOn = true; break;
        }

        var stored = PlayerPrefs.GetString(PrefKeys.AccQuat, CalibrationText.Identity);
        if (CalibrationText.TryParse(stored, out var rotation, out var problem))
            rules.accQuat = rotation;
        else
            Debug.LogWarning($"The stored tilt calibration {LogText.Quote(stored)} is not used: {problem}; the calibration stays as it was");
    }
}
