using System.Diagnostics;

namespace Tiltfall.Game.Tests.Tools;

/// <summary>
/// <c>validate-levels</c> as a tool one can trust: it checks the game's set of levels, a level with balls left at
/// the time limit is lost, and two runs in two processes play alike to the last bit.
/// </summary>
public class ValidateLevelsTests
{
    [Fact]
    public async Task A_missing_level_file_is_a_lost_level()
    {
        var folder = NewFolder();
        try
        {
            // Every level file but e0s5's.
            foreach (var file in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json"))
                if (Path.GetFileName(file) != "e0s5.json") File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));

            var (exit, output) = await Validate("--levels", folder, "--seeds", "1", "--no-pars", "e0s4", "e0s5");
            Assert.True(exit == 1, output);
            Assert.Contains("1/2 levels won", output);
            Assert.Matches(@"e0s5\s+lost\s+.*e0s5\.json.*missing", output);

            // With no names the game's whole set is checked, here against a folder that holds none of it.
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
            (exit, output) = await Validate("--levels", folder);
            Assert.True(exit == 1, output);
            Assert.Contains("0/300 levels won", output);
            Assert.Matches(@"e2s99\s+lost\s+.*e2s99\.json.*missing", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_level_whose_ball_is_walled_in_is_lost_and_gets_no_par()
    {
        var folder = NewFolder();
        try
        {
            // A white ball in a closed box of four walls, its hole outside.
            File.WriteAllText(Path.Combine(folder, "e0s0.json"), """
                { "walls": [
                    { "position": [0, -3.0], "size": [1.6, 0.25], "rotation": 0 },
                    { "position": [0, -1.6], "size": [1.6, 0.25], "rotation": 0 },
                    { "position": [-0.7, -2.3], "size": [0.25, 1.6], "rotation": 0 },
                    { "position": [0.7, -2.3], "size": [0.25, 1.6], "rotation": 0 } ],
                  "holes": [ { "type": "white", "position": [0, 3.5] } ],
                  "balls": [ { "color": "white", "position": [0, -2.3] } ] }
                """);
            var (exit, output) = await Validate("--levels", folder, "--seeds", "2", "--time-limit", "4", "e0s0");
            Assert.True(exit == 1, output);
            Assert.Matches(@"e0s0\s+lost\s+0/2 seeds\s+par\s+- s.*1 balls left at 4 s", output);
            Assert.Contains("0/1 levels won", output);
            Assert.False(File.Exists(Path.Combine(folder, ParTable.FileName)), "a lost level gets no par");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Names a natively compiled tiltfall-levels (.ci/run publishes one with the Linux package): the second process of
    /// <see cref="Two_processes_play_every_catch_and_final_place_alike"/> is then that program, so the native code
    /// plays as the JIT-compiled build does.
    /// </summary>
    public const string NativeToolVariable = "TILTFALL_TEST_LEVEL_TOOL";

    /// <summary>
    /// Three levels (white and coloured balls; coloured balls and a second colour of hole; the busiest field), each
    /// with a fixed seed, played four seconds (too short for the busiest to be won) in two processes: every catch falls
    /// on the same frame in the same hole, and every ball left lies on the same bits. With
    /// <see cref="NativeToolVariable"/> set, the second process is the natively compiled tool.
    /// </summary>
    [Fact]
    [Trait("Program", "package")]
    public async Task Two_processes_play_every_catch_and_final_place_alike()
    {
        string[] args = ["--trace", "--seeds", "1", "--time-limit", "4", "--no-pars", "e0s3", "e1s5", "e2s0"];
        var native = Environment.GetEnvironmentVariable(NativeToolVariable);
        if (!string.IsNullOrEmpty(native) && !File.Exists(native)) throw new FileNotFoundException($"{NativeToolVariable} names {native}, which is not there");
        // The native code is built for the x86-64 every player's machine has, without AVX2 and FMA; the JIT uses
        // them where the processor has them, and some float results then differ in their last bit: seen on an AVX2
        // machine, one bit of one ball's place after 10 s of e1s1 as an earlier par player played it. The JIT run
        // that the native one is held to leaves that group out too (DOTNET_EnableAVX2=0 matched it to the bit).
        var first = string.IsNullOrEmpty(native) ? Validate(args) : Validate(new() { ["DOTNET_EnableAVX2"] = "0" }, args);
        var second = string.IsNullOrEmpty(native) ? Validate(args) : Run(native, ["validate-levels", .. args], new());
        var (exitA, a) = await first;
        var (exitB, b) = await second;
        var linesA = PlayLines(a);
        Assert.Contains(linesA, l => l.Contains("catch ball", StringComparison.Ordinal));
        Assert.Contains(linesA, l => System.Text.RegularExpressions.Regex.IsMatch(l, "ball [0-9]+ at [0-9a-f]{8} "));
        Assert.Equal(exitA, exitB);
        Assert.Equal(linesA, PlayLines(b));
    }

    /// <summary>
    /// Without a trace a seed that comes after its level's deciding wins stops early, as soon as the other seeds' wins
    /// are in; what a run prints still depends on nothing but the levels: on one thread (each seed played in turn, so
    /// the slow ones play on to their end) and on many (side by side, so they stop) the lines are the same.
    /// </summary>
    [Fact]
    public async Task One_thread_and_many_print_the_same_lines()
    {
        string[] args = ["--no-pars", "e0s3", "e0s5", "e0s9"];
        var one = Validate([.. args, "--threads", "1"]);
        var many = Validate([.. args, "--threads", "15"]);
        var (exitOne, a) = await one;
        var (exitMany, b) = await many;
        Assert.True(exitOne == 0, a);
        Assert.Equal(exitOne, exitMany);
        Assert.Matches(@"e0s5\s+won\s+4/5 seeds .*>", a);
        Assert.Equal(PlayLines(a), PlayLines(b));
    }

    /// <summary>Every line of a run but the one with its wall time.</summary>
    private static List<string> PlayLines(string output) =>
        output.Split('\n').Where(l => !l.Contains("of wall time", StringComparison.Ordinal)).ToList();

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static Task<(int Exit, string Output)> Validate(params string[] args) => Validate(new(), args);

    private static Task<(int Exit, string Output)> Validate(Dictionary<string, string> environment, string[] args) =>
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "tiltfall-levels.dll"), "validate-levels", .. args], environment);

    private static async Task<(int Exit, string Output)> Run(string program, string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output + await errors);
    }
}
