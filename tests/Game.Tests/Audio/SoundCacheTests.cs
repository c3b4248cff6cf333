/*
 * Checks that SoundCache makes samples once, keeps them in a file per name and sample rate, and
 * reads them back unchanged. Damaged files must be made anew, and an unwritable folder must still
 * give usable samples. The make callback counts its calls or throws, which shows whether a result
 * came from the file.
 */
namespace Tiltfall.Game.Tests.Audio;

public class SoundCacheTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so no test finds a file left by another. OpenOrMake
    /// creates the folder, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tiltfall-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A positive extra asks for samples beyond the end, to check that they read as silence.
    /// </summary>
    private static float[] ReadAll(CachedSamples cached, int extra = 0)
    {
        var all = new float[cached.Count + extra];
        cached.Read(0, all);
        return all;
    }

    [Fact]
    public void SamplesAreMadeOnceAndThenReadBackExactlyFromTheFile()
    {
        int made = 0;
        // The 1e-7 sample would be lost in 16-bit storage, whose steps are about 3e-5, so an exact
        // match needs the floats kept whole.
        float[] samples = [0.5f, -0.25f, 1e-7f, -1f, 0.125f];
        float[] Make() { made++; return samples; }

        var first = SoundCache.OpenOrMake(_folder, "music", 44100, Make);
        var second = SoundCache.OpenOrMake(_folder, "music", 44100, Make);
        Assert.Equal(1, made);
        Assert.True(first.FromFile && second.FromFile);
        Assert.Equal(samples, ReadAll(second));

        // Reads start anywhere; past the end is silence.
        var tail = new float[4];
        second.Read(3, tail);
        Assert.Equal([-1f, 0.125f, 0f, 0f], tail);
        // The array still holds -1 and 0.125 from the read before, so a read wholly past the end
        // has to write the zeros itself.
        second.Read(99, tail);
        Assert.All(tail, s => Assert.Equal(0f, s));

        // Another sample rate is another file.
        SoundCache.OpenOrMake(_folder, "music", 22050, Make);
        Assert.Equal(2, made);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("garbage")]
    public void ADamagedCacheFileIsMadeAnew(string damage)
    {
        float[] samples = [0.1f, 0.2f, 0.3f, 0.4f];
        SoundCache.OpenOrMake(_folder, "music", 44100, () => samples);
        var file = Directory.GetFiles(_folder, "music-*.pcm").Single();
        var bytes = File.ReadAllBytes(file);
        // Truncating leaves the last value incomplete. Flipping one bit keeps the length the same,
        // so only a check of the content can notice it.
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..^3]); break;
            case "flipped": bytes[^2] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "garbage": File.WriteAllBytes(file, new byte[100]); break;
        }
        int made = 0;
        var again = SoundCache.OpenOrMake(_folder, "music", 44100, () => { made++; return samples; });
        Assert.Equal(1, made);
        Assert.Equal(samples, ReadAll(again));
        // This callback throws if it is called, so the open succeeds only if the remade file was
        // stored and accepted.
        Assert.Equal(samples, ReadAll(SoundCache.OpenOrMake(_folder, "music", 44100, () => throw new InvalidOperationException("made twice"))));
    }

    [Fact]
    public void AFileCutShortWhilePlayingReadsAsSilencePastTheCut()
    {
        float[] samples = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f];
        var playing = SoundCache.OpenOrMake(_folder, "music", 44100, () => samples);
        var file = Directory.GetFiles(_folder, "music-*.pcm").Single();
        // Keeps the header, two whole samples and one byte of the third, which must read as 0 and
        // not as a value built from a partial float. FileShare.ReadWrite allows the cut while the
        // cache has the file open.
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(SoundCache.HeaderBytes + 2 * sizeof(float) + 1);
        Assert.Equal([0.1f, 0.2f, 0f, 0f, 0f, 0f], ReadAll(playing));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenLeavesTheSamplesInMemory()
    {
        // The cache "folder" lies under a plain file, so it can never be made.
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        float[] samples = [0.25f, -0.5f];
        var cached = SoundCache.OpenOrMake(Path.Combine(blocker, "cache"), "music", 44100, () => samples);
        Assert.False(cached.FromFile);
        // The extra sample shows that samples held in memory follow the same rule of silence past
        // the end.
        Assert.Equal([0.25f, -0.5f, 0f], ReadAll(cached, extra: 1));
    }
}
