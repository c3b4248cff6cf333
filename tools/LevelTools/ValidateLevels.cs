using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tiltfall.Tools.LevelTools;

/// <summary>
/// <c>validate-levels [NAME...]</c>: plays each named level (default: every level scene of the game; one whose file
/// is missing is lost) headless, with several seeds (ball masses, spawn places, the player's luck), and prints one
/// line per level, "N/M levels won", and where the pars went. A level is won when at least four seeds in five win it
/// within the time limit (half the autoplayer's five minutes, so that every win has room to spare); its par is the
/// median of its seeds' times (a lost seed slower than any win), rounded up to the next half second, written to the
/// par file of the levels' folder. By default the levels are played with a person's hands (<see cref="Hands.Person"/>:
/// the arrow keys' eased tilt, a decision at most every 0.2 s on what was seen 0.15 s before), so that a par is a time
/// a person at the keyboard can reach. A seed slower than the wins that decide its level stops early and is shown as
/// "&gt;T" (<see cref="Verdict.AfterTheDecidingWins"/>).
/// </summary>
/// <remarks>
/// The physics replays bit for bit in every process and on every thread (the engine's physics runs Jitter2's
/// deterministic solver, and nothing of it is shared between worlds), so the plays run side by side on threads of
/// this one process, and two runs print the same lines and write the same par file. Exit code 0 when every level was
/// won, 1 when any was lost, 2 for a mistake on the command line.
/// </remarks>
public static class ValidateLevels
{
    public const int DefaultSeeds = 5;
    public const float DefaultTimeLimit = Autoplayer.DefaultTimeLimit / 2;

    public const string Usage =
        "usage: tiltfall-levels validate-levels [--seed N] [--seeds N] [--time-limit SECONDS] [--hands person|machine]\n" +
        "         [--levels DIR] [--par-folder DIR] [--no-pars] [--threads N] [--trace] [NAME...]\n" +
        "  plays every level (or the NAMEs, like e0s0) with N seeds (5), each up to the time limit (150 s); a level is\n" +
        "  won when four seeds in five win it. Writes each level's par (the median of its seeds) to DIR/par.json.";

    private sealed class Options
    {
        public readonly List<string> Names = new();
        public int Seed = 1;
        public int Seeds = DefaultSeeds;
        public float TimeLimit = DefaultTimeLimit;
        public Hands Hands = Hands.Person;
        public string Folder = LevelLoader.DefaultFolder;
        public bool OtherFolder;
        public string? ParFolder;
        public bool WritePars = true;
        public int Threads = Environment.ProcessorCount;
        public bool Trace;
    }

    /// <summary>The seeds' wins a level needs: four in five (all of fewer than five).</summary>
    public static int WinsNeeded(int seeds) => seeds - seeds / 5;

    /// <summary>The seed of try <paramref name="k"/>.</summary>
    public static int SeedOf(int first, int k) => first + k * 7919;

    public static int Run(string[] args)
    {
        var o = Parse(args, out var mistake);
        if (o == null)
        {
            if (mistake == null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            Console.Error.WriteLine("validate-levels: " + mistake);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The levels of the source tree the tool was built from, as they stand (the copy next to the tool is only as
        // new as its last build), unless another folder is named.
        if (!o.OtherFolder && SourceLevels() is { } source) o.Folder = source;
        // Every level scene of the build, whether or not its file is there: a missing file is a lost level.
        var names = o.Names.Count > 0 ? o.Names : GameScenes.LevelSceneNames();
        // The pars belong with the levels they were measured on.
        string target = o.ParFolder ?? o.Folder;
        // The pars known so far order the plays (longest first); the new ones are set into the same table.
        var table = ParTable.Load(target, out _);

        // Plays the same either way, only slower: said, so that a slow run is not taken for a slow machine.
        if (!PhysicsScene.CanTrimPairSet)
            Console.Error.WriteLine("validate-levels: warning: the physics library's pair set cannot be kept small in this build (Jitter2 changed within?): the plays are slower");
        var clock = Stopwatch.StartNew();
        var runs = new LevelRun[names.Count, o.Seeds];
        var traces = new List<string>?[names.Count, o.Seeds];
        int plays = PlayAll(names, Enumerable.Range(0, names.Count), o, o.Hands, table, runs, traces);
        // A level a person's hands do not win often enough is proven with the machine's, which are quicker to react;
        // its par stays a person's time where they have one.
        var machine = new LevelRun[names.Count, o.Seeds];
        var retry = Enumerable.Range(0, names.Count)
            .Where(i => o.Hands == Hands.Person && !Verdict.Of(names[i], Row(runs, i), o.TimeLimit).Won && Row(runs, i)[0].Error == null)
            .ToList();
        if (retry.Count > 0) plays += PlayAll(names, retry, o, Hands.Machine, table, machine, new List<string>?[names.Count, o.Seeds]);

        int won = 0;
        int parsSet = 0, noPar = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var verdict = Verdict.Of(names[i], Row(runs, i), o.TimeLimit, retry.Contains(i) ? Row(machine, i) : null);
            Console.WriteLine(verdict.Line);
            if (o.Trace)
                for (int k = 0; k < o.Seeds; k++)
                    foreach (var line in traces[i, k] ?? [])
                        Console.WriteLine(FormattableString.Invariant($"  seed {SeedOf(o.Seed, k)}: {line}"));
            if (verdict.Won) won++;
            if (verdict.Error != null) continue;
            if (verdict.Par is { } par)
            {
                table.Set(names[i], par, ParTable.HashOfFile(LevelLoader.FileOf(o.Folder, names[i])));
                parsSet++;
            }
            else noPar++;
        }
        Console.Out.Flush();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"({clock.Elapsed.TotalSeconds:0.0} s of wall time, {plays} plays on {Math.Min(o.Threads, plays)} threads)"));
        Console.WriteLine($"{won}/{names.Count} levels won");
        if (o.WritePars && parsSet > 0)
        {
            if (!table.Save(target, out var error))
            {
                Console.Error.WriteLine($"validate-levels: the pars cannot be written to {target}: {error}");
                return 1;
            }
            string never = noPar > 0 ? FormattableString.Invariant($", {noPar} levels without a par (never won by most seeds)") : "";
            Console.WriteLine(FormattableString.Invariant($"pars: {parsSet} written to {Path.Combine(target, ParTable.FileName)}") + never);
        }
        return won == names.Count ? 0 : 1;
    }

    private static LevelRun[] Row(LevelRun[,] runs, int i) => Enumerable.Range(0, runs.GetLength(1)).Select(k => runs[i, k]).ToArray();

    /// <summary>Plays every seed of the given levels with the given hands, side by side on threads; returns the plays.</summary>
    private static int PlayAll(List<string> names, IEnumerable<int> levels, Options o, Hands hands, ParTable known,
        LevelRun[,] runs, List<string>?[,] traces)
    {
        // The longest plays first (as their last pars tell), so that no long one is left to run alone at the end.
        var jobs = levels.SelectMany(i => Enumerable.Range(0, o.Seeds).Select(k => (Level: i, Seed: k)))
            .OrderByDescending(j => known.Of(names[j.Level]) ?? 60f).ThenBy(j => j.Level).ThenBy(j => j.Seed).ToArray();
        // What each finished seed of a level took (a win's game seconds, infinity for a loss; NaN while it plays), so
        // that a seed slower than enough wins to decide the level can stop: its time then changes neither the verdict
        // nor the par (see Verdict.Of). A trace wants every catch of every seed, so with one nothing stops early.
        var finished = new float[runs.GetLength(0), o.Seeds];
        for (int i = 0; i < finished.GetLength(0); i++)
            for (int k = 0; k < o.Seeds; k++) finished[i, k] = float.NaN;
        int next = -1;
        var workers = new List<Thread>();
        for (int w = 0; w < Math.Min(o.Threads, jobs.Length); w++)
        {
            var worker = new Thread(() =>
            {
                int j;
                while ((j = Interlocked.Increment(ref next)) < jobs.Length)
                {
                    var (level, k) = jobs[j];
                    var trace = o.Trace ? new List<string>() : null;
                    Func<float, bool>? endEarly = o.Trace ? null : t => Verdict.Decided(finished, level, k, t, o.Seeds);
                    var run = PlayOne(names[level], o, hands, SeedOf(o.Seed, k), trace, endEarly);
                    runs[level, k] = run;
                    traces[level, k] = trace;
                    Volatile.Write(ref finished[level, k], run.Won ? run.GameSeconds : float.PositiveInfinity);
                }
            }) { IsBackground = true, Name = "validate-levels " + w };
            worker.Start();
            workers.Add(worker);
        }
        foreach (var worker in workers) worker.Join();
        return jobs.Length;
    }

    private static LevelRun PlayOne(string name, Options o, Hands hands, int seed, List<string>? trace, Func<float, bool>? endEarly)
    {
        try
        {
            return Autoplayer.Play(name, o.Folder, o.TimeLimit, seed, hands: hands, trace: trace, endEarly: endEarly);
        }
        catch (Exception e)
        {
            // One level's crash is that level's loss; the others go on.
            return new LevelRun(name, false, 0, 0, 0, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The source tree's levels this tool was built from, when it is still there.</summary>
    private static string? SourceLevels()
    {
        var folder = typeof(ValidateLevels).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SourceLevels")?.Value;
        return folder != null && Directory.Exists(folder) ? folder : null;
    }

    private static Options? Parse(string[] args, out string? mistake)
    {
        var o = new Options();
        mistake = null;
        for (int a = 0; a < args.Length; a++)
        {
            string arg = args[a];
            string? Value()
            {
                if (a + 1 < args.Length) return args[++a];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    return null;
                case "--trace":
                    o.Trace = true;
                    break;
                case "--no-pars":
                    o.WritePars = false;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Seed))
                        mistake = "--seed needs a whole number";
                    break;
                case "--seeds":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Seeds) || o.Seeds < 1 || o.Seeds > 100)
                        mistake = "--seeds needs a whole number from 1 to 100";
                    break;
                case "--threads":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Threads) || o.Threads < 1)
                        mistake = "--threads needs a whole number of at least 1";
                    break;
                case "--time-limit":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.TimeLimit)
                        || !(o.TimeLimit > 0 && o.TimeLimit <= 3600))
                        mistake = "--time-limit needs a number of seconds above 0, at most 3600";
                    break;
                case "--hands":
                    string? hands = Value();
                    if (hands == "person") o.Hands = Hands.Person;
                    else if (hands == "machine") o.Hands = Hands.Machine;
                    else mistake = "--hands is person or machine";
                    break;
                case "--levels":
                    string? folder = Value();
                    if (folder == null || !Directory.Exists(folder)) mistake = "--levels needs a folder that exists";
                    else
                    {
                        o.Folder = folder;
                        o.OtherFolder = true;
                    }
                    break;
                case "--par-folder":
                    o.ParFolder = Value();
                    if (o.ParFolder == null) mistake = "--par-folder needs a folder";
                    break;
                default:
                    if (!Levels.TryParse(arg, out _, out _)) mistake = $"'{arg}' is not a level name (e0s0 … e2s99)";
                    else o.Names.Add(arg);
                    break;
            }
            if (mistake != null) return null;
        }
        return o;
    }
}

/// <summary>What the seeds of one level add up to: won or lost, the par, and the line that says so.</summary>
public sealed record Verdict(bool Won, float? Par, string? Error, string Line)
{
    /// <summary>
    /// How much longer a person's hands take than the machine's: the median ratio of their pars over the levels both
    /// won (2.65 over the 182 levels a person's hands won of the 300 first shipped). A level only the machine wins
    /// often enough gets the machine's median time this much longer as its par.
    /// </summary>
    public const float PersonOverMachine = 2.5f;

    public static Verdict Of(string name, IReadOnlyList<LevelRun> seeds, float timeLimit, IReadOnlyList<LevelRun>? machine = null)
    {
        // A level that cannot be played fails alike for every seed: said once.
        if (seeds.FirstOrDefault(r => r.Error != null) is { Error: { } error }) return new Verdict(false, null, error, $"{name,-6} lost  {error}");
        var times = TimesOf(seeds);
        var after = AfterTheDecidingWins(times, seeds);
        // A seed past the deciding wins counts as slower than any: it may have stopped before its end.
        for (int k = 0; k < times.Length; k++) if (after[k] != null) times[k] = float.PositiveInfinity;
        int wins = times.Count(float.IsFinite);
        bool won = wins >= ValidateLevels.WinsNeeded(seeds.Count);
        float? par = Median(times) is { } m ? ParTable.RoundUp(m) : null;
        string by = "";
        if (!won && machine != null)
        {
            var machineTimes = TimesOf(machine);
            int machineWins = machineTimes.Count(float.IsFinite);
            won = machineWins >= ValidateLevels.WinsNeeded(machine.Count);
            if (won && par == null) par = ParTable.RoundUp(PersonOverMachine * Median(machineTimes)!.Value);
            by = FormattableString.Invariant($"  machine {machineWins}/{machine.Count} ({Each(machineTimes)})");
        }
        string parText = par is { } p ? p.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(6) + " s" : "     - s";
        int refusals = seeds.Where((r, k) => after[k] == null).Sum(r => r.Refusals);
        string left = won || wins == seeds.Count ? "" : FormattableString.Invariant($", {seeds.Where(r => !r.Won).Max(r => r.BallsLeft)} balls left at {timeLimit:0.#} s");
        string each = string.Join(' ', times.Select((t, k) => after[k] is { } bound ? ">" + Seconds(bound) : Seconds(t)));
        string line = FormattableString.Invariant($"{name,-6} {(won ? "won " : "lost")}  {wins}/{seeds.Count} seeds  par {parText}  ({each})  {refusals} refusals{left}{by}");
        return new Verdict(won, par, null, line);
    }

    /// <summary>
    /// For each seed, whether it came after the wins that decide the level: as many other seeds as a level needs won
    /// it, each sooner. Such a seed changes neither the verdict (enough seeds won) nor the par (the median is among the
    /// sooner ones), so the tool stops it as soon as that is so (<see cref="Decided"/>); it is shown, whether it
    /// stopped or not, as slower than the last of those wins, with its refusals left out, so that a run prints the same
    /// lines however its threads went. Null for a seed that counts; else the time it is known to be slower than.
    /// </summary>
    public static float?[] AfterTheDecidingWins(float[] times, IReadOnlyList<LevelRun> seeds)
    {
        int need = ValidateLevels.WinsNeeded(seeds.Count);
        var after = new float?[times.Length];
        for (int k = 0; k < times.Length; k++)
        {
            var others = times.Where((t, i) => i != k && float.IsFinite(t)).Order().ToArray();
            if (others.Length < need) continue;
            float last = others[need - 1];
            if (seeds[k].Unfinished || times[k] > last) after[k] = last;
        }
        return after;
    }

    /// <summary>
    /// Whether seed <paramref name="seed"/> of level <paramref name="level"/>, not won after <paramref name="seconds"/>
    /// of play, comes after the level's deciding wins: enough of the other seeds have finished with a win no later.
    /// </summary>
    public static bool Decided(float[,] finished, int level, int seed, float seconds, int seeds)
    {
        int sooner = 0;
        for (int k = 0; k < seeds; k++)
            if (k != seed && Volatile.Read(ref finished[level, k]) <= seconds) sooner++;
        return sooner >= ValidateLevels.WinsNeeded(seeds);
    }

    private static float[] TimesOf(IReadOnlyList<LevelRun> runs) => runs.Select(r => r.Won ? r.GameSeconds : float.PositiveInfinity).ToArray();

    /// <summary>The middle time (a lost seed slower than any win), or null when that is a loss.</summary>
    private static float? Median(float[] times)
    {
        var sorted = times.Order().ToArray();
        float middle = sorted[(sorted.Length - 1) / 2];
        return float.IsFinite(middle) ? middle : null;
    }

    private static string Each(float[] times) => string.Join(' ', times.Select(Seconds));

    private static string Seconds(float t) => float.IsFinite(t) ? t.ToString("0.0", CultureInfo.InvariantCulture) : "-";
}
