/// <summary>
/// Plays a long session without a player, to watch what each level load costs: from the menu it starts the first
/// level; in a level it dismisses the intro, lets the balls roll for <see cref="framesInLevel"/> frames, then sinks
/// every ball that is left, so the level is won; on the win screen it goes on to the next level, replays, or returns
/// to the menu, in turn, and from the menu starts the level after the last one played (after a pack's last level,
/// the next pack's first). It survives scene loads. Every 10 level loads it writes a log line with the count and the
/// managed heap after a full collection (the soak script reads it).
/// </summary>
public sealed class SoakDriver : Behaviour
{
    /// <summary>The scene the scene host makes of it (<c>tiltfall-scenes --scene soak</c>).</summary>
    public const string SceneName = "soak";

    /// <summary>Frames a level rolls before its balls are sunk.</summary>
    public int framesInLevel = 45;

    /// <summary>Frames the win screen (or the menu) shows before the driver moves on.</summary>
    public int framesOnScreen = 10;

    /// <summary>Level scenes that have started so far.</summary>
    [NonSerializedState] public int loads;

    /// <summary>Called with the count each time a level scene starts.</summary>
    [NonSerializedState] public Action<int>? LevelStarted;

    private bool _loaded;
    private int _frames;
    private int _wins;
    private bool _sunk;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        Engine.Current.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Engine.Current.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) => _loaded = true;

    protected override void Update()
    {
        var scene = SceneManager.GetActiveScene();
        if (_loaded)
        {
            _loaded = false;
            _frames = 0;
            _sunk = false;
            if (Levels.TryParse(scene.name, out _, out _))
            {
                loads++;
                LevelStarted?.Invoke(loads);
                // The live heap after a full collection (a few milliseconds for a heap this size, once a minute or so).
                if (loads % 10 == 0)
                {
                    long live = GC.GetTotalMemory(true);
                    long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                    Debug.Log(FormattableString.Invariant(
                        $"Soak: {loads} level loads, managed heap {live / 1048576.0:0.00} MB ({committed / 1048576.0:0.0} MB committed)"));
                }
            }
        }
        _frames++;

        if (!Levels.TryParse(scene.name, out _, out _))
        {
            if (_frames < framesOnScreen) return;
            if (scene.buildIndex != Levels.MenuSceneIndex)
            {
                // The scene the driver was made in: the session starts in the menu, as a player's does.
                SceneManager.LoadScene(Levels.MenuSceneIndex);
                _frames = int.MinValue / 2;
                return;
            }
            // The menu: start the level after the last one played, as the level list would.
            var rules = GameRules.instance;
            if (rules == null) return;
            if (loads == 0) (rules.currentE, rules.currentS) = (0, 1);
            else if (rules.currentS < Levels.LevelsPerPack) rules.currentS++;
            else (rules.currentE, rules.currentS) = ((rules.currentE + 1) % Levels.PackCount, 1);
            SceneManager.LoadScene(Levels.SceneName(rules.currentE, rules.currentS));
            _frames = int.MinValue / 2;
            return;
        }

        if (_frames == 2) FindObjectOfType<LevelInitTextUI>()?.StartGame();
        var controller = SceneController.instance;
        if (controller == null) return;
        if (_frames >= framesInLevel && !_sunk)
        {
            _sunk = true;
            foreach (var ball in controller.balls.ToArray())
                if (ball) Destroy(ball.gameObject);
        }
        if (controller.winUI != null && controller.winUI.activeSelf && _frames >= framesInLevel + framesOnScreen)
        {
            var win = controller.winUI.GetComponent<WinUI>() ?? FindObjectOfType<WinUI>();
            if (win == null) return;
            _frames = int.MinValue / 2;
            switch (_wins++ % 3)
            {
                case 0: win.NextLevel(); break;
                case 1: win.Replay(); break;
                default: win.Back(); break;
            }
        }
    }
}
