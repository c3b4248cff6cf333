using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tiltfall.Bench;

/// <summary>
/// The reference: the busiest level's 60 balls on its board, under its glass lid, inside its 4 walls, in a bare
/// Jitter2 world with the game's ball physics, one step of the swinging tilt that heaps them along the bottom.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BarePhysicsBench
{
    private World _world = null!;
    private readonly List<RigidBody> _balls = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { Gravity = JVector.Zero, AllowDeactivation = false };
        foreach (var box in BenchField.StaticBoxes)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(box.size.X, box.size.Y, box.size.Z));
            b.Position = new JVector(box.centre.X, box.centre.Y, box.centre.Z);
            b.MotionType = MotionType.Static;
        }
        var random = new Random(1);
        float damping = 1f - 1f / (1f + BoardLook.BallDrag / 60f);
        for (int i = 0; i < BenchField.BallCount; i++)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new SphereShape(BoardLook.BallRadius));
            var p = BenchField.BallStart(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(0.3f * (0.85f + 0.3f * (float)random.NextDouble()));
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (damping, 0f);
            b.Friction = BoardLook.BallFriction;
            b.Restitution = BoardLook.BallBounciness;
            b.DeactivationTime = TimeSpan.MaxValue;
            _balls.Add(b);
        }
        for (int i = 0; i < BenchField.WarmUpFrames; i++) Step();
        BenchField.EnsureMoved(nameof(BarePhysicsBench), i => new Vector3(_balls[i].Position.X, _balls[i].Position.Y, _balls[i].Position.Z));
    }

    [Benchmark]
    public void Step()
    {
        var f = BenchField.Force(++_step);
        var force = new JVector(f.X, f.Y, f.Z);
        foreach (var b in _balls) b.AddForce(force);
        _world.Step(1f / 60f, false);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>The same field through the engine (components, transforms, constant forces), no game code, one frame.</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;
    private readonly List<ConstantForce> _forces = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.Engine.Build(() =>
        {
            foreach (var box in BenchField.StaticBoxes)
            {
                var wall = new GameObject("box");
                wall.transform.position = box.centre;
                wall.AddComponent<BoxCollider>().size = box.size;
            }
            var random = new Random(1);
            for (int i = 0; i < BenchField.BallCount; i++)
            {
                var ball = new GameObject("ball");
                ball.transform.position = BenchField.BallStart(i);
                var rb = ball.AddComponent<Rigidbody>();
                rb.mass = 0.3f * (0.85f + 0.3f * (float)random.NextDouble());
                rb.drag = BoardLook.BallDrag;
                rb.freezeRotation = true;
                var col = ball.AddComponent<SphereCollider>();
                col.radius = BoardLook.BallRadius;
                col.friction = BoardLook.BallFriction;
                col.bounciness = BoardLook.BallBounciness;
                _forces.Add(ball.AddComponent<ConstantForce>());
            }
        });
        for (int i = 0; i < BenchField.WarmUpFrames; i++) Frame();
        BenchField.EnsureMoved(nameof(EngineFrameBench), i => _forces[i].transform.position);
    }

    [Benchmark]
    public void Frame()
    {
        var f = BenchField.Force(++_frame);
        foreach (var c in _forces) c.force = f;
        _host.Engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The field of the busiest level as the physics sees it, and the tilt the three frame benches share.</summary>
public static class BenchField
{
    public const int BallCount = 60;
    public const int WarmUpFrames = 600;
    public const string BusiestLevel = "e2s0";

    /// <summary>Board, glass lid and the four walls of the level scene (side walls placed for a 9:16 screen).</summary>
    public static readonly (Vector3 centre, Vector3 size)[] StaticBoxes =
    [
        (new(0, 0, BoardLook.BoardThickness / 2), new(BoardLook.BoardWidth, BoardLook.BoardHeight, BoardLook.BoardThickness)),
        (new(0, 0, BoardLook.LidBottom - 0.5f), new(BoardLook.BoardWidth, BoardLook.BoardHeight, 1f)),
        (new(-3.3125f, 0, -0.25f), new(1f + 2 * BoardLook.WallLip, BoardLook.BoardHeight, BoardLook.WallDepth)),
        (new(3.3125f, 0, -0.25f), new(1f + 2 * BoardLook.WallLip, BoardLook.BoardHeight, BoardLook.WallDepth)),
        (new(0, 5.5f, -0.25f), new(BoardLook.BoardWidth, 1f + 2 * BoardLook.WallLip, BoardLook.WallDepth)),
        (new(0, -5.5f, -0.25f), new(BoardLook.BoardWidth, 1f + 2 * BoardLook.WallLip, BoardLook.WallDepth)),
    ];

    /// <summary>Where the level file puts its balls: five rows of twelve along the bottom.</summary>
    public static Vector3 BallStart(int i) => new(-2.31f + (i % 12) * 0.42f, -4.6f + (i / 12) * 0.38f, BallScript.Depth);

    /// <summary>
    /// Throws unless some ball (position by index) has moved from where it started: a field at rest would time an
    /// idle step.
    /// </summary>
    public static void EnsureMoved(string who, Func<int, Vector3> position)
    {
        float farthest = 0;
        for (int i = 0; i < BallCount; i++) farthest = MathF.Max(farthest, Vector3.Distance(position(i), BallStart(i)));
        if (farthest < 0.05f) throw new InvalidOperationException($"{who}: no ball moved during the warm-up: the field is at rest");
    }

    /// <summary>The device leaned down and swung from side to side about once every two seconds.</summary>
    public static Vector3 Tilt(int frame) => LevelInPlay.Swing(frame);

    /// <summary>The force on a ball under that tilt, as the play field controller makes it (ball speed 1).</summary>
    public static Vector3 Force(int frame)
    {
        var t = Tilt(frame);
        return new Vector3(t.X * 40f, t.Y * 40f, 0.05f * 40f);
    }
}
