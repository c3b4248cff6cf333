using System.Diagnostics;

namespace Tiltfall.Desktop;

/// <summary>
/// <c>tiltfall validate-levels [NAME...]</c>: plays each named level (default: every level file) headless with the
/// autoplayer, one engine per thread, and prints one line per level and "N/M levels won". Exit code 0 when every
/// level was won, 1 when any was lost, 2 for a mistake on the command line. <c>--seed N</c> plays with another
/// random seed (ball masses, spawn positions). A level lost in its time is played again with another seed, up to
/// <c>--attempts N</c> tries in all (3 unless given), as a player tries again: the autoplayer is a simple tilter, and
/// on the busiest boards its luck with a tangle varies from try to try. A level that cannot be loaded is not tried
/// again.
/// </summary>
public static class ValidateLevels
{
    public static int Run(string[] args)
    {
        var names = new List<string>();
        int seed = 1;
        int attempts = 3;
        bool allPars = false;
        string? parFolder = null;
        for (int a = 0; a < args.Length; a++)
        {
            string arg = args[a];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine("usage: tiltfall validate-levels [--seed N] [--attempts N] [--all-pars] [--par-folder DIR] [NAME...]   (names like e0s0; default: every level file)");
                return 0;
            }
            if (arg == "--all-pars")
            {
                allPars = true;
                continue;
            }
            if (arg == "--par-folder")
            {
                if (a + 1 >= args.Length)
                {
                    Console.Error.WriteLine("validate-levels: --par-folder needs a folder");
                    return 2;
                }
                parFolder = args[++a];
                continue;
            }
            if (arg == "--seed")
            {
                if (a + 1 >= args.Length || !int.TryParse(args[a + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seed))
                {
                    Console.Error.WriteLine("validate-levels: --seed needs a whole number");
                    return 2;
                }
                a++;
                continue;
            }
            if (arg == "--attempts")
            {
                if (a + 1 >= args.Length || !int.TryParse(args[a + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out attempts) || attempts < 1)
                {
                    Console.Error.WriteLine("validate-levels: --attempts needs a whole number of at least 1");
                    return 2;
                }
                a++;
                continue;
            }
            if (!Levels.TryParse(arg, out _, out _))
            {
                Console.Error.WriteLine($"validate-levels: '{arg}' is not a level name (e0s0 … e2s99)");
                return 2;
            }
            names.Add(arg);
        }
        if (names.Count == 0) names = LevelLoader.ListLevels(LevelLoader.DefaultFolder);
        if (names.Count == 0)
        {
            Console.Error.WriteLine($"validate-levels: no level files in {LevelLoader.DefaultFolder}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var runs = new LevelRun[names.Count];
        var tries = new int[names.Count];
        var pars = new ParWriter(LevelLoader.DefaultFolder, parFolder ?? ParWriter.SourceFolder(), names, allPars, seed);
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            for (int attempt = 0; attempt < attempts; attempt++)
            {
                tries[i] = attempt + 1;
                try
                {
                    runs[i] = Autoplayer.Play(names[i], seed: seed + attempt * 7919);
                }
                catch (Exception e)
                {
                    // One level's crash is that level's loss; the others go on.
                    runs[i] = new LevelRun(names[i], false, 0, 0, 0, $"{e.GetType().Name}: {e.Message}");
                }
                pars.Record(i, attempt, runs[i]);
                if (runs[i].Won || runs[i].Error != null) break;
            }
            pars.Complete(i, runs[i].Error == null);
        });

        int won = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            Console.WriteLine(tries[i] > 1 ? $"{run} (try {tries[i]})" : run.ToString());
            if (run.Won) won++;
        }
        Console.Out.Flush();
        Console.Error.WriteLine(FormattableString.Invariant($"({clock.Elapsed.TotalSeconds:0.0} s of wall time on {Environment.ProcessorCount} threads)"));
        Console.WriteLine($"{won}/{runs.Length} levels won");
        pars.Write(Console.Out, Console.Error);
        return won == runs.Length ? 0 : 1;
    }
}
