using System.Collections;

/// <summary>
/// The tilt calibration screen. Calibrate averages the accelerometer over 60 frames while the player holds the
/// pose that should count as level and turns the mean into the correction rotation; a spirit-level dot shows the
/// corrected tilt live. The new rotation is stored (as text under "AccQuat") the moment it applies, and again on leaving.
/// </summary>
public sealed class CalibrateUI : Behaviour
{
    public const string Measuring = "CALIBRATION...";
    public const string Finished = "CALIBRATION DONE!";
    public const int Frames = 60;
    public const float DoneSeconds = 1f;

    /// <summary>Reference pixels the dot moves per degree of tilt.</summary>
    public const float UnitsPerDegree = 5f;

    /// <summary>The level indicator; its local position follows the corrected tilt.</summary>
    public Image? img;

    /// <summary>The status line.</summary>
    public Text? calibText;

    /// <summary>The screen to return to (the settings menu).</summary>
    public GameObject? backGO;

    /// <summary>How far from the centre the dot is drawn at most (the radius of its ring), in reference pixels.</summary>
    public float travel = 170f;

    /// <summary>The calibrate button: it has the focus while the screen shows, so Enter calibrates.</summary>
    public Button? calibrateButton;

    private readonly WaitForSeconds _doneWait = new(DoneSeconds);

    protected override void OnEnable()
    {
        if (calibrateButton != null) Engine.Current.UI.Focus(calibrateButton);
    }

    public void Calibrate() => StartRoutine(CalibrateDone());

    private IEnumerator CalibrateDone()
    {
        if (calibText != null) calibText.text = Measuring;
        var calibInput = Input.acceleration;
        int k = 0;
        while (k < Frames)
        {
            calibInput = Vector3.Lerp(calibInput, Input.acceleration, 1f / (k + 2));
            yield return WaitForEndOfFrame.Instance;
            k++;
        }
        GameRules.instance.accQuat = Quaternion.Inverse(TiltMath.FromToRotation(TiltMath.Flat, calibInput));
        SettingsStore.Keep(PrefKeys.AccQuat, CalibrationText.Format(GameRules.instance.accQuat));
        string str = calibText?.text ?? Measuring;
        if (calibText != null) calibText.text = Finished;
        yield return _doneWait;
        if (calibText != null) calibText.text = str;
    }

    protected override void Update()
    {
        if (img == null) return;
        var offset = IndicatorOffset(GameRules.instance.accQuat, Input.acceleration);
        img.transform.localPosition = offset;
        // The drawn dot keeps inside its ring; the UI's y grows downwards.
        var shown = new Vector2(offset.X, -offset.Y);
        float length = shown.Length();
        if (length > travel) shown *= travel / length;
        if (img.rect is { } rect) rect.anchoredPosition = shown;
    }

    /// <summary>
    /// Where the level indicator sits for a reading: the corrected reading's tilt from flat as Euler angles, 5 units
    /// per degree, x from the turn about y and y from the turn about x; (0, 0, 0) in the calibrated pose.
    /// </summary>
    public static Vector3 IndicatorOffset(Quaternion calibration, Vector3 reading)
    {
        var v = Vector3.Transform(reading, calibration);
        var tilt = MathX.ToEuler(TiltMath.FromToRotation(v, TiltMath.Flat));
        float dy = TiltMath.DeltaAngle(tilt.Y, 0);
        float dx = TiltMath.DeltaAngle(tilt.X, 0);
        return new Vector3(-UnitsPerDegree * dy, UnitsPerDegree * dx, 0);
    }

    public void Back()
    {
        PlayerPrefs.SetString(PrefKeys.AccQuat, CalibrationText.Format(GameRules.instance.accQuat));
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
