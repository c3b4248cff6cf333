using System.Reflection;
using Tiltfall.Engine.Tests.Core;

namespace Tiltfall.Engine.Tests.Physics;

/// <summary>
/// Physics worlds of several engines run side by side on threads with no lock, and each replays exactly as it does
/// alone: the level tools play many levels at once on that premise, and the tests run in parallel on it.
/// </summary>
public class ParallelWorldsTests
{
    /// <summary>
    /// A busy field: 60 balls in a walled box pushed by forces that turn every frame (so that contacts keep forming
    /// and parting and islands keep splitting), and four trigger boxes that note every entry. <paramref name="look"/>
    /// sees the physics before the first frame (false) and after the last (true).
    /// </summary>
    internal static string Play(int variant, int frames, Action<PhysicsScene, bool>? look = null)
    {
        using var host = new HeadlessHost(seed: variant);
        look?.Invoke(host.Engine.Physics, false);
        var journal = new List<string>();
        var balls = new List<GameObject>();
        var forces = new List<ConstantForce>();
        host.Engine.Build(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                var go = new GameObject("ball" + i);
                go.transform.position = new Vector3(-4 + (i % 10) * 0.8f + variant * 0.01f, -4 + (i / 10) * 0.8f, -0.175f);
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.25f + (i % 7) * 0.02f;
                rb.drag = 2f;
                go.AddComponent<SphereCollider>().radius = 0.25f;
                forces.Add(go.AddComponent<ConstantForce>());
                balls.Add(go);
            }
            foreach (var (x, y, w, h) in new[] { (-5.5f, 0f, 1f, 12f), (5.5f, 0f, 1f, 12f), (0f, 5.5f, 12f, 1f), (0f, -5.5f, 12f, 1f), (0f, 0f, 3f, 0.4f) })
            {
                var wall = new GameObject("wall");
                wall.transform.position = new Vector3(x, y, 0);
                wall.AddComponent<BoxCollider>().size = new Vector3(w, h, 2);
            }
            foreach (var (x, y) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f) })
            {
                var hole = new GameObject($"hole {x} {y}");
                hole.transform.position = new Vector3(x, y, -0.175f);
                hole.AddComponent<Probe>().journal = journal;
                var box = hole.AddComponent<BoxCollider>();
                box.size = new Vector3(0.6f, 0.6f, 0.6f);
                box.isTrigger = true;
            }
        });
        host.BeforeFrame = frame =>
        {
            float a = frame * 0.031f + variant;
            for (int i = 0; i < forces.Count; i++)
                forces[i].force = new Vector3(MathF.Cos(a + i * 0.1f), MathF.Sin(a * 1.3f), 0) * 3f;
        };
        host.Step(frames);
        look?.Invoke(host.Engine.Physics, true);
        var bits = balls.Select(b => b.transform.position)
            .Select(p => $"{BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Y):x8}{BitConverter.SingleToInt32Bits(p.Z):x8}");
        return string.Join(' ', bits) + " | " + string.Join(' ', journal.Where(l => l.StartsWith("Trigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void EightBusyWorldsOnEightThreadsEndBitForBitAsWhenSteppedOneAfterAnother()
    {
        const int worlds = 8, frames = 600;
        var alone = Enumerable.Range(0, worlds).Select(v => Play(v, frames)).ToArray();
        Assert.Contains("Trigger<", alone[0]);

        var together = new string[worlds];
        using var go = new Barrier(worlds);
        var threads = Enumerable.Range(0, worlds).Select(v => new Thread(() =>
        {
            go.SignalAndWait();
            together[v] = Play(v, frames);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (int v = 0; v < worlds; v++) Assert.Equal(alone[v], together[v]);
    }

    /// <summary>
    /// The premise of running worlds without a lock, held against the physics library itself: every search list it
    /// keeps outside a world is one per thread. A version that shares one again fails here, not in a level.
    /// </summary>
    [Theory]
    [InlineData("Jitter2.Collision.IslandHelper")]
    [InlineData("Jitter2.Collision.DynamicTree")]
    [InlineData("Jitter2.Collision.NarrowPhase")]
    public void TheSearchListsOfThePhysicsLibraryAreOnePerThread(string typeName)
    {
        var type = typeof(Jitter2.World).Assembly.GetType(typeName, throwOnError: true)!;
        var shared = type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => !f.IsLiteral && !f.FieldType.IsPrimitive && f.GetCustomAttribute<ThreadStaticAttribute>() == null)
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(shared);
    }
}
