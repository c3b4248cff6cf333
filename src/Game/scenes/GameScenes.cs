/// <summary>How the game's scenes are set up for one engine.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Where the level files are (content/levels next to the program by default).</summary>
    public string LevelsFolder { get; init; } = LevelLoader.DefaultFolder;

    /// <summary>Development flag: place <see cref="DEBUGSCRIPT"/> in the menu scene.</summary>
    public bool DebugScript { get; init; }

    /// <summary>
    /// This run's screen orientation when the command line chose one: start-up applies it instead of the stored
    /// "Orientation", which it leaves as the player set it. Null: the stored setting applies.
    /// </summary>
    public ScreenOrientation? Orientation { get; set; }

    /// <summary>
    /// Whether a new best run is kept as the level's replay. The level tools, which win each level many times over
    /// in throwaway folders, keep none: packing a replay at its smallest cost them a quarter of their time.
    /// </summary>
    public bool KeepsReplays { get; init; } = true;

    /// <summary>
    /// The room made up front for the samples of a run (see <see cref="RunRecorder"/>). The level tools start a new
    /// game for each of their plays and ask for little: the default is a large object, and 1500 of them in one run
    /// made nearly every collection a full one that stopped all the tool's threads.
    /// </summary>
    public int RunBufferBytes { get; init; } = RunRecorder.DefaultBufferBytes;

    /// <summary>The defaults, with the development flag read from TILTFALL_DEBUGSCRIPT=1.</summary>
    public static GameSceneOptions FromEnvironment() => new()
    {
        DebugScript = Environment.GetEnvironmentVariable("TILTFALL_DEBUGSCRIPT") == "1",
    };
}

/// <summary>
/// The scenes of the build: the menu scene at index 0, then the level scenes e0s0 … e0s99, e1s0 … e2s99. A level
/// scene whose file is missing or bad is refused when it is loaded: the engine logs the file and field, and the
/// current scene goes on.
/// </summary>
public static class GameScenes
{
    private static readonly EngineLocal<GameSceneOptions?> Current = new();

    /// <summary>The options of the current engine's scenes.</summary>
    public static GameSceneOptions Options => Current.Value ?? (Current.Value = new GameSceneOptions());

    public static void RegisterAll(Engine engine, GameSceneOptions? options = null)
    {
        engine.MakeCurrent();
        var opts = options ?? GameSceneOptions.FromEnvironment();
        Current.Value = opts;
        PrefKeys.Declare(engine.Prefs);
        // Every moving body of the game is a ball: one point of contact each, no manifolds to build.
        engine.Physics.ContactManifolds = false;
        engine.Scenes.Register(MenuScene.SceneName, MenuScene.Build);
        string folder = opts.LevelsFolder;
        foreach (var name in LevelSceneNames())
            engine.Scenes.Register(name, () => LevelScene.Prepare(folder, name));
        // After the levels, so that their build indices stay as they are.
        ReplayScene.Register(engine);
    }

    /// <summary>The level scenes of the build, in build order (after the menu): e0s0 … e0s99, e1s0 … e2s99.</summary>
    public static List<string> LevelSceneNames()
    {
        var names = new List<string>(Levels.PackCount * Levels.LevelsPerPack);
        for (int pack = 0; pack < Levels.PackCount; pack++)
            for (int level = 1; level <= Levels.LevelsPerPack; level++)
                names.Add(Levels.SceneName(pack, level));
        return names;
    }

    /// <summary>Starts the game in the menu scene.</summary>
    public static void StartMenu(Engine engine) => engine.Scenes.Load(Levels.MenuSceneIndex);

    /// <summary>
    /// Starts the game in a level as a player would reach it: the menu scene is built and runs its first frame,
    /// then the level is chosen (pack and level set in the game state) and its scene loads. Returns false, with a
    /// message, when <paramref name="levelName"/> is not a level scene's name; a missing or bad level file is
    /// logged when the level loads and the game stays in the menu.
    /// </summary>
    public static bool StartInLevel(Engine engine, string levelName, out string? error)
    {
        if (!Levels.TryParse(levelName, out int pack, out int level))
        {
            error = $"'{levelName}' is not a level: levels are named e0s0 … e0s99, e1s0 … e1s99, e2s0 … e2s99";
            return false;
        }
        error = null;
        var scenes = engine.Scenes;
        Action<Scene>? handler = null;
        handler = scene =>
        {
            if (scene.buildIndex != Levels.MenuSceneIndex) return;
            scenes.SceneLoaded -= handler;
            var rules = GameRules.instance;
            rules.currentE = pack;
            rules.currentS = level;
            SceneManager.LoadScene(levelName);
        };
        scenes.SceneLoaded += handler;
        scenes.Load(Levels.MenuSceneIndex);
        return true;
    }
}
