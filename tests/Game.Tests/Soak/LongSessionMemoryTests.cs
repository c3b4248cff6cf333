namespace Tiltfall.Game.Tests.Soak;

/// <summary>The heap is the whole process's: tests that measure it run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "heap";
}

/// <summary>
/// A long session keeps nothing of the levels it has left: the soak driver wins level after level (going on,
/// replaying, returning to the menu), and the managed heap after 200 level loads, after a full collection, is within
/// a small bound of the heap after 10. What may grow is the player's own progress (a done mark per level won).
/// </summary>
[Collection(HeapCollection.Name)]
public class LongSessionMemoryTests
{
    private const long Bound = 256 * 1024;

    [Fact]
    public void TwoHundredLevelLoadsKeepNoMoreThanTen()
    {
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        host.Engine.MakeCurrent();
        var driver = new GameObject("Soak driver").AddComponent<SoakDriver>();
        driver.framesInLevel = 30;
        driver.framesOnScreen = 5;
        GameScenes.StartMenu(host.Engine);

        // Each level left behind must be free to go: its controller and its balls.
        var left = new List<WeakReference>();
        driver.LevelStarted = _ =>
        {
            left.Add(new WeakReference(SceneController.instance));
            foreach (var body in GameObject.FindObjectsOfType<Rigidbody>()) left.Add(new WeakReference(body));
        };

        var curve = new List<(int Loads, long Bytes)>();
        while (driver.loads < 200)
        {
            int before = driver.loads;
            Assert.True(host.StepUntil(() => driver.loads > before, 2_000),
                $"the session stopped after {driver.loads} loads, in {SceneManager.GetActiveScene().name}");
            if (driver.loads is 10 or 200 || driver.loads % 50 == 0) curve.Add((driver.loads, Heap()));
        }
        // The scene now running holds its own; the 199 before it hold nothing.
        SceneManager.LoadScene(Levels.MenuSceneIndex);
        host.Step(2);
        Heap();
        Assert.True(left.Count > 1_000, $"only {left.Count} objects watched");
        Assert.Equal(0, left.Count(w => w.IsAlive));

        long after10 = curve[0].Bytes, after200 = curve[^1].Bytes;
        Assert.True(after200 - after10 < Bound,
            $"heap after 10 loads {after10:N0} B, after 200 {after200:N0} B: {string.Join(", ", curve.Select(c => $"{c.Loads}: {c.Bytes:N0}"))}");
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
