using BenchmarkDotNet.Attributes;

namespace Tiltfall.Bench;

/// <summary>
/// What a save of the preferences costs the frame that asks for it, with a store the size of a long-played game
/// (every level won: 300 level keys, the pack counts, the settings). The desktop game writes on the store's worker
/// (<see cref="OnWorker"/>): the frame only takes the values. <see cref="OnDisk"/> is the same save written at once
/// (temporary file, flush to disk, rename), as the frame would pay for it without the worker.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SaveBench
{
    private string _folder = null!;
    private PreferencesStore _worker = null!, _disk = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tiltfall-savebench-" + Guid.NewGuid().ToString("N"));
        _worker = Fill(new PreferencesStore(Path.Combine(_folder, "worker"), new EngineLog { KeepLines = false }) { WriteOnWorker = true });
        _disk = Fill(new PreferencesStore(Path.Combine(_folder, "disk"), new EngineLog { KeepLines = false }));
    }

    private static PreferencesStore Fill(PreferencesStore store)
    {
        for (int pack = 0; pack < 3; pack++)
        {
            for (int i = 0; i < 100; i++) store.SetInt(PrefKeys.LevelCompleted(pack, i), 1);
            store.SetInt(PrefKeys.PackCompleted(pack), 100);
            store.SetInt(PrefKeys.LastLevelAchievedInPack(pack), 100);
        }
        store.SetFloat(PrefKeys.BallSpeed, 1.3f);
        store.SetString(PrefKeys.AccQuat, "12.5:0:350.25");
        store.Save();
        store.Flush();
        return store;
    }

    [Benchmark(Baseline = true)]
    public void OnDisk()
    {
        _disk.SetInt(PrefKeys.AskReviewShows, ++_n);
        _disk.Save();
    }

    [Benchmark]
    public void OnWorker()
    {
        _worker.SetInt(PrefKeys.AskReviewShows, ++_n);
        _worker.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _worker.Flush();
        Directory.Delete(_folder, recursive: true);
    }
}
