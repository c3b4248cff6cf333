namespace Tiltfall.Game.Tests.Records;

/// <summary>The player's files as they are written: what stands in the way goes aside, a failing disk is said once.</summary>
public class StoredFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tiltfall-stored-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AFileWhereTheReplaysFolderBelongsIsMovedAsideAndTheReplayKept()
    {
        File.WriteAllText(Path.Combine(_folder, ReplayFile.Folder), "not a folder");
        var log = new EngineLog();
        Assert.True(ReplayFile.StoredBest(_folder, "e0s1", log).Write([1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(ReplayFile.PathOf(_folder, "e0s1")));
        var aside = Assert.Single(Directory.GetFiles(_folder, ReplayFile.Folder + ".damaged-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(log.Lines));
    }

    [Fact]
    public void AFolderWhereTheBestTimesBelongIsMovedAsideAndEveryLaterBestKept()
    {
        Directory.CreateDirectory(Path.Combine(_folder, BestTimes.FileName, "inside"));
        var log = new EngineLog();
        var best = BestTimes.Load(_folder, log);
        Assert.True(best.Offer("e0s1", 5f));
        Assert.True(best.Offer("e0s2", 6f));
        Assert.Equal(6f, BestTimes.Load(_folder, new EngineLog()).Of("e0s2"));
        Assert.Single(log.Lines); // the folder moved aside, said once
    }

    [Fact]
    public void WritesThatKeepFailingAreSaidOnceThenCountedAndTheCountSaidWhenOneSucceeds()
    {
        // A file above the folder: no write can make it, and nothing of the player's is moved for it.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");
        var log = new EngineLog();
        var best = BestTimes.Load(data, log);
        for (int i = 0; i < 5; i++) best.Offer("e0s1", 10f - i);
        Assert.StartsWith("error: Best times not saved", Assert.Single(log.Lines), StringComparison.Ordinal);

        File.Delete(blocker);
        best.Offer("e0s1", 1f);
        Assert.Contains(log.Lines, l => l.Contains("happened 4 more times", StringComparison.Ordinal));
        Assert.Equal(1f, BestTimes.Load(data, new EngineLog()).Of("e0s1"));
    }
}
