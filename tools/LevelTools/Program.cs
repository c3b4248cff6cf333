namespace Tiltfall.Tools.LevelTools;

/// <summary>
/// The level tools, kept out of the game's program: <c>validate-levels</c> proves levels winnable and writes their
/// pars; run from the source tree as <c>dotnet run -c Release --project tools/LevelTools -- validate-levels</c>.
/// </summary>
public static class Program
{
    public const string Usage = "usage: tiltfall-levels validate-levels [options] [NAME...]   (see validate-levels --help)";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate-levels") return ValidateLevels.Run(args[1..]);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
