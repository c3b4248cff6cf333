namespace Tiltfall.Tools.LevelTools;

/// <summary>
/// The level tools, kept out of the game's program: <c>validate-levels</c> proves levels winnable and writes their
/// pars, <c>replay-check</c> plays a replay file headless; run from the source tree as
/// <c>dotnet run -c Release --project tools/LevelTools -- validate-levels</c>.
/// </summary>
public static class Program
{
    public const string Usage = "usage: tiltfall-levels validate-levels [options] [NAME...]   (see validate-levels --help)\n" +
                                "       tiltfall-levels replay-check FILE";

    public static int Main(string[] args)
    {
        // Level files, replays and pars are read as the game reads them: a pipe or a device in their place is refused,
        // never waited on.
        StoredFiles.Platform = Tiltfall.Desktop.Platform.UnixFilePlatform.ForThisSystem();
        if (args.Length > 0 && args[0] == "validate-levels") return ValidateLevels.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay-check") return ReplayCheckTool.Run(args[1..]);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
