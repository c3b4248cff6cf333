/// <summary>
/// The ball speed screen: the slider sets the speed at once and the store keeps it at once (written off the frame),
/// so a game ended while the screen shows keeps what the player saw; leaving stores it too.
/// </summary>
public sealed class BallSpeedUI : Behaviour
{
    public Slider? slider;
    public GameObject? backGO;

    /// <summary>Bound to the slider's change notification (the player's or the start-up's).</summary>
    public void OnSlider()
    {
        if (slider == null) return;
        GameRules.instance.ballSpeed = slider.value;
        SettingsStore.Keep(PrefKeys.BallSpeed, slider.value);
    }

    public void Back()
    {
        if (slider != null) PlayerPrefs.SetFloat(PrefKeys.BallSpeed, slider.value);
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
