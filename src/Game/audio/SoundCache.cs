using System.Buffers.Binary;
using System.Runtime.InteropServices;

/// <summary>
/// Keeps synthesised samples in the cache folder, so the music is made once per installation rather than at every
/// start (making it takes about half a second and 50 MB of scratch memory). A file that is missing, from another
/// version of the synthesiser, or damaged is made anew; the cache never stops the game from starting.
/// </summary>
public static class SoundCache
{
    private const uint Magic = 0x554D4654; // "TFMU"

    /// <summary>Raise when the synthesiser's output changes, so old files are not played.</summary>
    public const int Version = 1;

    public static float[] LoadOrMake(string folder, string name, int sampleRate, Func<float[]> make)
    {
        string file = Path.Combine(folder, $"{name}-v{Version}-{sampleRate}.pcm");
        var cached = TryLoad(file, sampleRate);
        if (cached != null) return cached;
        var samples = make();
        TrySave(folder, file, sampleRate, samples);
        return samples;
    }

    internal static float[]? TryLoad(string file, int sampleRate)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> head = stackalloc byte[24];
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) != head.Length) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Version) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != sampleRate) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(head[16..]);
            if (count <= 0 || count > 20_000_000 || f.Length != head.Length + (long)count * sizeof(float)) return null;
            var samples = new float[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            if (f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length) return null;
            if (!BitConverter.IsLittleEndian || Hash(bytes) != hash) return null;
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TrySave(string folder, string file, int sampleRate, float[] samples)
    {
        if (!BitConverter.IsLittleEndian) return;
        string temp = file + ".tmp";
        try
        {
            Tiltfall.Engine.UserFolders.EnsurePrivateDirectory(folder);
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            Span<byte> head = stackalloc byte[24];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
            BinaryPrimitives.WriteInt32LittleEndian(head[8..], sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], samples.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(head[16..], Hash(bytes));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(head);
                f.Write(bytes);
                f.Flush(true);
            }
            Tiltfall.Engine.UserFolders.MakePrivate(temp);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache this time: the samples are still played; the next start makes them again.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>FNV-1a over the bytes, eight at a time.</summary>
    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes[..(bytes.Length & ~7)]);
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        for (int i = bytes.Length & ~7; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
        return h;
    }
}
