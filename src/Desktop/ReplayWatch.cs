namespace Tiltfall.Desktop;

/// <summary><c>tiltfall --watch LEVEL</c>: the game starts in the menu and shows the kept best run of a level.</summary>
public static class ReplayWatch
{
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
