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
            // The output is the failure message, so a wrong exit code shows what the program
            // printed.
            Assert.True(exit == 1, output);
            // e0s4 is present and won; only the missing e0s5 counts as lost.
            Assert.Contains("1/2 levels won", output);
            Assert.Matches(@"e0s5\s+lost\s+.*e0s5\.json.*missing", output);

            // With no names the game's whole set is checked, here against a folder that holds none of it.
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
            (exit, output) = await Validate("--levels", folder);
            Assert.True(exit == 1, output);
            // The total stays at 300 with an empty folder, so it can't come from counting files.
            Assert.Contains("0/300 levels won", output);
            Assert.Matches(@"e2s99\s+lost\s+.*e2s99\.json.*missing", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(int Exit, string Output)> Validate(params string[] args)
    {
        using var p = Process.Start(Window.GameProcess.Plain(["validate-levels", .. args]))!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output + await errors);
    }
}
