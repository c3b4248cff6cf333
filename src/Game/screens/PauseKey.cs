/// <summary>
/// The pause key of a level (P or Pause unless the player bound others): during play it opens the pause menu as
/// the menu button does, and in the pause menu it resumes. It does nothing on the intro and the win screen.
/// </summary>
public sealed class PauseKey : Behaviour
{
    /// <summary>The in-level screen, shown during play.</summary>
    public InGameUI? inGame;

    /// <summary>The pause menu.</summary>
    public ToMainMenuUI? pause;

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyBindings.PauseName)) return;
        if (inGame != null && inGame.isActiveAndEnabled) inGame.Menu();
        else if (pause != null && pause.isActiveAndEnabled) pause.Back();
    }
}
