namespace Tiltfall.Engine;

/// <summary>
/// Drives an engine with no window: a fixed frame time, scripted input, a preferences store in a folder of its own
/// (a fresh temporary one unless given), a seeded random source. Tests and the autoplayer step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    /// <summary>The file of the headless host's own settings beside the preferences, unless it is given others.</summary>
    public const string HostSettingsFileName = "host.json";

    /// <param name="hostSettings">The host's own settings (default: a file of its own beside the preferences, no
    /// key reserved); a test of the desktop's controls gives the desktop's.</param>
    public HeadlessHost(int seed = 1234, string? folder = null, float frameTime = 1f / 60f, int width = 1080, int height = 1920,
        string? contentRoot = null, Action<Engine>? configure = null, IHostSettings? hostSettings = null)
    {
        HostSettings = hostSettings ?? new HostSettingsFile(HostSettingsFileName);
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tiltfall-test-" + Guid.NewGuid().ToString("N"));
        UserFolders.EnsurePrivateDirectory(Path.GetFullPath(Folder));
        FrameTime = frameTime;
        Seed = seed;
        Width = width;
        Height = height;
        ContentRoot = contentRoot ?? ResourceStore.DefaultRoot();
        Configure = configure;
        Engine = NewEngine();
    }

    public string Folder { get; }
    public float FrameTime { get; set; }
    public int Seed { get; }
    public int Width { get; }
    public int Height { get; }
    public string ContentRoot { get; }
    public Action<Engine>? Configure { get; }
    public IHostSettings HostSettings { get; }
    public Engine Engine { get; private set; }
    public HeadlessPlatform Platform => (HeadlessPlatform)Engine.Platform;
    public SilentAudioBackend Audio => (SilentAudioBackend)Engine.Audio;
    public InputState Input => Engine.Input;

    /// <summary>Called before every frame, to script the input of that frame.</summary>
    public Action<int>? BeforeFrame { get; set; }

    private Engine NewEngine()
    {
        var e = new Engine(new EngineOptions
        {
            Folders = EngineFolders.Under(Folder),
            Platform = new HeadlessPlatform(),
            Audio = new SilentAudioBackend(),
            Seed = Seed,
            ContentRoot = ContentRoot,
            ScreenWidth = Width,
            ScreenHeight = Height,
            HostSettings = HostSettings,
        });
        Configure?.Invoke(e);
        return e;
    }

    /// <summary>Runs whole frames.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(Engine.Time.frameCount + 1);
            Engine.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Ends the game as the app would (the store is saved) and starts a new engine on the same folder.</summary>
    public Engine Restart()
    {
        Engine.Dispose();
        Engine = NewEngine();
        return Engine;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open on a slow machine: the temporary folder is left for the system to clean.
            }
        }
    }
}
