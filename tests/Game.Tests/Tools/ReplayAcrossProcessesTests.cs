using System.Diagnostics;

namespace Tiltfall.Game.Tests.Tools;

/// <summary>
/// A replay recorded in this process and played back in a new one shows the same thing: every catch (which ball,
/// which hole, when) and every ball's final place, exactly.
/// </summary>
public class ReplayAcrossProcessesTests
{
    /// <summary>The device leaned in a slow circle.</summary>
    private static Vector3 Circle(int frame)
    {
        float x = 0.45f * MathF.Sin(frame * 0.05f), y = 0.45f * MathF.Cos(frame * 0.031f);
        return new Vector3(x, y, -MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)));
    }

    [Theory]
    [InlineData("e2s0", 8)]    // the busiest level: 60 balls, 8 moving holes
    [InlineData("e1s1", 10)]   // coloured balls, wrong holes and penalty balls
    public void A_replay_played_in_another_process_shows_every_catch_and_final_place_as_played(string level, int seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-replay-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var expected = new List<string>();
            string file = Path.Combine(folder, level + ReplayFile.Extension);
            using (var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions())))
            {
                Assert.True(GameScenes.StartInLevel(host.Engine, level, out _));
                host.BeforeFrame = f => host.Input.acceleration = Circle(f);

                // What the player saw, noted here by the test itself: balls numbered as they come onto the board,
                // each catch with its hole and the game time of its frame (a frame that ends with time stopped, as
                // under the level's intro, is no play).
                var ids = new Dictionary<BallScript, int>(ReferenceEqualityComparer.Instance);
                var caught = new HashSet<BallScript>(ReferenceEqualityComparer.Instance);
                double time = 0;
                host.Step();
                for (int frame = 0; frame < seconds * 60; frame++)
                {
                    host.Step();
                    if (Time.timeScale > 0) time += host.Engine.Time.deltaTime;
                    foreach (var ball in SceneController.instance.balls)
                    {
                        if (!ids.ContainsKey(ball)) ids[ball] = ids.Count;
                        if (ball.destroyable && caught.Add(ball))
                            expected.Add(ReplayCheck.CatchLine(ids[ball], int.Parse(ball.holeDrop!.name["Hole".Length..]), (float)time));
                    }
                    if (frame == 0) EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
                }
                Assert.Contains(expected, l => l.StartsWith("catch", StringComparison.Ordinal));
                foreach (var ball in SceneController.instance.balls) expected.Add(ReplayCheck.BallLine(ids[ball], ball.transform.position));
                Assert.True(ReplayFile.Save(file, RunRecorder.Current!.SnapshotAtFrameEnd()!, out var error), error);
            }

            var (exit, output, errors) = ReplayCheckProcess(file, folder);
            Assert.True(exit == 0, errors);
            var shown = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(expected, shown);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_replay_file_is_refused_by_another_process_with_the_reason()
    {
        var file = Path.Combine(Path.GetTempPath(), "tiltfall-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        File.WriteAllBytes(file, [0x54, 0x46, 0x52, 0x50, 1, 0, 0, 0, .. new byte[40]]);
        try
        {
            var (exit, _, errors) = ReplayCheckProcess(file, Path.GetTempPath());
            Assert.Equal(1, exit);
            Assert.Contains("is refused: the file is damaged", errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Runs <c>tiltfall-levels replay-check FILE</c> in a process of its own, with its folders under <paramref name="folder"/>.</summary>
    private static (int exit, string output, string errors) ReplayCheckProcess(string file, string folder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tiltfall-levels.dll"));
        start.ArgumentList.Add("replay-check");
        start.ArgumentList.Add(file);
        foreach (var (variable, sub) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[variable] = Path.Combine(folder, "replay-check-" + sub);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("replay-check did not end within two minutes");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
