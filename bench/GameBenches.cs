using BenchmarkDotNet.Attributes;

namespace Tiltfall.Bench;

/// <summary>
/// One gameplay frame of the busiest level (60 balls, 8 moving holes) in steady play, the whole game running:
/// input → physics with the holes' triggers → controller, balls, holes → routines. Started as a player starts it
/// (menu scene first), music on, the consent question answered and the intro dismissed: the set-up fails when the
/// time scale is not 1 or no ball moves, and the clean-up when a ball was caught during the run.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private LevelInPlay _play = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        if (!GameScenes.StartInLevel(_host.Engine, BenchField.BusiestLevel, out var error)) throw new InvalidOperationException(error);
        _host.Step(2);
        _play = LevelInPlay.Begin(out var problem) ?? throw new InvalidOperationException("FrameBench: " + problem);
        var c = SceneController.instance;
        if (c.balls.Count != BenchField.BallCount || c.holes.Length != 8) throw new InvalidOperationException("the busiest level is not 60 balls and 8 holes");
        for (int i = 0; i < BenchField.WarmUpFrames; i++) Frame();
        _play.Ensure("FrameBench", expectMotion: true);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Input.acceleration = BenchField.Tilt(++_frame);
        _host.Engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Engine.MakeCurrent();
        var problem = _play.Problem(expectMotion: true);
        _host.Dispose();
        if (problem != null) throw new InvalidOperationException("FrameBench: " + problem);
    }
}

/// <summary>
/// Loading a level scene from its file as a player meets it: read, checked, built, the old level torn down, its
/// first frame run, the intro dismissed and the first frame in play run. The set-up plays the level for a second
/// first and fails unless it is in play (time scale 1, balls moving, none caught).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LevelLoadBench
{
    private HeadlessHost _host = null!;

    [Params("e0s3", "e2s0")]
    public string Level { get; set; } = "e2s0";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        if (!GameScenes.StartInLevel(_host.Engine, Level, out var error)) throw new InvalidOperationException(error);
        _host.Step(2);
        var play = LevelInPlay.Begin(out var problem) ?? throw new InvalidOperationException("LevelLoadBench: " + problem);
        for (int i = 0; i < 60; i++)
        {
            _host.Input.acceleration = play.Tilt(i);
            _host.Step();
        }
        play.Ensure("LevelLoadBench " + Level, expectMotion: true);
    }

    [Benchmark]
    public void Load()
    {
        _host.Engine.MakeCurrent();
        SceneManager.LoadScene(Level);
        _host.Engine.RunFrame(1f / 60f);
        LevelInPlay.Begin(out _);
        _host.Engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Engine.MakeCurrent();
        var problem = LevelInPlay.Begin(out var none)?.Problem(expectMotion: false) ?? none;
        _host.Dispose();
        if (problem != null) throw new InvalidOperationException($"LevelLoadBench {Level}: {problem}");
    }
}

/// <summary>
/// Watching a replay against playing: one frame of the busiest level in play (recorded, as every run is), the same
/// without its recorder, and one frame of watching a minute of that level's play, all in one run.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ReplayFrameBench
{
    private HeadlessHost _play = null!;
    private HeadlessHost _unrecorded = null!;
    private HeadlessHost _watch = null!;
    private ReplayViewer _viewer = null!;
    private int _frame;

    private static HeadlessHost InPlay()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        if (!GameScenes.StartInLevel(host.Engine, BenchField.BusiestLevel, out var error)) throw new InvalidOperationException(error);
        host.Step(2);
        EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _play = InPlay();
        _unrecorded = InPlay();
        RunRecorder.Current!.enabled = false;
        for (int i = 0; i < BenchField.WarmUpFrames; i++) PlayFrame();
        for (int i = 0; i < BenchField.WarmUpFrames; i++) UnrecordedFrame();

        // A minute of the busiest level under a gentle tilt, then watched.
        var recorded = InPlay();
        for (int f = 0; f < 3600; f++)
        {
            recorded.Input.acceleration = BenchField.Tilt(f);
            recorded.Engine.RunFrame(1f / 60f);
        }
        var replay = ReplayFile.Decode(ReplayFile.Encode(RunRecorder.Current!.Snapshot()!));
        recorded.Dispose();
        _watch = new HeadlessHost(frameTime: 1f / 60f, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        GameScenes.StartMenu(_watch.Engine);
        _watch.Step(2);
        ReplayScene.Watch(replay);
        _watch.Step(2);
        _viewer = EngineObject.FindObjectOfType<ReplayViewer>() ?? throw new InvalidOperationException("the replay scene did not load");
        for (int i = 0; i < BenchField.WarmUpFrames; i++) WatchFrame();
    }

    [Benchmark(Baseline = true)]
    public void PlayFrame()
    {
        _play.Engine.MakeCurrent();
        _play.Input.acceleration = BenchField.Tilt(++_frame);
        _play.Engine.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void UnrecordedFrame()
    {
        _unrecorded.Engine.MakeCurrent();
        _unrecorded.Input.acceleration = BenchField.Tilt(++_frame);
        _unrecorded.Engine.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void WatchFrame()
    {
        _watch.Engine.MakeCurrent();
        if (_viewer.Ended) _viewer.Rewind();
        _watch.Engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _play.Dispose();
        _unrecorded.Dispose();
        _watch.Dispose();
    }
}
