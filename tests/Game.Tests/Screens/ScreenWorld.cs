namespace Tiltfall.Game.Tests.Screens;

/// <summary>
/// The whole game on the headless host, started in the menu scene as the app starts: its own preferences folder
/// and level folder, the services the win screen calls, and a player's hands (pointer clicks at a control's place
/// on the screen, the back key, the device's tilt).
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    /// <summary>A level won by leaning the device forward: one white ball under a white hole.</summary>
    public const string QuickLevel = """
        { "holes": [ { "type": "white", "position": [0, 3.6] } ],
          "balls": [ { "color": "white", "position": [0, 1.2] } ] }
        """;

    private ScreenWorld(HeadlessHost host, string levels)
    {
        Host = host;
        LevelsFolder = levels;
    }

    public HeadlessHost Host { get; }
    public string LevelsFolder { get; }
    public Tiltfall.Engine.Engine Engine => Host.Engine;
    public InputState Input => Host.Input;
    public GameRules Rules => GameRules.instance;
    public string SceneName => Engine.Scenes.ActiveScene.name;

    /// <summary>
    /// A game on a store folder of its own (or <paramref name="prefsFolder"/>), with <paramref name="store"/> written
    /// into the store before the menu scene starts, as a player's earlier runs left it.
    /// </summary>
    public static ScreenWorld Start(int width = 1080, int height = 1920, Action<PreferencesStore>? store = null,
        string? prefsFolder = null, string? levelsFolder = null, bool start = true)
    {
        var levels = levelsFolder ?? Path.Combine(Path.GetTempPath(), "tiltfall-screens-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(levels);
        var host = new HeadlessHost(seed: 11, folder: prefsFolder, width: width, height: height,
            configure: e => Configure(e, levels), hostSettings: Tiltfall.Desktop.Platform.DesktopSettingsFile.Host);
        var world = new ScreenWorld(host, levels);
        // A player who has answered the consent question before: its pop-up does not cover the menu.
        host.Engine.Prefs.SetInt("gdprfirst", 0);
        store?.Invoke(host.Engine.Prefs);
        if (start) world.Boot();
        return world;
    }

    private static void Configure(Tiltfall.Engine.Engine engine, string levels)
    {
        GameScenes.RegisterAll(engine, new GameSceneOptions { LevelsFolder = levels });
    }

    /// <summary>Starts the app: the menu scene loads and runs its first frames.</summary>
    public void Boot()
    {
        GameScenes.StartMenu(Engine);
        Step(2);
    }

    /// <summary>Ends the app as the player would and starts it again on the same store.</summary>
    public void Restart()
    {
        Host.Restart();
        Boot();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(condition, maxFrames);

    public void WriteLevel(string name, string json = QuickLevel) => File.WriteAllText(Path.Combine(LevelsFolder, name + ".json"), json);

    /// <summary>The one component of its kind in the running scenes, shown or hidden.</summary>
    public T One<T>() where T : Component
    {
        var all = EngineObject.FindObjectsOfType<T>(includeInactive: true);
        Assert.True(all.Length == 1, $"{all.Length} {typeof(T).Name} in the scene");
        return all[0];
    }

    /// <summary>The object called <paramref name="name"/> under <paramref name="root"/>, shown or hidden.</summary>
    public static GameObject Child(GameObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException($"No {name} under {root.name}");
    }

    public static Button ButtonIn(GameObject root, string name) => Child(root, name).GetComponent<Button>()!;

    /// <summary>The screens of the running scene that are shown now, by name.</summary>
    public List<string> ShownScreens(Transform canvas)
    {
        var shown = new List<string>();
        foreach (var child in canvas.GetComponentsInChildren<Transform>(includeInactive: true))
            if (child.parent == canvas && child.gameObject.activeSelf && child.GetComponent<UIRect>() != null) shown.Add(child.gameObject.name);
        return shown;
    }

    /// <summary>
    /// A player's click: the pointer moves onto the control's place on the screen, presses and lets go, each in
    /// a frame of its own (the control must be on show).
    /// </summary>
    public void Click(Selectable control)
    {
        var rect = control.rect ?? throw new InvalidOperationException($"{control.name} has no rectangle");
        Assert.True(control.isActiveAndEnabled, $"{control.name} is not on show");
        Step();   // the screen it is on has been laid out
        var centre = rect.screenRect.center;
        Assert.True(rect.screenRect.width > 0, $"{control.name} has not been laid out");
        Input.pointerPresent = true;
        Input.pointerPosition = new Vector2(centre.X, Engine.Screen.height - centre.Y);
        Step();
        // A player's clicks on one control after another are not a double click.
        while (Engine.Time.unscaledTimeAsDouble >= _lastClick && Engine.Time.unscaledTimeAsDouble - _lastClick < Engine.UI.DoubleClickTime) Step();
        Input.pointerPressedThisFrame = true;
        Input.pointerHeld = true;
        Step();
        Input.pointerReleasedThisFrame = true;
        Input.pointerHeld = false;
        Step();
        _lastClick = Engine.Time.unscaledTimeAsDouble;
    }

    private double _lastClick = double.NegativeInfinity;

    /// <summary>The back key, pressed and released within one frame.</summary>
    public void Back()
    {
        Input.TapKey(BackButtonHandler.BackKey);
        Step();
    }

    /// <summary>A device leaned by (x, y) g from lying flat.</summary>
    public void Tilt(float x, float y) => Input.acceleration = new Vector3(x, y, -MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)));

    /// <summary>A screen of the menu scene, by name.</summary>
    public GameObject MenuScreen(string name)
    {
        var canvas = MenuCanvas;
        for (int i = 0; i < canvas.childCount; i++)
            if (canvas.GetChild(i).gameObject.name == name) return canvas.GetChild(i).gameObject;
        throw new InvalidOperationException($"No menu screen {name}");
    }

    /// <summary>The menu scene's canvas and its screens.</summary>
    public Transform MenuCanvas => One<MainUI>().transform.parent!;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(LevelsFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }
}
