/// <summary>
/// The ball colours screen: four colour toggles the player may flip. The game's colours are fixed, so the
/// screen changes nothing and stores nothing; every colour also carries its own symbol on the board.
/// </summary>
public sealed class BallColorsUI : Behaviour
{
    public Toggle? red;
    public Toggle? blue;
    public Toggle? yellow;
    public Toggle? green;
    public GameObject? backGO;

    /// <summary>Bound to the toggles' change notifications; the colours are not a setting.</summary>
    public void Toggled()
    {
    }

    public void Back() => ScreenSwitch.Show(backGO, gameObject);
}
