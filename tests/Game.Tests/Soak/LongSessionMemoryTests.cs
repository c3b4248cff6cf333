namespace Tiltfall.Game.Tests.Soak;

/// <summary>
/// A long session keeps nothing of the levels it has left: the soak driver wins and replays level after level, and
/// the managed heap after 200 level loads (after a full collection) is within a small bound of the heap after 10.
/// </summary>
public class LongSessionMemoryTests
{
    [Fact]
    public void TwoHundredLevelLoadsKeepNoMoreThanTen()
    {
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        host.Engine.MakeCurrent();
        var driver = new GameObject("soak").AddComponent<SoakDriver>();
        driver.framesInLevel = 30;
        driver.framesOnScreen = 5;
        long after10 = 0, after200 = 0;
        var heap = new List<(int, long)>();
        GameScenes.StartMenu(host.Engine);
        Assert.True(host.StepUntil(() => driver.loads >= 10, 20_000), $"only {driver.loads} loads");
        after10 = Heap();
        Pause("a");
        while (driver.loads < 600)
        {
            int at = driver.loads;
            Assert.True(host.StepUntil(() => driver.loads > at, 2_000), $"stuck after {driver.loads} loads in {SceneManager.GetActiveScene().name}");
            if (driver.loads % 20 == 0) heap.Add((driver.loads, Heap()));
        }
        after200 = Heap();
        Pause("b");
        Console.WriteLine($"heap after 10: {after10}, after 200: {after200}; " + string.Join(", ", heap));
        Assert.True(after200 - after10 < 256 * 1024, $"heap after 10 loads {after10:N0} B, after 200 {after200:N0} B; {string.Join(", ", heap)}");
    }

    private static void Pause(string tag){ if (Environment.GetEnvironmentVariable("SOAK_PAUSE") == null) return; File.WriteAllText("/tmp/soak-"+tag, Environment.ProcessId.ToString()); Thread.Sleep(20000);}
    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
