/// <summary>The hole speed screen: the slider sets how fast moving holes glide (0 holds them still); leaving stores it.</summary>
public sealed class HoleSpeedUI : Behaviour
{
    public Slider? slider;
    public GameObject? backGO;

    /// <summary>Bound to the slider's change notification (the player's or the start-up's).</summary>
    public void OnSlider()
    {
        if (slider != null) GameRules.instance.holeSpeed = slider.value;
    }

    public void Back()
    {
        if (slider != null) PlayerPrefs.SetFloat(PrefKeys.HoleSpeed, slider.value);
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
