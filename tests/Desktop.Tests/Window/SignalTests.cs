using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// The game ended from outside — a shutdown's SIGTERM, Ctrl+C's SIGINT, a closed session's SIGHUP — quits as the
/// Quit button does: what the player did is in the preferences file, and the next start on the same folder does
/// not ask the consent question again.
/// </summary>
[Collection(WindowCollection.Name)]
public class SignalTests
{
    private const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [WindowTheory]
    [Trait("Program", GameProcess.PackageTrait)]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public async Task ASignalEndsTheGameThroughItsQuitPathAndNothingIsLost(int signal)
    {
        var dir = GameProcess.NewFolder();
        string errors;
        using (var game = Process.Start(WithSignalsDelivered(GameProcess.StartInfo(["--scene", "test-progress"], dir)))!)
        {
            var errorText = game.StandardError.ReadToEndAsync();
            try
            {
                // The game says its pid once the consent answer is given and a won level's keys are written unsaved.
                int pid = 0;
                while (pid == 0 && game.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith("progress written (pid ", StringComparison.Ordinal)) pid = int.Parse(line[22..^1]);
                Assert.True(pid > 0, "the game never got as far as writing the progress");
                var sent = Stopwatch.StartNew();
                Assert.Equal(0, Kill(pid, signal));
                // The game itself, not the display wrapper around it (which then takes its X server down).
                while (!Gone(pid) && sent.Elapsed < GameProcess.Timeout) await Task.Delay(5);
                Assert.True(sent.Elapsed < TimeSpan.FromSeconds(0.5), $"the game took {sent.Elapsed.TotalSeconds:0.00} s to end after signal {signal}");
                await EndedOrSaySo(game, errorText, $"after signal {signal}");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
            await game.WaitForExitAsync();
            errors = await errorText;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{errors}");
        }
        Assert.Contains("The consent question is shown", errors);
        Assert.Contains(" received: the game quits", errors);

        var store = new Tiltfall.Engine.PreferencesStore(Path.Combine(dir, "config", "tiltfall"), new Tiltfall.Engine.EngineLog());
        Assert.Equal(1, store.GetInt("e0s0completed"));
        Assert.Equal(1, store.GetInt("e0completed"));
        Assert.Equal(1, store.GetInt("LastLevelAchievedInPack0"));
        Assert.Equal(0, store.GetInt("gdprfirst", 1));
        Assert.Equal(0, store.GetInt("gdprconsent", 1));

        // The next start on the same folder goes straight to the menu.
        using var again = Process.Start(GameProcess.StartInfo(["--frames", "30"], dir))!;
        var output = again.StandardOutput.ReadToEndAsync();
        var againErrors = again.StandardError.ReadToEndAsync();
        await EndedOrSaySo(again, againErrors, "on the second start");
        string secondErrors = await againErrors;
        Assert.True(again.ExitCode == 0, secondErrors);
        Assert.DoesNotContain("The consent question is shown", secondErrors);
        Assert.Equal(1, new Tiltfall.Engine.PreferencesStore(Path.Combine(dir, "config", "tiltfall"), new Tiltfall.Engine.EngineLog()).GetInt("e0s0completed"));
        await output;
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Waits for the game to end; when it does not, ends it and fails with what it had logged.</summary>
    private static async Task EndedOrSaySo(Process game, Task<string> errors, string when)
    {
        try
        {
            await game.WaitForExitAsync().WaitAsync(GameProcess.Timeout);
        }
        catch (TimeoutException)
        {
            game.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the game did not end within {GameProcess.Timeout} {when}; its log:\n{await errors}");
        }
    }

    /// <summary>A process that has ended: no longer there, or a zombie waiting for its parent to collect it.</summary>
    private static bool Gone(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// The same start with every signal the test sends at its default handling. A process started under nohup, or
    /// from a shell that ignores Ctrl+C (as a test runner may be), passes "ignore" on to its children, and the game
    /// rightly keeps ignoring such a signal then; the test wants the signals a shutdown, Ctrl+C and a closed session send.
    /// </summary>
    private static ProcessStartInfo WithSignalsDelivered(ProcessStartInfo start)
    {
        start.ArgumentList.Insert(0, start.FileName);
        start.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
        start.FileName = "env";
        return start;
    }
}
