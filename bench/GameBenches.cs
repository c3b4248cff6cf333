using BenchmarkDotNet.Attributes;

namespace Tiltfall.Bench;

/// <summary>
/// One gameplay frame of the busiest level (60 balls, 8 moving holes) in steady play, the whole game running:
/// input → physics with the holes' triggers → controller, balls, holes → routines. Started as a player starts it
/// (menu scene first), music on.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        if (!GameScenes.StartInLevel(_host.Engine, BenchField.BusiestLevel, out var error)) throw new InvalidOperationException(error);
        _host.Step(2);
        var c = SceneController.instance;
        if (c.balls.Count != BenchField.BallCount || c.holes.Length != 8) throw new InvalidOperationException("the busiest level is not 60 balls and 8 holes");
        for (int i = 0; i < BenchField.WarmUpFrames; i++) Frame();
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
        int balls = SceneController.instance.balls.Count;
        if (balls != BenchField.BallCount) Console.Error.WriteLine($"FrameBench: {BenchField.BallCount - balls} balls were caught during the run");
        _host.Dispose();
    }
}

/// <summary>Loading a level scene from its file: read, checked, built, the old level torn down, its first frame run.</summary>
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
    }

    [Benchmark]
    public void Load()
    {
        _host.Engine.MakeCurrent();
        SceneManager.LoadScene(Level);
        _host.Engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
