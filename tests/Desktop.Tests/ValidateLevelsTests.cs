using System.Diagnostics;

namespace Tiltfall.Desktop.Tests;

/// <summary><c>tiltfall validate-levels</c> checks the game's set of levels, not whatever files a folder holds.</summary>
public class ValidateLevelsTests
{
    [Fact]
    public async Task AMissingLevelFileIsALostLevel()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Every level file but e0s5's.
            foreach (var file in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json"))
                if (Path.GetFileName(file) != "e0s5.json") File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));

            var (exit, output) = await Validate("--levels", folder, "--attempts", "1", "e0s4", "e0s5");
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
    public async Task ALevelTheAutoplayerCannotWinIsLostThoughNothingWentWrong()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A good file whose one ball is walled in: the run ends at the time limit, no error anywhere.
            File.WriteAllText(Path.Combine(folder, "e0s0.json"), """
                {
                  "holes": [ { "type": "white", "position": [0, 3] } ],
                  "walls": [
                    { "position": [0, -2.3], "size": [1.6, 0.3] }, { "position": [0, -3.7], "size": [1.6, 0.3] },
                    { "position": [-0.7, -3], "size": [0.3, 1.6] }, { "position": [0.7, -3], "size": [0.3, 1.6] }
                  ],
                  "balls": [ { "color": "white", "position": [0, -3] } ]
                }
                """);
            File.Copy(LevelLoader.FileOf(LevelLoader.DefaultFolder, "e0s1"), Path.Combine(folder, "e0s1.json"));
            var (exit, output) = await Validate("--levels", folder, "--attempts", "1", "e0s0", "e0s1");
            Assert.True(exit == 1, output);
            Assert.Contains("1/2 levels won", output);
            Assert.Matches(@"e0s0\s+lost\s", output);
            Assert.Matches(@"e0s1\s+won\s", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(int Exit, string Output)> Validate(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tiltfall.dll"));
        start.ArgumentList.Add("validate-levels");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output + await errors);
    }
}
