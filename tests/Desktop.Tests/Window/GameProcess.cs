using System.Diagnostics;
using Raylib_cs;

namespace Tiltfall.Desktop.Tests.Window;

/// <summary>
/// Window tests start the real program as a child process (raylib wants the thread that made the window, and xunit
/// moves tests between threads), on an X server of their own (Xvfb) when there is no display. They run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

public sealed record GameRun(int ExitCode, string Output, string Errors, string? Screenshot, string Folder)
{
    /// <summary>The preferences file the run left behind in its own config folder, or null.</summary>
    public string? PrefsText
    {
        get
        {
            var file = Path.Combine(Folder, "config", "tiltfall", "prefs.json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var line in Errors.Split('\n'))
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}

public static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Names the shipped program the tests start instead of the build beside them: a package's <c>tiltfall</c>
    /// launcher (.ci/run sets it to the native package, unpacked, for the tests marked <see cref="PackageTrait"/>).
    /// </summary>
    public const string ProgramVariable = "TILTFALL_TEST_PROGRAM";

    /// <summary>
    /// Names the scene host (the game with its test scenes) the tests start instead of the build beside them: .ci/run
    /// compiles one natively, as the package is, for the tests marked <see cref="PackageTrait"/> that need a test scene.
    /// </summary>
    public const string SceneHostVariable = "TILTFALL_TEST_SCENE_HOST";

    /// <summary>The trait of the tests that run natively compiled as well: <c>--filter Program=package</c>.</summary>
    public const string PackageTrait = "package";

    /// <summary>
    /// The command that starts the shipped program or the scene host: the one named by <see cref="ProgramVariable"/>
    /// or <see cref="SceneHostVariable"/>, else the build beside the tests through <c>dotnet</c>.
    /// </summary>
    public static string[] Command(bool shipped)
    {
        string variable = shipped ? ProgramVariable : SceneHostVariable;
        var program = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(program)) return ["dotnet", Path.Combine(AppContext.BaseDirectory, shipped ? "tiltfall.dll" : "tiltfall-scenes.dll")];
        if (!File.Exists(program)) throw new FileNotFoundException($"{variable} names {program}, which is not there");
        return [Path.GetFullPath(program)];
    }

    /// <summary>A fresh folder for one run (or several runs on the same store).</summary>
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // Starts an X server of its own for one command and exits with the command's code. Xvfb picks a free display
    // and writes its number once it takes connections (-displayfd), so runs never race for a number. xvfb-run is
    // not used: as it ends it removes a temporary folder and exits 5 when that fails, which it did now and then in
    // CI after the game had ended well.
    private const string OwnDisplayScript = """
        dir=$1; shift
        rm -f "$dir/display"
        Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$dir/display" 2>"$dir/xvfb.log" &
        server=$!
        i=0
        until [ -s "$dir/display" ]; do
          if ! kill -0 $server 2>/dev/null || [ $i -gt 600 ]; then
            echo "own-display: Xvfb did not start:" >&2; cat "$dir/xvfb.log" >&2; kill $server 2>/dev/null; exit 125
          fi
          i=$((i+1)); sleep 0.05
        done
        DISPLAY=:$(head -1 "$dir/display") "$@"
        rc=$?
        kill $server 2>/dev/null; wait $server 2>/dev/null
        exit $rc
        """;

    /// <summary>
    /// The words put before a command so that it runs on an X server of its own (its notes in <paramref name="dir"/>),
    /// or none when the tests already have a display.
    /// </summary>
    public static string[] DisplayPrefix(string dir) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? ["sh", "-c", OwnDisplayScript, "own-display", dir] : [];

    /// <summary>How the program is started in <paramref name="dir"/>, its XDG folders inside it.</summary>
    /// <param name="shipped">The shipped program itself rather than the scene host (the game with its test scenes).</param>
    public static ProcessStartInfo StartInfo(IReadOnlyList<string> args, string dir, IReadOnlyDictionary<string, string>? environment = null,
        bool shipped = false)
    {
        var command = Command(shipped);
        var prefix = DisplayPrefix(dir);
        var start = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        if (prefix.Length > 0)
        {
            foreach (var word in prefix.Skip(1)) start.ArgumentList.Add(word);
            start.ArgumentList.Add(command[0]);
        }
        foreach (var word in command.Skip(1)) start.ArgumentList.Add(word);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The game's own folders live in the test's folder, never in the user's.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return start;
    }

    /// <param name="prepare">Called with the run's own folder before the game starts (to leave files in its folders).</param>
    public static GameRun Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null, bool screenshot = true,
        Action<string>? prepare = null, bool shipped = false)
    {
        var dir = NewFolder();
        prepare?.Invoke(dir);
        string? shot = screenshot ? Path.Combine(dir, "shot.png") : null;
        var all = new List<string>(args);
        if (shot != null)
        {
            all.Add("--screenshot");
            all.Add(shot);
        }
        var start = StartInfo(all, dir, environment, shipped);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tiltfall {string.Join(' ', args)} did not end within {Timeout}");
        }
        return new GameRun(process.ExitCode, output.Result, errors.Result, shot != null && File.Exists(shot) ? shot : null, dir);
    }
}

/// <summary>A screenshot's pixels, read with raylib's decoder (no window needed for that).</summary>
public sealed unsafe class Shot
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color32[] _pixels;

    public Shot(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Data != null, $"{file} is not a readable PNG");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Width = image.Width;
            Height = image.Height;
            _pixels = new ReadOnlySpan<Color32>(image.Data, Width * Height).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color32 this[int x, int y] => _pixels[y * Width + x];

    public IEnumerable<(int X, int Y, Color32 C)> Pixels(int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return (x, y, this[x, y]);
    }

    public static bool IsRed(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;

    /// <summary>How many distinct colours (to a step of 16 per channel) a region holds: a blank region has one or two.</summary>
    public int Variety(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        foreach (var (_, _, c) in Pixels(x0, y0, x1, y1)) seen.Add((c.r >> 4) << 8 | (c.g >> 4) << 4 | (c.b >> 4));
        return seen.Count;
    }
}
