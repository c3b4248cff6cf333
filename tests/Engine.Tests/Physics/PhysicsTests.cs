/*
 * Builds small scenes in a headless host, steps them a set number of frames and checks how bodies,
 * triggers, collisions and the fixed time step behave. Ball and Trigger make the usual actors,
 * each with a Probe that writes to the journal its test hands in; tests then count journal lines,
 * with one wording for each side of a pair. Where the contact's own data matters, a Bump keeps the
 * Collision objects instead. Objects are made inside Engine.Build and the host is stepped after
 * it, since results are read only once frames have run. The last test uses Busy to add script work
 * and counts allocated bytes.
 */
using System.Collections;
using Tiltfall.Engine.Tests.Core;

namespace Tiltfall.Engine.Tests.Physics;

/// <summary>The physics of the engine; run alone because one of them counts garbage (see <see cref="GarbageCountedAlone"/>).</summary>
[Collection(GarbageCountedAlone.Name)]
public class PhysicsTests
{
    private static GameObject Ball(string name, Vector3 at, Vector3 force, List<string> journal)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Probe>().journal = journal;
        var rb = go.AddComponent<Rigidbody>();
        // With a mass of 1 the force reads directly as an acceleration: a force of 5 adds 5 units
        // per second each second, before any drag.
        rb.mass = 1;
        go.AddComponent<SphereCollider>().radius = 0.25f;
        go.AddComponent<ConstantForce>().force = force;
        return go;
    }

    /// <summary>
    /// Makes a unit cube with no Rigidbody. Placed at zero it spans -0.5 to 0.5, so a ball of
    /// radius 0.25 coming along X first touches it with its centre at -0.75.
    /// </summary>
    private static GameObject Trigger(string name, Vector3 at, List<string> journal)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Probe>().journal = journal;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 1);
        box.isTrigger = true;
        return go;
    }

    [Fact]
    public void ASphereEnteringATriggerRaisesEnterOnceOnEachSideAndIsNotStopped()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject ball = null!;
        host.Engine.Build(() =>
        {
            ball = Ball("ball", new Vector3(-3, 0, 0), new Vector3(5, 0, 0), journal);
            Trigger("hole", Vector3.Zero, journal);
        });
        host.Step(120);

        // Exactly one line a side, although the ball overlaps the box for many steps: an enter
        // belongs to the start of a touch, not to each step of it.
        Assert.Equal(1, journal.Count(l => l == "Trigger<hole:ball"));
        Assert.Equal(1, journal.Count(l => l == "Trigger<ball:hole"));
        // The box ends at 0.5 and the ball's radius is 0.25, so a centre past 0.75 is already
        // clear of it; past 1 the ball has gone right through.
        Assert.True(ball.transform.position.X > 1, "a trigger makes no contact response: " + ball.transform.position);
    }

    [Fact]
    public void ABodyWithCollisionDetectionOffRaisesNothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Build(() =>
        {
            // Same start and force as in the crossing test, so the ball would meet the trigger if
            // detection were on. It is switched off while building, before any step can note a
            // touch.
            Ball("ghost", new Vector3(-3, 0, 0), new Vector3(5, 0, 0), journal).GetComponent<Rigidbody>()!.detectCollisions = false;
            Trigger("hole", Vector3.Zero, journal);
        });
        host.Step(120);
        Assert.DoesNotContain(journal, l => l.StartsWith("Trigger"));
    }

    [Fact]
    public void ReenteringATriggerRaisesEnterAgain()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject ball = null!;
        host.Engine.Build(() =>
        {
            // No force, so the ball changes place by the transform writes below.
            ball = Ball("ball", new Vector3(-3, 0, 0), Vector3.Zero, journal);
            Trigger("hole", Vector3.Zero, journal);
        });
        host.Step();
        for (int pass = 0; pass < 2; pass++)
        {
            // Each pass starts outside. Without steps spent apart the pair would count as still
            // touching, and the second pass would raise no new enter.
            ball.transform.position = new Vector3(-3, 0, 0);
            host.Step(2);
            ball.transform.position = Vector3.Zero;
            host.Step(2);
        }
        Assert.Equal(2, journal.Count(l => l == "Trigger<hole:ball"));
    }

    [Fact]
    public void ABallIsStoppedByAWallAndTheTransformFollowsTheBody()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject ball = null!;
        host.Engine.Build(() =>
        {
            ball = Ball("ball", new Vector3(-3, 0, 0), new Vector3(8, 0, 0), journal);
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(1, 0, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(1, 5, 5);
        });
        host.Step(240);
        // The wall is 1 wide around X = 1, so its near face is at 0.5; less the radius of 0.25 the
        // ball rests at 0.25. The margin of 0.05 allows for a slight gap or overlap in the solver.
        Assert.InRange(ball.transform.position.X, 0.2f, 0.3f);
    }

    [Fact]
    public void ABallMeetingAWallRaisesOneCollisionOnEachSideWithItsSpeed()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Bump ballBump = null!, wallBump = null!;
        host.Engine.Build(() =>
        {
            var ball = Ball("ball", new Vector3(-3, 0, 0), new Vector3(8, 0, 0), journal);
            ballBump = ball.AddComponent<Bump>();
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(1, 0, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(1, 5, 5);
            wallBump = wall.AddComponent<Bump>();
        });
        host.Step(300);   // it hits, then rests against the wall under its force
        // A second entry would mean that the contact began again while the ball was being pressed
        // against the wall.
        var hit = Assert.Single(ballBump.hits);
        Assert.Equal("wall", hit.gameObject.name);
        // From -3 to 0.25 at 8 units per second squared, the ball would arrive at about 7.2
        // without drag (the root of 2 * 8 * 3.25). The bound of 3 only tells a real closing speed
        // from one read after the wall has stopped the ball.
        Assert.True(hit.relativeSpeed > 3, $"closing speed {hit.relativeSpeed}");
        Assert.Equal("ball", Assert.Single(wallBump.hits).gameObject.name);
    }

    private sealed class Bump : Behaviour
    {
        public readonly List<Collision> hits = new();

        protected override void OnCollisionEnter(Collision collision) => hits.Add(collision);
    }

    [Theory]
    [InlineData(1f / 60, 1f, 60)]     // one step per frame
    [InlineData(1f / 30, 1f, 60)]     // two steps per frame
    [InlineData(0.5f, 1f, 8)]         // capped catch-up: frames are cut, then at most 4 steps each
    [InlineData(1f / 60, 0f, 0)]      // paused: no steps
    [InlineData(1f / 60, 0.5f, 30)]   // slow motion
    public void PhysicsStepsAtAFixedRateOfScaledTime(float frameTime, float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        host.Engine.Build(() => { });
        host.Step();
        // Taken after one frame at normal speed, so steps made while the scene starts are left
        // out.
        long before = host.Engine.Physics.StepCount;
        Time.timeScale = timeScale;
        // As many frames as fill one second of unscaled time: 60 at 1/60, but only 2 at 0.5, where
        // the cap of 4 steps a frame gives the expected 8.
        int frames = (int)MathF.Round(1f / frameTime);
        host.Step(frames);
        // One step either way is allowed, because time left over from a frame is rounded and may
        // fall on either side of a step.
        Assert.InRange(host.Engine.Physics.StepCount - before, expectedSteps - 1, expectedSteps + 1);
    }

    [Fact]
    public void SteadyPlayMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Build(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // A grid of 10 by 6, 0.8 apart with a diameter of 0.5, so no two balls overlap at
                // the start. The force drives them to one corner and, by its Z part, against the
                // board, whose near face is at Z = 0.
                var ball = Ball("ball" + i, new Vector3(-4 + (i % 10) * 0.8f, -4 + (i / 10) * 0.8f, -0.175f), new Vector3(1, 0.5f, 2), journal);
                ball.AddComponent<Busy>();
            }
            var board = new GameObject("board");
            board.transform.position = new Vector3(0, 0, 0.5f);
            board.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
            foreach (var (x, y, w, h) in new[] { (-5.5f, 0f, 1f, 12f), (5.5f, 0f, 1f, 12f), (0f, 5.5f, 12f, 1f), (0f, -5.5f, 12f, 1f) })
            {
                var wall = new GameObject("wall");
                wall.transform.position = new Vector3(x, y, 0);
                wall.AddComponent<BoxCollider>().size = new Vector3(w, h, 2);
            }
        });
        // Warm-up: the balls settle against the walls and every contact pair they form has been seen once.
        host.Step(1200);
        // A running total for this thread alone, so the difference covers what the 600 frames
        // allocate on it; a single small object fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Gives each ball an Update and two endless routines, so the count covers scripts and routine
    /// scheduling as well as physics.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Made once and yielded again and again; a new wait at each yield would itself be garbage.
        /// </summary>
        private readonly WaitForSeconds _tenth = new(0.1f);
        public float sum;

        protected override void Start()
        {
            // Both iterators are allocated here, during the warm-up, and as their loops never end
            // none is made later.
            StartRoutine(EveryFrame());
            StartRoutine(EveryTenth());
        }

        protected override void Update() => sum += transform.position.X * Time.deltaTime;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                sum += 1;
                yield return null;
            }
        }

        private IEnumerator EveryTenth()
        {
            while (true)
            {
                sum -= 1;
                yield return _tenth;
            }
        }
    }
}
