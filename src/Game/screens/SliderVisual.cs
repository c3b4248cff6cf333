/// <summary>
/// Draws a slider's value: the fill runs along the track up to the value and the handle sits at its end. Both are
/// children of the track, placed by anchors, so they follow the track at any window size.
/// </summary>
public sealed class SliderVisual : Behaviour
{
    public Slider? slider;
    public UIRect? fill;
    public UIRect? handle;

    /// <summary>Shows the value as a factor ("1.2×") in the device's number format, if set.</summary>
    public Text? valueText;

    private float _shown = float.NaN;

    protected override void OnEnable() => Show();

    protected override void LateUpdate()
    {
        if (slider != null && slider.normalizedValue != _shown) Show();
    }

    private void Show()
    {
        if (slider == null) return;
        float t = Math.Clamp(slider.normalizedValue, 0f, 1f);
        _shown = slider.normalizedValue;
        if (fill != null)
        {
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = new Vector2(t, 1);
            fill.pivot = Vector2.Zero;
            fill.anchoredPosition = Vector2.Zero;
            fill.sizeDelta = Vector2.Zero;
        }
        if (valueText != null)
            valueText.text = slider.value.ToString("0.0", Engine.Current.Platform.Culture) + "\u00D7";
        if (handle != null)
        {
            handle.anchorMin = handle.anchorMax = new Vector2(t, 0.5f);
            handle.pivot = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = Vector2.Zero;
        }
    }
}
