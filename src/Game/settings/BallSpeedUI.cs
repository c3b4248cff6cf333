/// <summary>The ball speed screen: the slider sets the speed at once; leaving stores it.</summary>
public sealed class BallSpeedUI : Behaviour
{
    public Slider? slider;
    public GameObject? backGO;

    /// <summary>Bound to the slider's change notification (the player's or the start-up's).</summary>
    public void OnSlider()
    {
        if (slider != null) GameRules.instance.ballSpeed = slider.value;
    }

    public void Back()
    {
        if (slider != null) PlayerPrefs.SetFloat(PrefKeys.BallSpeed, slider.value);
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
