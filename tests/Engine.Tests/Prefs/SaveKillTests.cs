/*
 * Tests that a save is atomic by killing a separate saver process over and over and loading what
 * it left behind. Parallel workers each own a folder and call KillOnce in a loop, which starts the
 * saver, waits for its ready line, kills it after a random delay and reads the folder with a new
 * PreferencesStore. The outcomes gather in concurrent queues and are judged together once the
 * workers are done, so the summary line is printed even when an assertion then fails.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tiltfall.PrefsSaver;
using Xunit.Abstractions;

namespace Tiltfall.Engine.Tests.Prefs;

/// <summary>
/// A saver process writes two known states of the store in turn, as fast as it can, and is killed with
/// SIGKILL at random moments. After every kill the file must read back whole as one of the two states.
/// </summary>
public class SaveKillTests(ITestOutputHelper output)
{
    private const int Workers = 8;
    private const int KillsPerWorker = 50;
    private const int MaxDelayMicroseconds = 20_000;

    /// <summary>
    /// State is null when the loaded store matches neither known state, or when the saver never got
    /// ready.
    /// </summary>
    private sealed record Outcome(int? State, string? KeptAside, int TemporaryFilesLeft, int ExitCode, string Errors);

    [Fact]
    public void EveryKillLeavesOneWholeKnownState()
    {
        string saver = Path.Combine(AppContext.BaseDirectory, "prefs-saver", "PrefsSaver.dll");
        Assert.True(File.Exists(saver), $"{saver} is missing; building the test project puts it there");

        var outcomes = new ConcurrentQueue<Outcome>();
        var asideFiles = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            // The folder is shared by all of one worker's kills, so later savers start on the file
            // an earlier kill left.
            using var folder = new TempFolder();
            // Seeding with the worker's number repeats the same delays on each run, though where
            // in a save the kill lands still varies.
            var random = new Random(worker);
            for (int k = 0; k < KillsPerWorker; k++) outcomes.Enqueue(KillOnce(saver, folder.Path, random));
            foreach (var file in Directory.GetFiles(folder.Path, "*.damaged-*")) asideFiles.Enqueue(file);
        });
        clock.Stop();

        var all = outcomes.ToArray();
        int damaged = all.Count(o => o.State == null || o.KeptAside != null);
        output.WriteLine($"{all.Length} kills in {clock.Elapsed.TotalSeconds:F1} s: {damaged} damaged; " +
            $"state 0 read back {all.Count(o => o.State == 0)} times, state 1 {all.Count(o => o.State == 1)} times; " +
            $"{all.Count(o => o.TemporaryFilesLeft > 0)} kills left a temporary file (killed mid-save)");

        Assert.Equal(Workers * KillsPerWorker, all.Length);
        // 137 is 128 + 9, the exit code for a process ended by SIGKILL. Any other code means the
        // saver stopped by itself and the kill tested nothing.
        Assert.All(all, o => Assert.True(o.ExitCode == 137, $"the saver ended by itself ({o.ExitCode}): {o.Errors}"));
        Assert.Equal(0, damaged);
        Assert.Empty(asideFiles);
    }

    private static Outcome KillOnce(string saver, string folder, Random random)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(saver);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, so a saver that writes many errors can't block on a full
        // pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "saving")
        {
            process.Kill();
            process.WaitForExit();
            return new Outcome(null, null, 0, process.ExitCode, "no first save: " + errors.Result);
        }

        Delay(random.Next(MaxDelayMicroseconds));
        process.Kill();
        process.WaitForExit();

        // Leftovers must be counted before the store is constructed, because loading deletes them.
        int left = Directory.GetFiles(folder, PreferencesStore.FileName + ".*.tmp").Length;
        var store = new PreferencesStore(folder, new EngineLog());
        return new Outcome(SaverStates.Which(store), store.KeptAsidePath, left, process.ExitCode, errors.Result);
    }

    /// <summary>
    /// Sleep is too coarse for microseconds, so it covers all but the last millisecond or two and a
    /// spin does the rest: 7500 sleeps 6 ms, then spins until 7.5 ms have passed.
    /// </summary>
    private static void Delay(int microseconds)
    {
        var clock = Stopwatch.StartNew();
        if (microseconds > 2000) Thread.Sleep(microseconds / 1000 - 1);
        while (clock.Elapsed.TotalMicroseconds < microseconds) Thread.SpinWait(20);
    }

    /// <summary>
    /// Prefers the host named by the environment, then the current process if it is dotnet itself,
    /// and finally leaves the search to PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
