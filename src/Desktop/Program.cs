namespace Tiltfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        if (args.Length > 0 && args[0] == "validate-levels") return ValidateLevels.Run(args[1..]);
        // The game's sounds are synthesised (or read from the cache) on a worker from the very start.
        Task.Run(GameSounds.Prepare);
        StartupTrace.Mark("sounds started");
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("tiltfall: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        DesktopHost.RegisterGameScenes = engine =>
        {
            GameScenes.RegisterAll(engine);
            Services.DesktopServices.Install(engine);
            Services.ServiceShowcase.Register(engine, MenuScene.Build);
            // A long session without a player (tools/soak.sh): wins and replays level after level.
            engine.Scenes.Register("soak", () => new GameObject("Soak driver").AddComponent<SoakDriver>());
            // The game applies the stored orientation at start-up, so landscape on the command line is that setting.
            if (options.Landscape) engine.Prefs.SetInt(PrefKeys.Orientation, 1);
        };
        DesktopHost.StartInLevel = (engine, level) => GameScenes.StartInLevel(engine, level, out var problem) ? null : problem;
        return new DesktopHost(options).Run();
    }
}
