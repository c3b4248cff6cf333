using System.Globalization;
using Localization;

/// <summary>
/// The scene that shows a replay: the level's board, walls and holes as in play, the recorded balls moving as they
/// did, and a bar with pause, double speed and leave. Leaving returns to the level selection of the replay's pack.
/// </summary>
public static class ReplayScene
{
    public const string SceneName = "Replay";

    private static readonly EngineLocal<Replay?> Pending = new();

    /// <summary>The replay the scene shows when it loads next (or shows now).</summary>
    public static Replay? Showing => Pending.Value;

    public static void Register(Engine engine) => engine.Scenes.Register(SceneName, Prepare);

    private static Action Prepare()
    {
        var replay = Pending.Value ?? throw new InvalidOperationException("There is no replay to watch");
        var level = LevelLoader.Load(GameScenes.Options.LevelsFolder, replay.Level);
        ReplayFile.Verify(replay, level);
        return () => Build(replay, level);
    }

    /// <summary>Starts watching <paramref name="replay"/> (at the next frame).</summary>
    public static void Watch(Replay replay)
    {
        Pending.Value = replay;
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>
    /// Starts watching the best run of <paramref name="level"/> kept in the data folder. A missing, damaged or
    /// foreign replay is refused: false, with the reason for the player in <paramref name="reason"/> (also logged).
    /// </summary>
    public static bool WatchBest(string level, out string? reason)
    {
        var replay = ReplayFile.LoadBest(Application.persistentDataPath, level, GameScenes.Options.LevelsFolder, Engine.Current.Log, out reason);
        if (replay == null) return false;
        Watch(replay);
        return true;
    }

    /// <summary>Whether a best run of <paramref name="level"/> is kept.</summary>
    public static bool HasBest(string level) => File.Exists(ReplayFile.PathOf(Application.persistentDataPath, level));

    private static void Build(Replay replay, LevelData level)
    {
        var controller = LevelScene.BuildField(level, withLid: false);

        var holes = new GameObject[level.Holes.Count];
        var rim = PackLook.ForLevel(level.Name).Rim;
        for (int i = 0; i < holes.Length; i++)
        {
            var go = LevelScene.MakeHole(i, level.Holes[i], rim);
            var hole = go.GetComponent<HoleScript>()!;
            // The recording moves the holes; the path's end marker is hidden as in play.
            if (hole.pathPoint != null && hole.pathPoint.GetComponent<MeshRenderer>() is { } marker) marker.enabled = false;
            hole.pathPoint = null;
            holes[i] = go;
        }

        var viewer = controller.gameObject.AddComponent<ReplayViewer>();
        viewer.holes = holes;
        viewer.Load(replay);
        BuildBar(viewer, replay);
    }

    private static void BuildBar(ReplayViewer viewer, Replay replay)
    {
        var canvas = new GameObject("ReplayUI");
        canvas.AddComponent<UIRect>().Stretch();
        canvas.AddComponent<Canvas>();

        var top = UIKit.Panel(canvas.transform, "Status", UIKit.Surface.WithAlpha(0.85f), 40);
        top.raycastTarget = false;
        top.rect!.Place(UIKit.TopCentre, new Vector2(0, 36), new Vector2(900, 150));
        var title = UIKit.PlainLabel(top.transform, "Title", "", UIKit.BodySize, UIKit.Accent);
        title.bold = true;
        title.wrap = false;
        title.rect!.Stretch(24, 10, 24, 74);
        var clock = UIKit.PlainLabel(top.transform, "Clock", "", UIKit.CaptionSize, UIKit.Ink);
        clock.wrap = false;
        clock.rect!.Stretch(24, 78, 24, 12);
        viewer.title = title;
        viewer.clock = clock;

        var pause = UIKit.PlainButton(canvas.transform, "Pause", "", UIKit.ButtonStyle.Primary);
        pause.rect!.Place(UIKit.BottomCentre, new Vector2(-340, -40), new Vector2(320, UIKit.ButtonHeight));
        pause.onClick.AddListener(viewer.TogglePause);
        var fast = UIKit.PlainButton(canvas.transform, "Speed", "", UIKit.ButtonStyle.Secondary);
        fast.rect!.Place(UIKit.BottomCentre, new Vector2(0, -40), new Vector2(320, UIKit.ButtonHeight));
        fast.onClick.AddListener(viewer.ToggleSpeed);
        var leave = UIKit.Button(canvas.transform, "Leave", "replay.leave", UIKit.ButtonStyle.Secondary, UIPictures.Load(UIPictures.Back));
        leave.rect!.Place(UIKit.BottomCentre, new Vector2(340, -40), new Vector2(320, UIKit.ButtonHeight));
        leave.onClick.AddListener(viewer.Leave);
        leave.gameObject.AddComponent<BackButtonCaller>();
        viewer.pauseLabel = pause.GetComponentInChildren<Text>();
        viewer.speedLabel = fast.GetComponentInChildren<Text>();
    }

    /// <summary>The text of a catalog key, or the key itself when the catalog is missing it.</summary>
    internal static string Text(string key)
    {
        try
        {
            return LanguageManager.Get(key);
        }
        catch (Exception e) when (e is Localization.Exceptions.NoKeyFound or Localization.Exceptions.NoInstance)
        {
            return key;
        }
    }

    /// <summary>"Easy 12": the pack's name and the level's number.</summary>
    internal static string LevelTitle(string level)
    {
        if (!Levels.TryParse(level, out int pack, out int number)) return level;
        return Text(MenuScreens.PackKeys[pack]) + " " + number.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Plays a replay on the replay scene's board: the recorded samples shown at their times (60 a second of the
/// run), catches heard as they happen, paused or at double speed at the player's choice.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public GameObject[] holes = [];
    public Text? title;
    public Text? clock;
    public Text? pauseLabel;
    public Text? speedLabel;

    private ReplayPlayback _playback = null!;
    private double _time;
    private int _nextCatch;
    private readonly List<ReplayCatch> _caught = new();
    private string? _problem;

    public bool Paused { get; private set; }

    /// <summary>1 or 2.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Seconds of the run shown so far.</summary>
    public float RunTime => (float)_time;

    public bool Ended { get; private set; }

    /// <summary>Why the replay stopped before its end; null while it plays as recorded.</summary>
    public string? Problem => _problem;

    public Replay Replay => _playback.Replay;

    /// <summary>The catches shown so far, as they were shown.</summary>
    public IReadOnlyList<ReplayCatch> Caught => _caught;

    /// <summary>The balls on the board now and their looks.</summary>
    public IReadOnlyList<ReplayPlayback.Ball> Balls => _playback.Balls;

    internal void Load(Replay replay) => _playback = new ReplayPlayback(replay);

    protected override void Start()
    {
        Time.timeScale = 1f;
        if (title != null) title.text = ReplayScene.Text("replay.title") + " · " + ReplayScene.LevelTitle(Replay.Level);
        Show(0);
        Refresh();
    }

    protected override void Update()
    {
        if (!Ended && !Paused) _time += Math.Min(Time.unscaledDeltaTime, 0.1f) * Speed;
        if (_time > Replay.Seconds) _time = Replay.Seconds;
        Show(_time);
        Refresh();
    }

    /// <summary>Moves the board on to the run's time <paramref name="t"/> (never back).</summary>
    internal void Show(double t)
    {
        if (_problem != null) return;
        // At the run's end the last sample (the board as the win found it) shows too.
        int target = t >= Replay.Seconds ? int.MaxValue : (int)Math.Floor(t * Replay.SampleRate + 1e-9);
        try
        {
            while (_playback.Sample < target && _playback.Advance())
            {
                foreach (var b in _playback.Gone)
                    if (b.Tag is GameObject go) Destroy(go);
                foreach (var b in _playback.Appeared) b.Tag = MakeBall(b);
                Place(_playback.Sample == 0);
            }
        }
        catch (ReplayRefusedException e)
        {
            _problem = e.Message;
            Debug.LogWarning($"The replay of {Replay.Level} stops: {e.Message}");
            Ended = true;
        }
        var catches = Replay.Catches;
        while (_nextCatch < catches.Count && catches[_nextCatch].Time <= t + 1e-6)
        {
            _caught.Add(catches[_nextCatch++]);
            EventDispatcher.Raise(EventDispatcher.OnBallEntersHole);
        }
        if (_time >= Replay.Seconds && _playback.AtEnd) Ended = true;
    }

    private void Place(bool first)
    {
        for (int i = 0; i < holes.Length && i < Replay.HoleCount; i++)
        {
            var p = _playback.HolePosition(i);
            holes[i].transform.position = new Vector3(p, HoleScript.Depth);
        }
        float d = 2 * BoardLook.BallRadius;
        foreach (var b in _playback.Balls)
        {
            if (b.Tag is not GameObject go) continue;
            var p = ReplayPlayback.PositionOf(b);
            var t = go.transform;
            var moved = new Vector3(p, BallScript.Depth) - t.position;
            t.position = new Vector3(p, BallScript.Depth);
            t.localScale = new Vector3(d * b.Scale, d * b.Scale, d * b.Scale);
            var look = t.GetChild(0);
            // The look rolls with the travel, as in play.
            float dist = moved.Length();
            if (!first && dist > 1e-6f)
            {
                var turn = Vector3.Transform(moved / dist, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * MathX.Deg2Rad)) * (dist * BoardLook.BallRatioToReality);
                look.rotation = MathX.Euler(turn) * look.rotation;
            }
            if (look.GetComponent<MeshRenderer>() is { } r)
            {
                var c = BoardLook.ColorOf(b.Color);
                r.material.color = b.Dark ? new Color(0.1f * c.r, 0.1f * c.g, 0.1f * c.b, 1f) : c;
            }
        }
    }

    private static GameObject MakeBall(ReplayPlayback.Ball b)
    {
        var go = new GameObject("Ball" + b.Id.ToString(CultureInfo.InvariantCulture));
        var lookGo = new GameObject("Look");
        lookGo.transform.SetParent(go.transform, false);
        var look = lookGo.AddComponent<MeshRenderer>();
        look.mesh = PrimitiveType.Sphere;
        look.material.color = BoardLook.ColorOf(b.Color);
        look.material.shading = Shading.Glossy;
        look.material.symbol = BoardLook.SymbolOf(b.Color);
        look.castShadows = true;
        return go;
    }

    private void Refresh()
    {
        var culture = Engine.Current.Platform.Culture;
        if (clock != null)
        {
            string text = RunTime.ToString("0.0", culture) + " / " + Replay.Seconds.ToString("0.0", culture) + " s";
            if (Speed == 2 && !Ended) text += "  ·  2×";
            if (_problem != null) text = ReplayScene.Text("replay.refused");
            else if (Ended) text += "  ·  " + ReplayScene.Text("replay.over");
            clock.text = text;
        }
        if (pauseLabel != null)
            pauseLabel.text = ReplayScene.Text(Ended ? "replay.again" : Paused ? "pause.resume" : "replay.pause");
        if (speedLabel != null) speedLabel.text = ReplayScene.Text(Speed == 2 ? "replay.normal" : "replay.fast");
    }

    /// <summary>Back to the start of the replay, on the same board.</summary>
    public void Rewind()
    {
        foreach (var b in _playback.Balls)
            if (b.Tag is GameObject go) Destroy(go);
        _playback = new ReplayPlayback(Replay);
        _time = 0;
        _nextCatch = 0;
        _caught.Clear();
        _problem = null;
        Ended = false;
        Show(0);
        Refresh();
    }

    /// <summary>Pauses or goes on; at the end, plays the replay again from the start.</summary>
    public void TogglePause()
    {
        if (Ended)
        {
            if (_problem == null) Rewind();
            return;
        }
        Paused = !Paused;
        Refresh();
    }

    /// <summary>Switches between normal and double speed.</summary>
    public void ToggleSpeed()
    {
        Speed = Speed == 2 ? 1 : 2;
        Refresh();
    }

    /// <summary>Back to the level selection of the replay's pack.</summary>
    public void Leave()
    {
        if (Levels.TryParse(Replay.Level, out int pack, out _)) MenuArrival.OpenPack(pack);
        SceneManager.LoadScene(Levels.MenuSceneIndex);
    }
}

/// <summary>Where the menu opens when the player comes back to it from a replay: the level selection of a pack.</summary>
public static class MenuArrival
{
    /// <summary>The next load of the menu scene shows the level selection of <paramref name="pack"/>.</summary>
    public static void OpenPack(int pack)
    {
        var scenes = Engine.Current.Scenes;
        Action<Scene>? handler = null;
        handler = scene =>
        {
            scenes.SceneLoaded -= handler;
            if (scene.buildIndex != Levels.MenuSceneIndex) return;
            OpenPackNow(pack);
        };
        scenes.SceneLoaded += handler;
    }

    /// <summary>Shows the level selection of <paramref name="pack"/> in the menu now showing; false when there is none.</summary>
    public static bool OpenPackNow(int pack)
    {
        var main = EngineObject.FindObjectOfType<MainUI>();
        if (main == null) return false;
        switch (pack)
        {
            case 0: main.EasyGame(); break;
            case 1: main.MediumGame(); break;
            case 2: main.HardGame(); break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// In the menu now showing: watches the best run of <paramref name="level"/> from its pack's level selection,
    /// or leaves that selection showing with the reason the replay is refused.
    /// </summary>
    public static void WatchFromLevelSelection(string level)
    {
        if (!Levels.TryParse(level, out int pack, out _) || !OpenPackNow(pack)) return;
        foreach (var records in EngineObject.FindObjectsOfType<LevelRecordsUI>())
            if (records.select != null && records.select.episode == pack) records.Watch(level);
    }
}
