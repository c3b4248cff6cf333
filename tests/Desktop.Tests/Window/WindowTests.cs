using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static string Describe(GameRun run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}";

    [WindowFact]
    public void TheTestSceneDrawsTheRedBallRightOfCentreAndItsControls()
    {
        var run = GameProcess.Run(["--scene", "test", "--frames", "30"]);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        var shot = new Shot(run.Screenshot!);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The only red thing is the ball at x = +1 (below the panel): every red pixel lies right of the centre.
        var red = shot.Pixels(0, 480).Where(p => Shot.IsRed(p.C)).ToList();
        Assert.True(red.Count > 200, $"{red.Count} red pixels");
        Assert.All(red, p => Assert.True(p.X > shot.Width / 2, $"red pixel at x = {p.X}"));

        // The panel of controls (top of the screen) is not blank: label, button, toggles, slider, list.
        Assert.True(shot.Variety(20, 20, 520, 440) > 40, "the control panel looks blank");
        // The "Play" button (y 180 to 245) is the accent blue across most of its row, with the white of its label in the middle.
        var button = shot.Pixels(60, 190, 480, 236).ToList();
        Assert.True(button.Count(p => p.C.b > 180 && p.C.r < 110) > button.Count / 2, "no button colour");
        Assert.Contains(button, p => p.C.r > 230 && p.C.g > 230 && p.C.b > 230);
        // The log says how the fonts and the sound came out, once each.
        Assert.Equal(1, run.Count("Font 'sans' for"));
    }

    [WindowFact]
    public void DrawingTheBusiestSceneMakesNoGarbagePerFrame()
    {
        // 60 rolling balls, 8 gliding holes, 20 labels: after a warm-up the frame loop allocates nothing (a few
        // bytes on average leave room for the runtime's own one-off work).
        var run = GameProcess.Run(["--scene", "bench", "--frames", "240"], screenshot: false);
        Assert.True(run.ExitCode == 0, Describe(run));
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"alloc=(\d+)B/frame");
        Assert.True(m.Success, run.Output);
        Assert.True(int.Parse(m.Groups[1].Value) < 64, run.Output);
    }

    /// <summary>
    /// A screen that does not change is drawn once and then left on show (the loop still runs every tick); a level
    /// in play, started as a player starts it (consent answered, intro dismissed), draws every frame.
    /// </summary>
    [WindowTheory]
    [InlineData("menu", 0, 30)]
    // A level whose balls start above a wall, so that they roll from the first frame (e2s49, made by hand).
    [InlineData("e2s49", 240, 240)]
    public void UnchangedFramesAreNotDrawnAndPlayedOnesAre(string what, int fewest, int most)
    {
        string[] args = what == "menu" ? ["--frames", "240", "--idle"] : ["--level", what, "--play", "--frames", "240", "--idle"];
        var run = GameProcess.Run(args, prepare: dir =>
        {
            // A player who has answered the consent question before: nothing covers the menu.
            var config = Path.Combine(dir, "config", "tiltfall");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "prefs.json"), """{"version":1,"int":{"gdprfirst":0},"float":{},"string":{}}""");
        });
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"frames=(\d+) .* drawn=(\d+)");
        Assert.True(m.Success, run.Output);
        int drawn = int.Parse(m.Groups[2].Value);
        Assert.True(drawn >= fewest && drawn <= most, $"{what}: {drawn} of 240 frames drawn\n{run.Output}");
        // The frame on show is whole: the last one is drawn for the screenshot, and it is not blank.
        Assert.True(new Shot(run.Screenshot!).Variety(0, 0, 540, 960) > 20, "the screenshot looks blank");
    }

    [WindowFact]
    public void LandscapeOpensAWideWindowWithTheSameScene()
    {
        var run = GameProcess.Run(["--scene", "test", "--frames", "10", "--landscape"]);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        var shot = new Shot(run.Screenshot!);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        // The camera rolls with the screen: the board's long side runs across, its green fills both ends.
        static bool Board(Color32 c) => c.g > c.r + 30 && c.g > c.b + 10;
        Assert.Contains(shot.Pixels(0, 0, 120, 540), p => Board(p.C));
        Assert.Contains(shot.Pixels(840, 0, 960, 540), p => Board(p.C));
    }

    [WindowFact]
    public void TurningToLandscapeReshapesTheWindowAtOnce()
    {
        // The scene sets the landscape orientation on its third frame; by the tenth the window is wide.
        var run = GameProcess.Run(["--scene", "test-rotate", "--frames", "10"]);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        var shot = new Shot(run.Screenshot!);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
    }

    [WindowFact]
    public void QuittingSavesThePreferences()
    {
        // The scene stores a value and quits on its third frame, long before the frames asked for run out.
        var run = GameProcess.Run(["--scene", "test-quit", "--frames", "300"], screenshot: false);
        Assert.True(run.ExitCode == 0, Describe(run));
        Assert.Contains("windowTest", run.PrefsText ?? "(no preferences file)");
        Assert.Contains("42", run.PrefsText);
    }

    [WindowTheory]
    [InlineData(200, 200, 112, 200)]
    [InlineData(1000, 500, 281, 500)]
    public void AnOddWindowLetterboxesTheGame(int w, int h, int gameW, int gameH)
    {
        var run = GameProcess.Run(["--scene", "test", "--frames", "10", "--window", $"{w}x{h}"]);
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        var shot = new Shot(run.Screenshot!);
        // The screenshot is the game's area only, in the game's shape.
        Assert.Equal((gameW, gameH), (shot.Width, shot.Height));
        Assert.True(shot.Variety(0, 0, shot.Width, shot.Height) > 10);
    }

    [WindowFact]
    public void WithoutAnAudioDeviceTheGameRunsSilentAndSaysSoOnce()
    {
        // No sound server and no ALSA configuration: the device cannot open.
        var run = GameProcess.Run(["--scene", "test", "--frames", "10"], new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf",
            ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
            ["PIPEWIRE_REMOTE"] = "/nonexistent/pipewire",
            ["JACK_NO_START_SERVER"] = "1",
        });
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        Assert.Equal(1, run.Count("the game runs silent") + run.Count("Audio device ready"));
    }

    [WindowFact]
    public void WithoutFontconfigFontsTheShippedFontsDrawTheText()
    {
        // fontconfig knowing no font at all: the game's own fonts still draw every label, Japanese too.
        var conf = Path.Combine(Path.GetTempPath(), $"tiltfall-nofonts-{Guid.NewGuid():N}.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        try
        {
            var run = GameProcess.Run(["--scene", "test", "--frames", "10", "--lang", "ja"], new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf });
            Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
            Assert.Equal(0, run.Count("built-in font"));
            Assert.True(run.Count("content/fonts/NotoSansCJKJP-Regular.otf") == 1, Describe(run));
            // The label "Play" still shows: white pixels on the button.
            var shot = new Shot(run.Screenshot!);
            Assert.Contains(shot.Pixels(60, 190, 480, 236), p => p.C.r > 230 && p.C.g > 230 && p.C.b > 230);
        }
        finally
        {
            File.Delete(conf);
        }
    }

    [WindowFact]
    public void TheStartUpProfileIsKeptPrivatelyAndADamagedOneIsWrittenAnew()
    {
        // The child runs the assemblies next to this test, so its build has the same name.
        string name = JitProfile.FileName(JitProfile.BuildOf(typeof(Tiltfall.Engine.Engine).Assembly, typeof(ControlTint).Assembly, typeof(DesktopHost).Assembly));
        static string Jit(string folder) => Path.Combine(folder, "cache", "tiltfall", JitProfile.FolderName);

        // A first start records one, in folders of the user's own.
        var first = GameProcess.Run(["--scene", "test", "--frames", "10"], screenshot: false);
        Assert.True(first.ExitCode == 0, Describe(first));
        Assert.True(File.Exists(Path.Combine(Jit(first.Folder), name)), Describe(first));
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Assert.Equal(userOnly, File.GetUnixFileMode(Path.Combine(first.Folder, "cache", "tiltfall")));
            Assert.Equal(userOnly, File.GetUnixFileMode(Jit(first.Folder)));
        }

        // Random bytes in its place, and another build's profile beside it: the game starts as usual, writes its
        // profile anew and removes the other one.
        var junk = new byte[40_000];
        new Random(7).NextBytes(junk);
        var run = GameProcess.Run(["--scene", "test", "--frames", "10"], prepare: folder =>
        {
            Directory.CreateDirectory(Jit(folder));
            File.WriteAllBytes(Path.Combine(Jit(folder), name), junk);
            File.WriteAllBytes(Path.Combine(Jit(folder), "startup-0123456789abcdef.jitprofile"), junk);
        });
        Assert.True(run.ExitCode == 0 && run.Screenshot != null, Describe(run));
        Assert.Equal([name], Directory.GetFiles(Jit(run.Folder)).Select(Path.GetFileName));
        Assert.NotEqual(junk, File.ReadAllBytes(Path.Combine(Jit(run.Folder), name)));
    }

    [WindowFact]
    public void AnUnknownLangIsReportedWithTheKnownOnesAndTheDeviceLanguageUsed()
    {
        var run = GameProcess.Run(["--lang", "xx-Klingon", "--frames", "5"], new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8" }, screenshot: false);
        Assert.True(run.ExitCode == 0, Describe(run));
        Assert.Contains("unknown language 'xx-Klingon' for --lang; known: en, ro, de", run.Errors);
        Assert.Contains("ar", run.Errors);
        Assert.Contains("device language: German", run.Errors);
    }

    [WindowTheory]
    [Trait("Program", GameProcess.PackageTrait)]
    [InlineData(null, "Arabic")]          // the language picked in Settings → Language
    [InlineData("ja", "Japanese")]        // --lang overrides it for this run
    public void ThePickedLanguageIsUsedFromTheStartUnlessLangOverridesIt(string? lang, string expected)
    {
        string[] args = lang == null ? ["--frames", "5"] : ["--lang", lang, "--frames", "5"];
        var run = GameProcess.Run(args, new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8" }, screenshot: false,
            prepare: dir =>
            {
                var config = Path.Combine(dir, "config", "tiltfall");
                Directory.CreateDirectory(config);
                File.WriteAllText(Path.Combine(config, "desktop.json"),
                    "{ \"version\": 1, \"int\": {}, \"float\": {}, \"string\": { \"language\": \"Arabic\" } }");
            }, shipped: true);
        Assert.True(run.ExitCode == 0, Describe(run));
        Assert.Contains("device language: " + expected, run.Errors);
    }

    [WindowTheory]
    [InlineData("no-such-scene", false)]
    // The shipped program has only the game's scenes: the window test's own is unknown to it.
    [InlineData("test", true)]
    public void AnUnknownSceneIsSaidOnStandardErrorAndTheProgramFails(string scene, bool shipped)
    {
        var run = GameProcess.Run(["--scene", scene, "--frames", "5"], screenshot: false, shipped: shipped);
        Assert.True(run.ExitCode == 2, Describe(run));
        Assert.Contains($"tiltfall: there is no scene named \"{scene}\"", run.Errors);
    }

    [WindowFact]
    public void LandscapeOnTheCommandLineShapesOneRunAndLeavesTheStoredOrientation()
    {
        var run = GameProcess.Run(["--frames", "20", "--landscape"]);
        Assert.True(run.ExitCode == 0, Describe(run));
        var shot = new Shot(run.Screenshot!);
        Assert.True(shot.Width > shot.Height, $"{shot.Width}x{shot.Height}");
        Assert.DoesNotContain("\"Orientation\"", run.PrefsText ?? "");
    }

    /// <summary>
    /// No X server to open the window on: the program names the variable and what to try, and ends with exit code 1
    /// of its own (never a signal: a segmentation fault shows as 139).
    /// </summary>
    [WindowTheory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are not set")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set (wayland-0) but DISPLAY is not")]
    [InlineData("unreachable", null, "names cannot be reached")]
    public async Task WithoutADisplayTheProgramSaysSoInsteadOfCrashing(string? display, string? wayland, string message)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tiltfall.dll"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == "unreachable")
        {
            // A display number with no server's socket behind it.
            int n = 9000;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            display = ":" + n;
            message = $"DISPLAY={display} {message}";
        }
        if (display != null) start.Environment["DISPLAY"] = display;
        if (wayland != null) start.Environment["WAYLAND_DISPLAY"] = wayland;
        using var p = System.Diagnostics.Process.Start(start)!;
        var errorsRead = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        string errors = await errorsRead;
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}: {errors}");
        Assert.Contains("tiltfall: no display", errors);
        Assert.Contains(message, errors);
        Assert.Contains("xvfb-run", errors);
        Assert.Equal("", output);
    }

    [WindowFact]
    public void BadArgumentsAreNamedWithoutOpeningAWindow()
    {
        var run = GameProcess.Run(["--frames", "zero"], screenshot: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a positive whole number", run.Errors);
    }
}
