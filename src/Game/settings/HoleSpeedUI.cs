/// <summary>
/// The hole speed screen: the slider sets how fast moving holes glide (0 holds them still), and the store keeps it
/// at once; leaving stores it too.
/// </summary>
public sealed class HoleSpeedUI : Behaviour
{
    public Slider? slider;
    public GameObject? backGO;

    /// <summary>Bound to the slider's change notification (the player's or the start-up's).</summary>
    public void OnSlider()
    {
        if (slider == null) return;
        GameRules.instance.holeSpeed = slider.value;
        SettingsStore.Keep(PrefKeys.HoleSpeed, slider.value);
    }

    public void Back()
    {
        if (slider != null) PlayerPrefs.SetFloat(PrefKeys.HoleSpeed, slider.value);
        PlayerPrefs.Save();
        ScreenSwitch.Show(backGO, gameObject);
    }
}
