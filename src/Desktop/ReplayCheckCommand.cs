namespace Tiltfall.Desktop;

/// <summary>
/// <c>tiltfall replay-check FILE</c>: plays a replay file headless through the replay scene and prints every catch
/// and every ball's final place (see <see cref="ReplayCheck"/>). Exit code 0, or 1 with the reason when the file
/// is refused. Also the start of <c>tiltfall --watch LEVEL</c>.
/// </summary>
public static class ReplayCheckCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: tiltfall replay-check FILE");
            return 2;
        }
        try
        {
            foreach (var line in ReplayCheck.Check(args[0], LevelLoader.DefaultFolder)) Console.WriteLine(line);
            return 0;
        }
        catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException or LevelFileException)
        {
            Console.Error.WriteLine($"replay-check: {args[0]} is refused: {e.Message}");
            return 1;
        }
    }

    /// <summary>Starts the game in the menu and watches the kept best run of <paramref name="level"/>; null, or why not.</summary>
    public static string? StartWatching(Tiltfall.Engine.Engine engine, string level)
    {
        if (!Levels.TryParse(level, out _, out _)) return $"'{level}' is not a level: levels are named e0s0 … e2s99";
        var scenes = engine.Scenes;
        Action<Scene>? handler = null;
        handler = scene =>
        {
            if (scene.buildIndex != Levels.MenuSceneIndex) return;
            scenes.SceneLoaded -= handler;
            // A refused replay leaves its pack's level selection showing, with the reason on the screen (and in the log).
            MenuArrival.WatchFromLevelSelection(level);
        };
        scenes.SceneLoaded += handler;
        scenes.Load(Levels.MenuSceneIndex);
        return null;
    }
}
