using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tiltfall.Bench;

/// <summary>The reference: 60 spheres on a board inside 4 walls in a bare Jitter2 world, one step.</summary>
[MemoryDiagnoser]
public class BarePhysicsBench
{
    private World _world = null!;
    private readonly List<RigidBody> _balls = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { Gravity = JVector.Zero, AllowDeactivation = false };
        var board = _world.CreateRigidBody();
        board.AddShape(new BoxShape(20, 20, 1));
        board.Position = new JVector(0, 0, 0.5f);
        board.MotionType = MotionType.Static;
        foreach (var (x, y, w, h) in BenchScene.Walls)
        {
            var wall = _world.CreateRigidBody();
            wall.AddShape(new BoxShape(w, h, 2));
            wall.Position = new JVector(x, y, 0);
            wall.MotionType = MotionType.Static;
        }
        for (int i = 0; i < BenchScene.BallCount; i++)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new SphereShape(0.25f));
            var p = BenchScene.BallStart(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(1);
            _balls.Add(b);
        }
        for (int i = 0; i < 240; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        var f = new JVector(BenchScene.Force.X, BenchScene.Force.Y, BenchScene.Force.Z);
        foreach (var b in _balls) b.AddForce(f);
        _world.Step(1f / 60f, false);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>The same scene through the engine (components, transforms, constant forces), one frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.Engine.Build(BenchScene.Build);
        _host.Step(240);
    }

    [Benchmark]
    public void Frame() => _host.Engine.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The scene both benches share.</summary>
public static class BenchScene
{
    public const int BallCount = 60;
    public static readonly Vector3 Force = new(2f, 1f, 2f);
    public static readonly (float x, float y, float w, float h)[] Walls = [(-3.3f, 0f, 1f, 12f), (3.3f, 0f, 1f, 12f), (0f, 5.5f, 8f, 1f), (0f, -5.5f, 8f, 1f)];

    public static Vector3 BallStart(int i) => new(-2.4f + (i % 8) * 0.65f, -4.2f + (i / 8) * 0.9f, -0.175f);

    public static void Build()
    {
        var board = new GameObject("board");
        board.transform.position = new Vector3(0, 0, 0.5f);
        board.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
        foreach (var (x, y, w, h) in Walls)
        {
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(x, y, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(w, h, 2);
        }
        for (int i = 0; i < BallCount; i++)
        {
            var ball = new GameObject("ball");
            ball.transform.position = BallStart(i);
            ball.AddComponent<Rigidbody>().mass = 1;
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            ball.AddComponent<ConstantForce>().force = Force;
        }
    }
}
