using System.Diagnostics;

namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// Real clicks sent to the real window through the X server (xdotool), each press and release back to back, so
/// both reach the game between two of its frames: the click must count all the same.
/// </summary>
[Collection(WindowCollection.Name)]
public class ClickTests
{
    [WindowFact]
    [Trait("Program", GameProcess.PackageTrait)]
    public void AClickShorterThanAFrameAnswersTheConsentQuestion()
    {
        // First start: the consent question covers the menu. "Yes, allow" sits at (270, 567) of the 540×960
        // window; Quit, below the question, is only reachable once it has closed, and it saves the store.
        var run = RunWithClicks((270, 567), (270, 900));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var prefs = run.PrefsText ?? "(no preferences file)";
        Assert.Contains("\"gdprfirst\": 0", prefs);
        Assert.Contains("\"gdprconsent\": 1", prefs);
    }

    /// <summary>Starts the game on a fresh folder, waits for its first frame, then clicks at each window point in turn.</summary>
    private static GameRun RunWithClicks(params (int X, int Y)[] clicks)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = new System.Text.StringBuilder();
        script.AppendLine("\"$@\" 2>\"$DIR/err\" >\"$DIR/out\" &");
        script.AppendLine("pid=$!");
        // The first frame is up once the start-up trace is printed; give up after a minute.
        script.AppendLine("i=0; until grep -q 'startup first frame' \"$DIR/err\" 2>/dev/null; do i=$((i+1)); [ $i -gt 600 ] && break; sleep 0.1; done");
        script.AppendLine("wid=$(xdotool search --name Tiltfall | head -1)");
        foreach (var (x, y) in clicks)
        {
            script.AppendLine($"xdotool mousemove --window \"$wid\" {x} {y} mousedown 1 mouseup 1");
            script.AppendLine("sleep 0.7"); // well apart: two clicks, not a double click
        }
        // A click that went missing leaves the game running: end it, and the test sees no saved answer.
        script.AppendLine("i=0; while kill -0 $pid 2>/dev/null; do i=$((i+1)); [ $i -gt 300 ] && kill $pid; sleep 0.1; done");
        script.AppendLine("wait $pid; echo $? >\"$DIR/rc\"");
        var prefix = GameProcess.DisplayPrefix(dir);
        var start = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "sh") { UseShellExecute = false, WorkingDirectory = dir };
        if (prefix.Length > 0)
        {
            foreach (var word in prefix.Skip(1)) start.ArgumentList.Add(word);
            start.ArgumentList.Add("sh");
        }
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script.ToString());
        start.ArgumentList.Add("click-script"); // $0; the game's command follows as "$@"
        foreach (var word in GameProcess.Command(shipped: true)) start.ArgumentList.Add(word);
        start.Environment["DIR"] = dir;
        start.Environment["TILTFALL_TRACE_STARTUP"] = "1";
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        using var process = Process.Start(start)!;
        if (!process.WaitForExit(GameProcess.Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the clicking script did not end");
        }
        string Read(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : "";
        int rc = int.TryParse(Read("rc").Trim(), out var code) ? code : -1;
        return new GameRun(rc, Read("out"), Read("err"), null, dir);
    }
}
