/// <summary>
/// A replay that cannot be taken for a win: the play field is told a replay is coming before the level reloads,
/// so the balls that go with the old scene do not empty its ball list.
/// </summary>
public sealed class WorkaroundFixForReplay : Behaviour
{
    public void Reload()
    {
        SceneController.instance.replay = true;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }
}
