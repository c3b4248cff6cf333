using System.Diagnostics;

namespace Tiltfall.Desktop;

/// <summary>
/// <c>tiltfall validate-levels [NAME...]</c>: plays each named level (default: every level scene of the game; one
/// whose file is missing is lost) headless with the autoplayer, one engine per thread, and prints one line per level
/// and "N/M levels won". Exit code 0 when every level was won, 1 when any was lost, 2 for a mistake on the command
/// line. <c>--seed N</c> plays with another random seed (ball masses, spawn positions); <c>--levels DIR</c> reads the
/// level files from another folder (and keeps their pars there unless <c>--par-folder</c> names another). A level
/// lost in its time is played again with another seed, up to <c>--attempts N</c> tries in all (3 unless given), as a
/// player tries again: the autoplayer is a simple tilter, and on the busiest boards its luck with a tangle varies
/// from try to try. A level that cannot be loaded is not tried again.
/// </summary>
public static class ValidateLevels
{
    public static int Run(string[] args)
    {
        var names = new List<string>();
        int seed = 1;
        int attempts = 3;
        string folder = LevelLoader.DefaultFolder;
        bool otherFolder = false;
        bool allPars = false;
        bool worker = false;
        string? parFolder = null;
        for (int a = 0; a < args.Length; a++)
        {
            string arg = args[a];
            if (arg == "--worker")
            {
                worker = true;
                continue;
            }
            if (arg is "--help" or "-h")
            {
                Console.WriteLine("usage: tiltfall validate-levels [--seed N] [--attempts N] [--all-pars] [--par-folder DIR] [--levels DIR] [NAME...]   (names like e0s0; default: every level of the game)");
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
            if (arg == "--levels")
            {
                if (a + 1 >= args.Length || !Directory.Exists(args[a + 1]))
                {
                    Console.Error.WriteLine("validate-levels: --levels needs a folder that exists");
                    return 2;
                }
                folder = args[++a];
                otherFolder = true;
                continue;
            }
            if (!Levels.TryParse(arg, out _, out _))
            {
                Console.Error.WriteLine($"validate-levels: '{arg}' is not a level name (e0s0 … e2s99)");
                return 2;
            }
            names.Add(arg);
        }
        // Every level scene of the build, whether or not its file is there: a missing file is a lost level.
        if (names.Count == 0) names = GameScenes.LevelSceneNames();

        var clock = Stopwatch.StartNew();
        var runs = new LevelRun[names.Count];
        var tries = new int[names.Count];
        // The pars of another folder's levels belong with them.
        string target = parFolder ?? (otherFolder ? folder : ParWriter.SourceFolder());
        var pars = new ParWriter(folder, target, names, allPars, seed);
        if (worker) return RunWorker(names, folder, seed, attempts, pars);

        // Jitter2 keeps the lists it splits simulation islands with in static fields, so worlds on several threads of
        // one process wait for each other (the engine locks around them). The levels are played by worker processes
        // instead, each its share one after another, and their results gathered here.
        int workers = Math.Min(Environment.ProcessorCount, names.Count);
        var shares = new List<int>[workers];
        for (int w = 0; w < workers; w++) shares[w] = new List<int>();
        for (int i = 0; i < names.Count; i++) shares[i % workers].Add(i);
        var forwarded = new object();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var share = shares[w];
            var byName = share.ToDictionary(i => names[i]);
            var done = new HashSet<int>();
            string failure = "the worker process did not report it";
            try
            {
                var start = WorkerStart(share.Select(i => names[i]), folder, target, seed, attempts, allPars);
                using var process = Process.Start(start) ?? throw new IOException("it did not start");
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    if (WorkerResult.TryParse(line, out var result) && byName.TryGetValue(result.Run.Name, out int i))
                    {
                        runs[i] = result.Run;
                        tries[i] = result.Tries;
                        pars.Adopt(i, result.SeedTimes, result.Run.Error == null);
                        done.Add(i);
                    }
                    else
                    {
                        lock (forwarded) Console.Error.WriteLine(line);
                    }
                }
                process.WaitForExit();
                if (process.ExitCode != 0) failure = $"the worker process ended with exit code {process.ExitCode}";
            }
            catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                failure = $"the worker process could not be run: {e.Message}";
            }
            foreach (int i in share)
                if (!done.Contains(i))
                {
                    runs[i] = new LevelRun(names[i], false, 0, 0, 0, failure);
                    tries[i] = 1;
                }
        });

        int won = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            Console.WriteLine(tries[i] > 1 ? $"{run} (try {tries[i]})" : run.ToString());
            if (run.Won) won++;
        }
        Console.Out.Flush();
        Console.Error.WriteLine(FormattableString.Invariant($"({clock.Elapsed.TotalSeconds:0.0} s of wall time in {workers} worker processes)"));
        Console.WriteLine($"{won}/{runs.Length} levels won");
        pars.Write(Console.Out, Console.Error);
        return won == runs.Length ? 0 : 1;
    }

    /// <summary>A worker: plays its levels one after another and reports each on a line of its own.</summary>
    private static int RunWorker(List<string> names, string folder, int seed, int attempts, ParWriter pars)
    {
        for (int i = 0; i < names.Count; i++)
        {
            LevelRun run = default;
            int tries = 0;
            for (int attempt = 0; attempt < attempts; attempt++)
            {
                tries = attempt + 1;
                try
                {
                    run = Autoplayer.Play(names[i], folder, seed: seed + attempt * 7919);
                }
                catch (Exception e)
                {
                    // One level's crash is that level's loss; the others go on.
                    run = new LevelRun(names[i], false, 0, 0, 0, $"{e.GetType().Name}: {e.Message}");
                }
                pars.Record(i, attempt, run);
                if (run.Won || run.Error != null) break;
            }
            pars.Complete(i, run.Error == null);
            Console.WriteLine(new WorkerResult(run, tries, pars.SeedTimesOf(i)).ToLine());
        }
        return 0;
    }

    private static ProcessStartInfo WorkerStart(IEnumerable<string> names, string folder, string target, int seed, int attempts, bool allPars)
    {
        // The running program again: the apphost, or "dotnet tiltfall.dll" when started through the runtime.
        string self = Environment.ProcessPath ?? throw new IOException("the program's own path is unknown");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(ValidateLevels).Assembly.GetName().Name + ".dll"));
        foreach (var arg in (string[])["validate-levels", "--worker", "--levels", folder, "--par-folder", target,
                     "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--attempts", attempts.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(arg);
        if (allPars) start.ArgumentList.Add("--all-pars");
        foreach (var name in names) start.ArgumentList.Add(name);
        return start;
    }
}

/// <summary>One level's result as a worker process reports it: one tab-separated line, numbers in invariant text.</summary>
internal readonly record struct WorkerResult(LevelRun Run, int Tries, float[] SeedTimes)
{
    private const string Tag = "level-result";

    public string ToLine()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string error = Run.Error == null ? "-" : "!" + Run.Error.ReplaceLineEndings(" ").Replace('\t', ' ');
        return string.Join('\t', Tag, Run.Name, Run.Won ? "1" : "0", Run.GameSeconds.ToString("R", inv),
            Run.Refusals.ToString(inv), Run.BallsLeft.ToString(inv), Tries.ToString(inv),
            string.Join(',', SeedTimes.Select(t => t.ToString("R", inv))), error);
    }

    public static bool TryParse(string line, out WorkerResult result)
    {
        result = default;
        var f = line.Split('\t');
        if (f.Length != 9 || f[0] != Tag) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var number = System.Globalization.NumberStyles.Float;
        if (!float.TryParse(f[3], number, inv, out float seconds) || !int.TryParse(f[4], inv, out int refusals)
            || !int.TryParse(f[5], inv, out int left) || !int.TryParse(f[6], inv, out int tries)) return false;
        var times = f[7].Split(',');
        var seedTimes = new float[times.Length];
        for (int k = 0; k < times.Length; k++)
            if (!float.TryParse(times[k], number, inv, out seedTimes[k])) return false;
        string? error = f[8] == "-" ? null : f[8][1..];
        result = new WorkerResult(new LevelRun(f[1], f[2] == "1", seconds, refusals, left, error), tries, seedTimes);
        return true;
    }
}
