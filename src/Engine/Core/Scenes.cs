namespace Tiltfall.Engine;

/// <summary>A scene of the build: its name and build index.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid() => name != null;
}

/// <summary>
/// The scenes of the build, by index and by name, and the loading of one at the start of the next frame. A scene is
/// registered with a preparation step that may refuse (a missing or bad level file): a refused load is logged and
/// the running scene goes on.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Engine _engine;
    private readonly List<(string name, Func<Action> prepare)> _scenes = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private int? _pendingIndex;

    internal SceneRegistry(Engine engine) => _engine = engine;

    public int Count => _scenes.Count;

    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>Raised after a scene has been built and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Adds a scene at the next build index. <paramref name="prepare"/> runs when the scene is about to load; it
    /// returns the step that builds the scene's objects, or throws to refuse the load (the message is logged).
    /// </summary>
    public int Register(string name, Func<Action> prepare)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Scene {name} is registered twice", nameof(name));
        _scenes.Add((name, prepare));
        _byName[name] = _scenes.Count - 1;
        return _scenes.Count - 1;
    }

    /// <summary>Adds a scene whose build cannot fail.</summary>
    public int Register(string name, Action build) => Register(name, () => build);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public string NameOf(int buildIndex) => _scenes[buildIndex].name;

    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    internal Scene SceneOf(GameObject go) => ActiveScene;

    public bool IsLoadPending => _pendingIndex.HasValue;

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pendingIndex = buildIndex;
    }

    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out var index))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pendingIndex = index;
    }

    /// <summary>Applies a pending load (the engine calls it at the start of a frame). Returns whether a scene loaded.</summary>
    internal bool ApplyPending()
    {
        if (_pendingIndex is not int index) return false;
        _pendingIndex = null;
        var (name, prepare) = _scenes[index];
        Action build;
        try
        {
            build = prepare();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Scene '{name}' not loaded: {e.Message}");
            return false;
        }
        _engine.UnloadSceneObjects();
        ActiveScene = new Scene(name, index);
        _engine.BuildScene(build);
        SceneLoaded?.Invoke(ActiveScene);
        return true;
    }
}

/// <summary>The current engine's scenes (facade).</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Engine.Current.Scenes.Load(buildIndex);
    public static void LoadScene(string name) => Engine.Current.Scenes.Load(name);
    public static Scene GetActiveScene() => Engine.Current.Scenes.ActiveScene;
    public static int sceneCountInBuildSettings => Engine.Current.Scenes.Count;
}
