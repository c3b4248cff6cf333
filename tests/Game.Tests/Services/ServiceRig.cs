namespace Tiltfall.Game.Tests.Services;

/// <summary>
/// A headless engine with recording fakes of every outside service. <see cref="Restart"/> ends the app run and
/// starts the next one on the same preferences, with fresh fakes, as a player reopening the game would.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    public ServiceRig(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height);
        Fakes = new RecordingPlatform().Install();
    }

    public HeadlessHost Host { get; }
    public RecordingPlatform Fakes { get; private set; }
    public Tiltfall.Engine.Engine Engine => Host.Engine;
    public PreferencesStore Prefs => Host.Engine.Prefs;
    public IReadOnlyList<string> Log => Host.Engine.Log.Lines;

    /// <summary>
    /// Creates an object with one component inside a build step (Awake and OnEnable run, Start waits for the next
    /// frame).
    /// </summary>
    public T Add<T>(string name = "", Action<T>? setUp = null) where T : Behaviour, new()
    {
        T made = null!;
        Engine.Build(() =>
        {
            made = new GameObject(name.Length > 0 ? name : typeof(T).Name).AddComponent<T>();
            setUp?.Invoke(made);
        });
        return made;
    }

    public GameObject Object(string name, bool active = true)
    {
        GameObject go = null!;
        Engine.Build(() => go = new GameObject(name));
        go.SetActive(active);
        return go;
    }

    /// <summary>The game state and the tuning object, as the menu scene holds them (call inside a build step).</summary>
    public static GameRules GameState(bool redOn = false)
    {
        new GameObject("SecondBrain").AddComponent<SecondBrain>();
        var rules = new GameObject("GameRules").AddComponent<GameRules>();
        rules.redOn = redOn;
        return rules;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole frames covering the given seconds of game time.</summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameTime) + 1);

    public void Restart()
    {
        Host.Restart();
        Fakes = new RecordingPlatform().Install();
    }

    /// <summary>The log lines written since the mark.</summary>
    public List<string> LogSince(int mark) => Log.Skip(mark).ToList();

    /// <summary>Errors of callbacks (which the engine logs and goes on from) fail the test that caused them.</summary>
    public void Dispose()
    {
        var errors = Log.Where(l => l.StartsWith("error:")).ToList();
        Host.Dispose();
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("Errors were logged:\n" + string.Join("\n", errors));
    }
}

/// <summary>An ad service that writes every call into a shared journal and shows an ad when told to.</summary>
internal sealed class JournalAdService : IAdService
{
    public List<string> journal = new();
    public bool hasAd;
    private bool _personalized;

    public override void Initialize() => journal.Add(name + " Initialize");
    public override void Initialize(string[] args) => Initialize();

    public override bool ShowAds()
    {
        journal.Add(name + " ShowAds");
        return hasAd;
    }

    public override void Cache() => journal.Add(name + " Cache");

    public override bool Personalized
    {
        get => _personalized;
        set
        {
            _personalized = value;
            journal.Add(name + " Personalized=" + value);
        }
    }
}
