/*
 * Checks the WAV files that WavFile writes, byte by byte against the 44-byte header and the 16-bit
 * samples after it. It also covers the clipping of single samples, the replacement of an existing
 * file and the refusal of sample rates below 1.
 */
using System.Buffers.Binary;

namespace Tiltfall.Game.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tiltfall-wav-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made before every test, so Dispose can delete it without checking, even after
    /// tests that write nothing.
    /// </summary>
    public WavFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Written_file_is_mono_16_bit_pcm_with_the_samples_in_order()
    {
        string path = Path.Combine(_folder, "clip.wav");
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f];

        WavFile.Write(path, samples, 22050);

        byte[] b = File.ReadAllBytes(path);
        // Five samples of 2 bytes after the header make 54 bytes. The RIFF size leaves out its
        // first 8 bytes, so that field holds 46.
        Assert.Equal(44 + 2 * samples.Length, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));     // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // 22050 samples a second at 2 bytes each, in one channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(2 * samples.Length, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));

        // Full scale is symmetric: -1 gives -32767, not -32768. Scaling 0.5 by 32767 gives
        // 16383.5, so cutting off the fraction would fail here.
        short[] expected = [0, 16384, -16384, 32767, -32767];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
        }
    }

    /// <summary>
    /// Scaled without a limit, 1.5 would be about 49150, which wraps to about -16386 in a short: a
    /// loud sample of the wrong sign. NaN has no nearest limit and becomes silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void Out_of_range_samples_are_clipped_not_wrapped(float sample, short expected)
    {
        Assert.Equal(expected, WavFile.ToPcm16(sample));
    }

    [Fact]
    public void Rewriting_a_file_replaces_it()
    {
        string path = Path.Combine(_folder, "again.wav");
        WavFile.Write(path, new float[100], 44100);
        WavFile.Write(path, new float[3], 44100);
        // Three samples take 6 bytes. Writing over the first file without shortening it would
        // leave its 244 bytes.
        Assert.Equal(44 + 6, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Sample_rate_must_be_positive(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Encode(new float[4], rate));
    }
}
