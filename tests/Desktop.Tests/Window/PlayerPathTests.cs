namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// What a player does with the game from start to end, in the real program: levels won and their best runs watched,
/// damaged files met at start. These run against the build and, in .ci/run, natively compiled too (the package,
/// and the scene host for the soak scene; <see cref="GameProcess.PackageTrait"/>), where trimming or native
/// compiling would show as a missing component, field or method.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Program", GameProcess.PackageTrait)]
public class PlayerPathTests
{
    private static string Describe(GameRun run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}";

    /// <summary>A player who has answered the consent question before: nothing covers the screens.</summary>
    internal static void ConsentAnswered(string dir)
    {
        var config = Path.Combine(dir, "config", "tiltfall");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "prefs.json"), """{"version":1,"int":{"gdprfirst":0},"float":{},"string":{}}""");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [WindowFact]
    public void LevelsWonKeepTheirBestRunsWhichAnotherStartPlaysBack()
    {
        // The soak session (a scene of the scene host) wins level after level from the menu: templates copied into
        // balls, delayed calls, the win screen writing the best time and keeping the run. The shipped program then
        // plays the kept run back.
        var won = GameProcess.Run(["--scene", "soak", "--frames", "200"], screenshot: false, prepare: ConsentAnswered);
        Assert.True(won.ExitCode == 0, Describe(won));
        var data = Path.Combine(won.Folder, "data", "tiltfall");
        var records = File.ReadAllText(Path.Combine(data, "records.json"));
        Assert.Contains("\"e0s1\"", records);
        Assert.True(File.Exists(Path.Combine(data, "replays", "e0s1.replay")), Describe(won));

        // Another start on those files watches the best run of e0s1 to its end.
        var watched = GameProcess.Run(["--watch", "e0s1", "--frames", "90"], shipped: true, prepare: dir =>
        {
            ConsentAnswered(dir);
            CopyFolder(data, Path.Combine(dir, "data", "tiltfall"));
        });
        Assert.True(watched.ExitCode == 0 && watched.Screenshot != null, Describe(watched));
        Assert.DoesNotContain("--watch", watched.Errors);
        Assert.DoesNotContain("The replay", watched.Errors);
        var shot = new Shot(watched.Screenshot!);
        // The replay's banner at the top (level name and time) and the board below it are drawn.
        Assert.True(shot.Variety(45, 18, 495, 92) > 8, "no replay banner");
        Assert.True(shot.Variety(0, 100, 540, 860) > 20, "the board looks blank");
    }

    [WindowFact]
    public void DamagedStoresAreSetAsideAndTheGameStartsWithDefaults()
    {
        var junk = new byte[3000];
        new Random(11).NextBytes(junk);
        const string wrongTypes = """{ "version": 1, "best": { "e0s1": "fast" } }""";
        var run = GameProcess.Run(["--frames", "30"], prepare: dir =>
        {
            var config = Path.Combine(dir, "config", "tiltfall");
            var data = Path.Combine(dir, "data", "tiltfall");
            Directory.CreateDirectory(config);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(config, "prefs.json"), junk);
            File.WriteAllText(Path.Combine(data, "records.json"), wrongTypes);
        }, shipped: true);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));

        // Each damaged file is named once and kept, as it was, beside a new one.
        static string Aside(string folder, string name) => Assert.Single(Directory.GetFiles(folder, name + ".damaged-*"));
        var config = Path.Combine(run.Folder, "config", "tiltfall");
        var data = Path.Combine(run.Folder, "data", "tiltfall");
        Assert.Equal(junk, File.ReadAllBytes(Aside(config, "prefs.json")));
        Assert.Equal(wrongTypes, File.ReadAllText(Aside(data, "records.json")));
        Assert.Equal(1, run.Count("prefs.json"));
        Assert.Equal(1, run.Count("records.json"));
        // Defaults: a first start, so the consent question is asked.
        Assert.Contains("The consent question is shown", run.Errors);
    }
}
