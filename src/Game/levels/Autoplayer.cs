/// <summary>
/// How one level went for the autoplayer. <paramref name="Unfinished"/>: the play was ended early, at
/// <paramref name="GameSeconds"/>, as its result could no longer matter (see <see cref="Autoplayer.Play"/>).
/// </summary>
public readonly record struct LevelRun(string Name, bool Won, float GameSeconds, int Refusals, int BallsLeft, string? Error, bool Unfinished = false)
{
    public override string ToString()
    {
        if (Error != null) return $"{Name,-6} lost   {Error}";
        string result = Won ? "won " : "lost";
        string left = Won ? "" : $", {BallsLeft} balls left";
        return FormattableString.Invariant($"{Name,-6} {result}  {GameSeconds,6:0.0} s  {Refusals,3} refusals{left}");
    }
}

/// <summary>
/// Proves levels winnable and times them: plays a level headless as a player tilting the phone would, through the
/// acceleration vector only (with a person's <see cref="Hands"/>, through the arrow keys' eased tilt), until the win
/// panel shows or the time runs out. The level runs with the rules of a fresh installation (white-first rule on,
/// both speed factors 1, tilt control). The physics replays bit for bit, so one seed gives one result in every
/// process and on every thread.
/// </summary>
public static class Autoplayer
{
    public const float DefaultTimeLimit = 300f;
    public const float FrameTime = 1f / 60f;

    /// <summary>How often a play asks whether it may end early: every half second of play.</summary>
    public const int EndEarlyEvery = 30;

    /// <summary>A play's first room for its run's samples: below the collector's large-object size (85,000 bytes).</summary>
    public const int RunBufferBytes = 64 << 10;

    /// <param name="trace">When given, gets a line for every catch (ball, hole, frame) and, at the end, one for
    /// every ball left with its place's exact bits: two runs that agree on every line played alike.</param>
    /// <param name="endEarly">When given, asked every <see cref="EndEarlyEvery"/> frames of play with the game seconds
    /// played so far (the level not won yet); true ends the play there, unfinished.</param>
    public static LevelRun Play(string name, string? levelsFolder = null, float timeLimit = DefaultTimeLimit, int seed = 1,
        bool whiteFirst = true, Hands hands = Hands.Machine, List<string>? trace = null, Func<float, bool>? endEarly = null)
    {
        string folder = levelsFolder ?? LevelLoader.DefaultFolder;
        LevelData level;
        try
        {
            level = LevelLoader.Load(folder, name);
        }
        catch (LevelFileException e)
        {
            return new LevelRun(name, false, 0, 0, 0, e.Message);
        }

        using var host = new HeadlessHost(seed: seed, frameTime: FrameTime,
            configure: e => GameScenes.RegisterAll(e, new GameSceneOptions { LevelsFolder = folder, KeepsReplays = false, RunBufferBytes = RunBufferBytes }));
        // Nobody sees the proof's screens: no layout, no input at every frame.
        host.Engine.UI.Active = false;
        if (!GameScenes.StartInLevel(host.Engine, name, out var error)) return new LevelRun(name, false, 0, 0, 0, error);
        host.Step();
        var rules = GameRules.instance;
        rules.redOn = whiteFirst;
        rules.ballSpeed = 1f;
        rules.holeSpeed = 1f;
        rules.controlBallsType = 0;
        rules.accQuat = Quaternion.Identity;
        SoundManager.SoundState = 0;
        host.Step();
        if (SceneManager.GetActiveScene().name != name)
            return new LevelRun(name, false, 0, 0, 0, "the level scene did not load");
        // A level intro holds time still until the player starts: start at once.
        Time.timeScale = 1f;

        var controller = SceneController.instance;
        var pilot = new Pilot(level, controller, seed, hands);
        var watch = trace == null ? null : new TraceWatch(trace);
        int frames = (int)(timeLimit / FrameTime);
        for (int frame = 0; frame < frames; frame++)
        {
            watch?.See(controller, frame);
            if (controller.winUI != null && controller.winUI.activeSelf)
                return new LevelRun(name, true, frame * FrameTime, controller.refusals, 0, null);
            if (endEarly != null && frame > 0 && frame % EndEarlyEvery == 0 && endEarly(frame * FrameTime))
                return new LevelRun(name, false, frame * FrameTime, controller.refusals, controller.balls.Count, null, Unfinished: true);
            host.Input.acceleration = pilot.Steer(frame);
            host.Step();
        }
        watch?.See(controller, frames);
        watch?.End(controller);
        bool won = controller.winUI != null && controller.winUI.activeSelf;
        return new LevelRun(name, won, frames * FrameTime, controller.refusals, controller.balls.Count, null);
    }

    /// <summary>Numbers the balls as they come onto the board and notes each catch, then where the rest lie.</summary>
    private sealed class TraceWatch(List<string> lines)
    {
        private readonly Dictionary<BallScript, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<BallScript> _caught = new(ReferenceEqualityComparer.Instance);

        public void See(SceneController controller, int frame)
        {
            foreach (var ball in controller.balls)
            {
                if (!_ids.TryGetValue(ball, out int id)) _ids[ball] = id = _ids.Count;
                if (ball.destroyable && _caught.Add(ball))
                    lines.Add(FormattableString.Invariant($"catch ball {id} hole {ball.holeDrop?.name} frame {frame}"));
            }
        }

        public void End(SceneController controller)
        {
            foreach (var ball in controller.balls)
            {
                var p = ball.transform.position;
                lines.Add(FormattableString.Invariant(
                    $"ball {_ids[ball]} at {BitConverter.SingleToInt32Bits(p.X):x8} {BitConverter.SingleToInt32Bits(p.Y):x8} {BitConverter.SingleToInt32Bits(p.Z):x8}"));
            }
        }
    }
}

