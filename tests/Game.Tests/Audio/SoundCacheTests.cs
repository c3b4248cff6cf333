namespace Tiltfall.Game.Tests.Audio;

public class SoundCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tiltfall-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void SamplesAreMadeOnceAndThenReadBackExactly()
    {
        int made = 0;
        float[] Make() { made++; return [0.5f, -0.25f, 1e-7f, -1f, 0.125f]; }

        var first = SoundCache.LoadOrMake(_folder, "music", 44100, Make);
        var second = SoundCache.LoadOrMake(_folder, "music", 44100, Make);
        Assert.Equal(1, made);
        Assert.Equal(first, second);

        // Another sample rate is another file.
        SoundCache.LoadOrMake(_folder, "music", 22050, Make);
        Assert.Equal(2, made);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("garbage")]
    public void ADamagedCacheFileIsMadeAnew(string damage)
    {
        float[] samples = [0.1f, 0.2f, 0.3f, 0.4f];
        SoundCache.LoadOrMake(_folder, "music", 44100, () => samples);
        var file = Directory.GetFiles(_folder, "music-*.pcm").Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..^3]); break;
            case "flipped": bytes[^2] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "garbage": File.WriteAllBytes(file, new byte[100]); break;
        }
        int made = 0;
        var again = SoundCache.LoadOrMake(_folder, "music", 44100, () => { made++; return samples; });
        Assert.Equal(1, made);
        Assert.Equal(samples, again);
    }
}
