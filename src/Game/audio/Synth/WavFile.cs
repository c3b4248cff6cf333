using System.Buffers.Binary;

/// <summary>
/// Writes mono float samples as a 16-bit PCM WAV file, the plainest form every player and sox read. Samples
/// outside [-1, 1] are clipped and NaN is written as silence.
/// </summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    /// <summary>Writes the samples to a new file at <paramref name="path"/>, replacing any file there.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = Encode(samples, sampleRate);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The complete WAV file (header and data) for the samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, int.MaxValue / 2);
        const int channels = 1, bytesPerSample = 2;
        long dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > int.MaxValue - HeaderBytes)
            throw new ArgumentException("Too many samples for one WAV file.", nameof(samples));

        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> h = bytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], (int)(36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)dataBytes);

        Span<byte> data = h[HeaderBytes..];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
        }
        return bytes;
    }

    /// <summary>A sample in [-1, 1] as a signed 16-bit value, rounded; clipped outside the range, NaN as 0.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        double v = Math.Round(Math.Clamp(sample, -1f, 1f) * 32767.0);
        return (short)v;
    }
}
