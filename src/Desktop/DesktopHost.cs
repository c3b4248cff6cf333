using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Tiltfall.Desktop.Audio;
using Tiltfall.Desktop.Input;
using Tiltfall.Desktop.Platform;
using Tiltfall.Desktop.Rendering;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop;

/// <summary>
/// The desktop program: one window (portrait 540×960, landscape 960×540, resizable, letterboxed, F11 for full
/// screen), the engine's frame loop in it, and the devices feeding it. The window, the GL context and the input are
/// this thread's alone; a frame's logic may run on another thread while this one presents (see LogicAhead).
/// </summary>
public sealed partial class DesktopHost
{
    public const int PortraitWidth = 540, PortraitHeight = 960;

    private readonly CommandLine _options;
    private GameEngine _engine = null!;
    private DesktopPlatform _platform = null!;
    private RaylibAudio _audio = null!;
    private TextRenderer _text = null!;
    private WorldRenderer? _world;
    private UiRenderer _ui = null!;
    // Made on the start's worker: its collections' generic code is compiled at run time, off the way to the window.
    private DesktopInput _input = null!;
    private bool _fullscreen;
    private PlayRun? _play;

    /// <summary>The frame period the loop keeps to; idle frames wait out the rest of it.</summary>
    private double _framePeriod = 1.0 / 60;
    private QuitSignals? _signals;

    /// <summary>Registers the game's scenes (menu first, then the levels), and the desktop's services.</summary>
    public static Action<GameEngine>? RegisterGameScenes { get; set; }

    /// <summary>
    /// Starts the game in a level named on the command line as a player would reach it; returns null, or a message
    /// when the name is no level. Without it, <c>--level</c> loads the scene of that name.
    /// </summary>
    public static Func<GameEngine, string, string?>? StartInLevel { get; set; }

    public DesktopHost(CommandLine options) => _options = options;

    private static void Mark(string what) => StartupTrace.Mark(what);

    public int Run()
    {
        Mark("host");
        // raylib 5.5 crashes inside InitWindow when GLFW finds no display: say so plainly instead.
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        // From here on a SIGTERM, SIGINT or SIGHUP ends the game through the quit path (see QuitSignals).
        using var signals = _signals = QuitSignals.Listen();
        // The window is the longest wait of the start (GLX and the renderer's set-up) and can only be opened on
        // this thread, so this thread opens it at once; everything else is made on workers meanwhile.
        StartThread.Run("compiling", StartCompiling);
        bool landscape = _options.Landscape;
        int width = landscape ? PortraitHeight : PortraitWidth, height = landscape ? PortraitWidth : PortraitHeight;
        // raylib's log is the game's before anything of raylib runs (the audio device opens on the worker).
        RaylibLog.Install();
        var (windowW, windowH) = _options.WindowSize ?? (width, height);
        var making = StartThread.Run("start", () => MakeEngineAndFirstFrame(width, height, windowW, windowH));

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.Frames == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Mark("opening the window");
        Raylib.InitWindow(windowW, windowH, Application.ProductName);
        DisplayCheck.Release();
        Mark("window");
        _engine = making.GetAwaiter().GetResult();
        _engine.MakeCurrent();
        _text.WithoutWindow = false;
        var log = _engine.Log;
        RaylibLog.Attach(log);
        Mark("engine and window");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (is there a display?)");
            _engine.Dispose();
            _audio.Dispose();
            return 1;
        }
        _platform.HasWindow = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwEvents.Install(EndSession);
        EventWait.Install();
        Mark("  window events");
        if (!EventWait.Active) log.Debug("Frames that draw nothing sleep out their tick (GLFW's timed wait was not found)");
        if (!GlfwEvents.Active) log.Warning($"Input is read once a frame ({GlfwEvents.Problem}): a mouse click shorter than a frame may be missed");
        Raylib.SetWindowMinSize(120, 120);
        if (_options.Frames == null)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            hz = hz is > 0 and <= 500 ? hz : 60;
            Raylib.SetTargetFPS(hz);
            _framePeriod = 1.0 / hz;
        }
        GamepadMappings.Load(_engine.Folders.Config, log);
        Mark("  gamepad mappings");

        _engine.Screen.OrientationRequested -= OnOrientationBeforeWindow;
        _engine.Screen.OrientationRequested += OnOrientation;
        // The first frame's scene may have asked for the other orientation before the window was there to turn.
        if (_orientationBeforeWindow is { } asked) OnOrientation(asked);
        Mark("renderers");

        if (_firstFrameError is { } failed) return Crashed(failed);
        if (_startProblem is { } start)
        {
            if (start.Logged) log.Error(start.Message);
            else Console.Error.WriteLine(start.Message);
            Shutdown();
            return 2;
        }

        int exit;
        try
        {
            exit = Loop();
        }
        catch (Exception e)
        {
            return Crashed(e);
        }
        if (signals.Received is { } signal) log.Debug($"{QuitSignals.NameOf(signal)} received: the game quits");
        Shutdown();
        // A closed console on Windows waits for this before the process is ended.
        signals.Finished();
        return exit;
    }

    /// <summary>
    /// An exception that escaped the frame loop ends the game, but not before it is logged whole and the store is
    /// saved (what the player did is kept); the window goes as well as it can.
    /// </summary>
    private int Crashed(Exception e)
    {
        const int SoftwareError = 70;
        _engine.Log.Error($"The game stopped on an unexpected error: {e}");
        try
        {
            _engine.Dispose(); // saves the preferences store and waits for its writer
        }
        catch (Exception again)
        {
            Console.Error.WriteLine($"tiltfall: the preferences could not be saved after the error: {again.Message}");
        }
        try { Raylib.CloseWindow(); }
        catch (Exception) { /* the process ends anyway */ }
        return SoftwareError;
    }

    /// <summary>
    /// Plays back the JIT profile of this build's last start, ahead of the main thread's first calls, and records
    /// this one's. A first start has no profile to play and compiles as it goes: the build is compiled ahead of
    /// time, so only the few methods that could not be are left to the JIT. Nothing else is compiled ahead on
    /// workers: every assembly loaded for it would go into the profile, and every later start would load it again.
    /// </summary>
    private static void StartCompiling()
    {
        Assembly[] game = [typeof(GameEngine).Assembly, typeof(ControlTint).Assembly, typeof(DesktopHost).Assembly];
        JitProfile.Start(UserFolders.Cache, JitProfile.BuildOf(game));
        Mark("compiling");
    }

    /// <summary>Why the game cannot start as asked (no such level or scene); null when it can.</summary>
    private (string Message, bool Logged)? _startProblem;

    /// <summary>The game area the first frame was worked out for, while the window opened; null when it was not.</summary>
    private PixelRect? _preparedArea;

    /// <summary>
    /// On a worker while the window opens: the engine, the scene the game starts in, and the first frame's logic
    /// (the scene built and started, its first update, its labels laid out and their glyphs rendered, its pictures
    /// read) for a window of the size asked. The window's thread then only uploads and draws that frame; if the
    /// window came out another size (a high-DPI screen), the frame is worked out again there.
    /// </summary>
    private GameEngine MakeEngineAndFirstFrame(int width, int height, int windowW, int windowH)
    {
        _input = new DesktopInput();
        var engine = MakeEngine(width, height);
        engine.MakeCurrent();
        var log = engine.Log;
        try
        {
            GlfwEvents.RaylibSymbols();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Looked up again, and the problem told, when the window's input is set up.
        }
        _ui = new UiRenderer(_text, line => log.Warning(line));
        engine.Screen.OrientationRequested += OnOrientationBeforeWindow;
        try
        {
            _startProblem = ChooseFirstScene(engine);
            Mark("  first scene chosen");
            if (_startProblem == null)
            {
                var area = Letterbox.Fit(windowW, windowH, engine.Screen.IsLandscape);
                engine.Screen.SetSize(area.Width, area.Height);
                _play?.BeforeFrame(engine);
                _text.WithoutWindow = true;
                engine.BeginFrame(1f / 60);
                Mark("  first update");
                try
                {
                    _ui.PrepareText(engine);
                }
                catch (InvalidOperationException)
                {
                    // No system font: the built-in one waits for the window.
                }
                Mark("  first labels");
                _ui.DecodePictures(engine);
                _preparedArea = area;
                Mark("first frame's logic");
            }
        }
        catch (Exception e)
        {
            // Handled as an error of the frame loop once the window is there (logged whole, the store saved).
            _firstFrameError = e;
        }
        engine.LeaveThread();
        return engine;
    }

    private ScreenOrientation? _orientationBeforeWindow;

    /// <summary>What went wrong while the first frame was worked out on the worker, if anything.</summary>
    private Exception? _firstFrameError;

    private void OnOrientationBeforeWindow(ScreenOrientation orientation) => _orientationBeforeWindow = orientation;

    private (string Message, bool Logged)? ChooseFirstScene(GameEngine engine)
    {
        if (_options.Play) _play = new PlayRun();
        if (_options.Level is { } level && StartInLevel != null)
        {
            if (StartInLevel(engine, level) is { } problem) return (problem, true);
        }
        else if ((_options.Scene ?? _options.Level) is { } name)
        {
            if (!engine.Scenes.Contains(name))
                return ($"tiltfall: there is no scene named {LogText.Quote(name)} (try a level such as e1s36, or leave --scene out)", false);
            engine.Scenes.Load(name);
        }
        else
        {
            engine.Scenes.Load(0);
        }
        return null;
    }

    /// <summary>
    /// Made on a worker while the window opens, touching no window: the engine (preferences, log file, physics),
    /// the game's scenes, the fonts (fontconfig's answers and the first face's file) and the audio device. From
    /// the first frame on, all of it is used on the main thread only.
    /// </summary>
    private GameEngine MakeEngine(int width, int height)
    {
        string? asked = _options.Language;
        if (asked != null && !DesktopLanguage.IsKnown(asked))
        {
            Console.Error.WriteLine($"tiltfall: unknown language '{asked}' for --lang; known: {string.Join(", ", DesktopLanguage.KnownTags)}. The device language is used.");
            asked = null;
        }
        var system = DesktopLanguage.Resolve(null, Environment.GetEnvironmentVariable, OsLanguage.Read);
        var language = asked != null ? DesktopLanguage.Resolve(asked, Environment.GetEnvironmentVariable) : system;
        // The game's own fonts; the system's are asked only for a character they lack.
        var fonts = FontSources.ForThisSystem(UserFolders.Cache);

        var folders = _options.PrefsFolder is { } prefs ? new EngineFolders { Config = Path.GetFullPath(prefs) } : new EngineFolders();
        // Lines from the audio and the platform go to the engine's log, which exists from the engine on.
        EngineLog? engineLog = null;
        void Warn(string line) => engineLog?.Warning(line);
        _audio = new RaylibAudio(Warn);
        _platform = new DesktopPlatform(language, new ProcessUrlLauncher(), Warn) { SystemLanguage = system };
        Mark("  platform");
        var engine = new GameEngine(new EngineOptions
        {
            Folders = folders,
            Platform = _platform,
            Audio = _audio,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToStandardError = true,
            LogToFile = true,
            WriteStoresOnWorker = true,
            HostSettings = DesktopSettingsFile.Host,
        });
        var log = engineLog = engine.Log;
        // The language picked in the game's Language screen, unless --lang overrides it for this run.
        if (asked == null && LanguageSetting.Saved(engine.DesktopSettings) is { } picked) _platform.ChooseLanguage(picked);
        language = _platform.Language;
        Mark("engine made");
        // The audio device needs no window: it opens here rather than after it.
        _audio.Start(Environment.GetEnvironmentVariable("TILTFALL_AUDIO") != "off");
        Mark("audio");
        RegisterGameScenes?.Invoke(engine);
        Mark("  scenes registered");
        _text = new TextRenderer(fonts, language.Tag, line => log.Warning(line), line => log.Debug(line));
        if (Tiltfall.Desktop.Text.Icu.Library is { } icu) log.Debug($"Lines break and right-to-left text is ordered through {icu}");
        else log.Warning("No ICU library was found (libicuuc, icu.dll or libicucore): lines break at spaces only and right-to-left text is ordered by a plain rule (no mirrored brackets or nested levels)");
        _text.Preload("sans");
        _text.Preload("sans", bold: true);
        _platform.LanguageChanged += now => LogicAhead.OnWindowThread(() => _text.SetLanguage(now.Tag));
        Mark("fonts");
        return engine;
    }

    /// <summary>
    /// Windows ends the session (log off, shut down) while the window thread is inside its event polling, and may
    /// end the process as soon as this returns: the engine's quit path runs here (its quitting handlers, the stores
    /// saved and on disk), then the process ends with the window still open, as the system is about to close it.
    /// </summary>
    private void EndSession()
    {
        _engine.Log.Debug("The Windows session ends: the game quits");
        _engine.Dispose();
        _audio.Dispose();
        _signals?.Finished();
        Environment.Exit(0);
    }

    private void Shutdown()
    {
        if (_world?.BakeCounts is var (bakes, held))
            _engine.Log.Debug($"World: the board's picture was made {bakes} times; {held} texture(s) of it held at the end");
        _engine.Dispose();   // saves the preferences store
        _ui.Dispose();
        _world?.Dispose();
        _text.Dispose();
        _audio.Dispose();
        _platform.HasWindow = false;
        Raylib.CloseWindow();
    }

    private void OnOrientation(ScreenOrientation orientation) => LogicAhead.OnWindowThread(() => TurnWindow(orientation));

    private void TurnWindow(ScreenOrientation orientation)
    {
        LogicAhead.AssertWindowThread();
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (_fullscreen) return; // full screen keeps the monitor's shape; the game area is letterboxed instead
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (landscape != w > h && w != h) ReshapeWindow(h, w);
    }

    /// <summary>
    /// Gives the window a new size, shrunk (keeping its shape) to fit the screen it is on, and centres it on that
    /// screen, so turning the game never pushes the window off the screen.
    /// </summary>
    private static void ReshapeWindow(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            // Leave room for the window's frame and the desktop's panels.
            float fit = MathF.Min(1, MathF.Min(mw * 0.95f / width, mh * 0.9f / height));
            width = Math.Max(120, (int)(width * fit));
            height = Math.Max(120, (int)(height * fit));
        }
        Raylib.SetWindowSize(width, height);
        if (mw > 0 && mh > 0)
            Raylib.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + (mh - height) / 2);
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!_fullscreen)
        {
            // Back in a window: give it the game's shape again.
            bool landscape = _engine.Screen.IsLandscape;
            ReshapeWindow(landscape ? PortraitHeight : PortraitWidth, landscape ? PortraitWidth : PortraitHeight);
        }
    }
}
