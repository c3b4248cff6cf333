namespace Tiltfall.Tools.LevelTools;

/// <summary>
/// <c>replay-check FILE</c>: plays a replay file headless through the replay scene and prints every catch and every
/// ball's final place (see <see cref="ReplayCheck"/>). Exit code 0, 1 with the reason when the file is refused (as
/// the game would refuse it), 2 for a mistake on the command line.
/// </summary>
public static class ReplayCheckTool
{
    public static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: tiltfall-levels replay-check FILE");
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
}
