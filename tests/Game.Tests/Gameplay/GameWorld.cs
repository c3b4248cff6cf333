namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// A headless game for one test: its own level folder, the menu scene built first, then one level loaded as a
/// player would reach it, with the rules of the game set in between.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private GameWorld(HeadlessHost host, string levels)
    {
        Host = host;
        LevelsFolder = levels;
    }

    public HeadlessHost Host { get; }
    public string LevelsFolder { get; }
    public Tiltfall.Engine.Engine Engine => Host.Engine;
    public InputState Input => Host.Input;
    public SceneController Controller => SceneController.instance;
    public GameRules Rules => GameRules.instance;

    /// <summary>A portrait tilt of the device: the acceleration a phone reads when leaned by (x, y) g.</summary>
    public void Tilt(float x, float y) => Input.acceleration = new Vector3(x, y, -MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)));

    public static GameWorld Create(int width = 1080, int height = 1920, int seed = 7)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new HeadlessHost(seed: seed, width: width, height: height,
            configure: e => GameScenes.RegisterAll(e, new GameSceneOptions { LevelsFolder = folder }),
            hostSettings: Tiltfall.Desktop.Platform.DesktopSettingsFile.Host);
        // The menu's start-up turns the screen to the stored orientation: a landscape screen is one the player chose.
        if (width > height) host.Engine.Prefs.SetInt(PrefKeys.Orientation, 1);
        return new GameWorld(host, folder);
    }

    /// <summary>A game started in <paramref name="level"/> (JSON text), after the menu's first frame.</summary>
    public static GameWorld InLevel(string level, Action<GameRules>? rules = null, string name = "e0s0",
        int width = 1080, int height = 1920, int seed = 7)
    {
        var world = Create(width, height, seed);
        world.WriteLevel(name, level);
        world.StartLevel(name, rules);
        return world;
    }

    /// <summary>A game started in an authored level.</summary>
    public static GameWorld InLevel(LevelFile level, Action<GameRules>? rules = null, string name = "e0s0",
        int width = 1080, int height = 1920, int seed = 7)
        => InLevel(Json(level), rules, name, width, height, seed);

    public static string Json(LevelFile level) => System.Text.Json.JsonSerializer.Serialize(level, LevelJsonContext.Default.LevelFile);

    public static LevelHole Hole(string type, float x, float y, float[]? path = null, float speed = 1f)
        => new() { type = type, position = [x, y], pathPoint = path, speed = speed };

    public static LevelBall Ball(string color, float x, float y) => new() { color = color, position = [x, y] };

    public static LevelFile Level(LevelHole[] holes, params LevelBall[] balls) => new() { holes = [.. holes], balls = [.. balls] };

    public void WriteLevel(string name, string json) => File.WriteAllText(Path.Combine(LevelsFolder, name + ".json"), json);

    public void StartLevel(string name, Action<GameRules>? rules = null)
    {
        Assert.True(GameScenes.StartInLevel(Engine, name, out var error), error);
        Host.Step();
        rules?.Invoke(GameRules.instance);
        Host.Step();
        Assert.Equal(name, Engine.Scenes.ActiveScene.name);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(condition, maxFrames);

    public List<BallScript> Balls() => [.. Controller.balls];

    public HoleScript Hole(int index) => GameObject.Find("Hole" + index)!.GetComponent<HoleScript>()!;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(LevelsFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }
}
