using GDPR;

/// <summary>
/// Brings a level that was started as a player starts it (menu first) into play the way a player does: the consent
/// question answered if it is open (personalised ads refused), the level intro's start button pressed. Then checks
/// that the level really is in play: time running at full speed, balls rolling, none caught. The benchmarks and
/// the desktop host's <c>--play</c> run use it, so that what they time is a level being played.
/// </summary>
public sealed class LevelInPlay
{
    private readonly SceneController _controller;
    private readonly int _ballCount;
    private readonly Vector3[] _start;
    private readonly float _lean;

    private LevelInPlay(SceneController controller)
    {
        _controller = controller;
        _ballCount = controller.balls.Count;
        _start = new Vector3[_ballCount];
        int i = 0;
        float sumY = 0;
        foreach (var ball in controller.balls)
        {
            _start[i++] = ball.transform.position;
            sumY += ball.transform.position.Y;
        }
        // The device leans away from the holes: the balls roll and heap on the far side of the board from them, clear
        // of the holes. (Leaning towards the side the balls start on sent them into holes that lie beyond them.)
        float holesY = 0;
        foreach (var hole in controller.holes) holesY += hole.transform.position.Y;
        _lean = controller.holes.Length == 0
            ? (sumY >= 0 ? 1f : -1f)
            : (sumY / Math.Max(1, _ballCount) >= holesY / controller.holes.Length ? 1f : -1f);
    }

    /// <summary>The number of balls when play began.</summary>
    public int BallCount => _ballCount;

    /// <summary>
    /// Answers the consent question and starts the level past its intro. Returns the level's play check, or null
    /// with a message when the current scene holds no level.
    /// </summary>
    public static LevelInPlay? Begin(out string? problem)
    {
        var consent = GDPRConsentPanel.Instance;
        if (consent != null && consent.PopUp is { } popUp && popUp.activeInHierarchy)
        {
            consent.ChangeConsent(false);
            popUp.SetActive(false);
        }
        EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
        var controller = SceneController.instance;
        if (controller == null || !controller.IsLive())
        {
            problem = "no level is running";
            return null;
        }
        problem = null;
        return new LevelInPlay(controller);
    }

    /// <summary>
    /// Null while the level is in play; otherwise what is wrong: the time scale is not 1, a ball was caught (or
    /// added), or, when <paramref name="expectMotion"/>, no ball has moved since play began.
    /// </summary>
    public string? Problem(bool expectMotion)
    {
        if (Time.timeScale != 1f) return FormattableString.Invariant($"the time scale is {Time.timeScale}, not 1: the level is not in play");
        if (!_controller.IsLive()) return "the level was left";
        int now = _controller.balls.Count;
        if (now != _ballCount) return $"{_ballCount - now} of {_ballCount} balls were caught during the run";
        if (expectMotion && MovedFarthest() < 0.05f) return "no ball moved: the level is not in play";
        return null;
    }

    /// <summary>The largest distance any ball has travelled from where it was when play began.</summary>
    public float MovedFarthest()
    {
        float farthest = 0;
        int i = 0;
        foreach (var ball in _controller.balls)
        {
            if (i >= _start.Length) break;
            farthest = MathF.Max(farthest, Vector3.Distance(ball.transform.position, _start[i++]));
        }
        return farthest;
    }

    /// <summary>The device leaned down and swung from side to side about once every two seconds (as acceleration in g).</summary>
    public static Vector3 Swing(int frame)
    {
        float x = 0.25f * MathF.Sin(frame * (MathF.PI / 60f));
        const float y = -0.4f;
        return new Vector3(x, y, -MathF.Sqrt(1 - x * x - y * y));
    }

    /// <summary>
    /// <see cref="Swing"/> for this level: leaned away from its holes (up for balls that start above the holes, down
    /// for balls that start below them), swinging from side to side.
    /// </summary>
    public Vector3 Tilt(int frame)
    {
        var t = Swing(frame);
        return new Vector3(t.X, -_lean * t.Y, t.Z);
    }

    /// <summary>Throws with the problem when the level is not in play.</summary>
    public void Ensure(string who, bool expectMotion)
    {
        if (Problem(expectMotion) is { } problem) throw new InvalidOperationException($"{who}: {problem}");
    }
}
