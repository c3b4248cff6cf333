namespace Tiltfall.Desktop;

/// <summary>
/// <c>--play</c> with <c>--level</c>: plays the level as a player would for a measured run: once the level is up,
/// the consent question is answered and the intro dismissed, and the device swings from side to side. At the end
/// the run fails loudly when the level was not in play (time scale not 1, no ball moved, a ball caught).
/// </summary>
public sealed class PlayRun
{
    private LevelInPlay? _play;
    private int _frame;

    /// <summary>Before the frame's logic: begins play once the level's controller is up, and tilts the device.</summary>
    public void BeforeFrame(GameEngine engine)
    {
        if (_play == null)
        {
            var controller = SceneController.instance;
            if (controller == null || !controller.IsLive() || controller.balls.Count == 0) return;
            _play = LevelInPlay.Begin(out _);
            if (_play == null) return;
        }
        engine.Input.acceleration = _play!.Tilt(++_frame);
    }

    /// <summary>Null when the level was in play throughout; otherwise what was wrong.</summary>
    public string? Problem()
    {
        if (_play == null) return "the level never came up";
        return _play.Problem(expectMotion: true);
    }
}
