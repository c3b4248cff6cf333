using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop;

public static class Program
{
    /// <summary>
    /// Scenes registered after the game's own. The shipped program has none; the scene host of the tests
    /// (tests/SceneHost, <c>tiltfall-scenes</c>) adds its window, bench, progress, soak and showcase scenes here.
    /// </summary>
    public static Action<GameEngine>? ExtraScenes { get; set; }

    public static int Main(string[] args)
    {
        StoredFiles.Platform = UnixFilePlatform.ForThisSystem();
        NativeHeap.Configure();
        StartupTrace.Mark("main");
        var options = CommandLine.Parse(args, out var error);
        // The X server is asked whether it answers, and the game's sounds are synthesised (or read from the cache), on
        // workers from the very start (not for --version or --help, which touch nothing).
        if (options is { Version: false, Help: false })
        {
            DisplayCheck.StartAsking();
            StartThread.Run("sounds", GameSounds.Prepare);
            StartupTrace.Mark("sounds started");
        }
        if (options == null)
        {
            Console.Error.WriteLine("tiltfall: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine("tiltfall " + CommandLine.GameVersion);
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        DesktopHost.RegisterGameScenes = engine =>
        {
            var sceneOptions = GameSceneOptions.FromEnvironment();
            // --landscape shapes this run only, like every option: the stored "Orientation" stays the player's.
            if (options.Landscape) sceneOptions.Orientation = ScreenOrientation.LandscapeLeft;
            GameScenes.RegisterAll(engine, sceneOptions);
            Services.DesktopServices.Install(engine);
            ExtraScenes?.Invoke(engine);
        };
        DesktopHost.StartInLevel = (engine, level) => options.Watch
            ? ReplayWatch.StartWatching(engine, level)
            : GameScenes.StartInLevel(engine, level, out var problem) ? null : problem;
        return new DesktopHost(options).Run();
    }
}
