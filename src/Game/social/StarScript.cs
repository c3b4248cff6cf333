/*
 * Paints every image in stars with pressedColor on pointer enter and with normalColor on pointer
 * exit; the class sets no colour before the first such call, so the images start with their own.
 */
namespace BrellixSocial;

/// <summary>Lights a row of stars while the pointer is over them.</summary>
public sealed class StarScript : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Image[] stars = [];
    public Color pressedColor = new(1f, 0.8f, 0.2f);
    public Color normalColor = new(1f, 1f, 1f, 0.35f);

    public void OnMouseOverStart()
    {
        foreach (var star in stars) star.color = pressedColor;
    }

    public void OnMouseOverEnd()
    {
        foreach (var star in stars) star.color = normalColor;
    }

    void IPointerEnterHandler.OnPointerEnter() => OnMouseOverStart();

    void IPointerExitHandler.OnPointerExit() => OnMouseOverEnd();
}
