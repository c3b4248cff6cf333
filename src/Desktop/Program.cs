namespace Tiltfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        DesktopHost.RegisterGameScenes = engine => GameScenes.RegisterAll(engine);
        DesktopHost.StartInLevel = (engine, level) => GameScenes.StartInLevel(engine, level, out var problem) ? null : problem;
        return new DesktopHost(options).Run();
    }
}
