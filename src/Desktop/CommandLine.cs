using System.Globalization;
using System.Reflection;

namespace Tiltfall.Desktop;

/// <summary>
/// The command line of <c>tiltfall</c>:
/// <c>--level NAME</c> starts in a level scene, <c>--lang TAG</c> overrides the device language,
/// <c>--prefs DIR</c> keeps the preferences in another folder, <c>--frames N</c> runs N frames then exits and prints
/// the frame times, <c>--screenshot FILE</c> saves the last frame as PNG, <c>--scene NAME</c> starts in any scene by
/// name (the test scenes are the scene host's, tests/SceneHost).
/// </summary>
public sealed record CommandLine
{
    public string? Level { get; init; }
    public string? Scene { get; init; }
    public string? Language { get; init; }
    public string? PrefsFolder { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Landscape { get; init; }

    /// <summary>With <see cref="Level"/>: dismiss the consent question and the intro, swing the tilt, fail when not in play.</summary>
    public bool Play { get; init; }

    /// <summary>With <see cref="Frames"/>: frames that would draw what is on screen are not drawn (as in normal play); the report counts the drawn ones.</summary>
    public bool Idle { get; init; }

    /// <summary>With <see cref="Level"/>: watch the level's kept best run instead of playing it.</summary>
    public bool Watch { get; init; }

    /// <summary>The window's starting size in pixels, instead of 540×960 (960×540 in landscape).</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>The game's version as the build stamped it (Version in Directory.Build.props).</summary>
    public static string GameVersion =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    public const string Usage = """
        usage: tiltfall [options]
          --level NAME        start in a level scene (e.g. e1s36)
          --watch NAME        watch the kept best run of a level (e.g. e0s3)
          --scene NAME        start in a scene by name (a level such as e1s36, or "Menu")
          --lang TAG          use this language instead of the device's (e.g. de, ja, zh-TW)
          --prefs DIR         keep the preferences in DIR
          --landscape         play this run in landscape (the orientation setting is left as it is)
          --window WxH        open the window at this size (the game keeps its shape inside it)
          --play              with --level: answer the consent question, dismiss the intro and swing the
                              tilt, as a measured run of play (fails if the level was not in play)
          --frames N          run N frames, print frame-time median, 99th percentile and time to first frame, exit
          --idle              with --frames: leave frames that change nothing undrawn, as normal play does,
                              and report how many were drawn
          --screenshot FILE   with --frames: save the last frame as a PNG file
          --version           print the game's version
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message naming it.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            string? v;
            switch (arg)
            {
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                case "--version":
                    result = result with { Version = true };
                    break;
                case "--landscape":
                    result = result with { Landscape = true };
                    break;
                case "--play":
                    result = result with { Play = true };
                    break;
                case "--idle":
                    result = result with { Idle = true };
                    break;
                case "--watch":
                    v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }
                    result = result with { Level = v, Watch = true };
                    break;
                case "--level" or "--scene" or "--lang" or "--prefs" or "--screenshot":
                    v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }
                    result = arg switch
                    {
                        "--level" => result with { Level = v },
                        "--scene" => result with { Scene = v },
                        "--lang" => result with { Language = v },
                        "--prefs" => result with { PrefsFolder = v },
                        _ => result with { Screenshot = v },
                    };
                    break;
                case "--window":
                    v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh)
                        || ww is < 120 or > 16384 || wh is < 120 or > 16384)
                    {
                        error = "--window needs a size such as 800x600 (120 to 16384 pixels a side)";
                        return null;
                    }
                    result = result with { WindowSize = (ww, wh) };
                    break;
                case "--frames":
                    v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    result = result with { Frames = n };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        if (result.Level != null && result.Scene != null)
        {
            error = "--level and --scene cannot both be given";
            return null;
        }
        if (result.Play && result.Watch)
        {
            error = "--play and --watch cannot both be given";
            return null;
        }
        if (result.Play && result.Level == null)
        {
            error = "--play needs --level NAME (the level to play)";
            return null;
        }
        if (result.Screenshot != null && result.Frames == null)
        {
            error = "--screenshot needs --frames N (the frame to capture)";
            return null;
        }
        return result;
    }
}
