/// <summary>
/// The pause menu: time stands still while it is shown (time scale 0) and runs again when it is hidden or its
/// scene goes. It offers a replay, the main menu, and the way back to the game.
/// </summary>
public sealed class ToMainMenuUI : Behaviour
{
    /// <summary>The screen to return to (the in-level screen).</summary>
    public GameObject? backGO;

    protected override void OnEnable()
    {
        Time.timeScale = 0f;
        SoundManager.instance?.SetPaused(true);
    }

    protected override void OnDisable()
    {
        Time.timeScale = 1f;
        SoundManager.instance?.SetPaused(false);
    }

    public void ToMainMenu() => SceneManager.LoadScene(Levels.MenuSceneIndex);

    public void Replay() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    public void Back() => ScreenSwitch.Show(backGO, gameObject);
}
