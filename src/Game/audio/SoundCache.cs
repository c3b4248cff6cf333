using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Keeps synthesised samples in the cache folder, so the music is made once per installation rather than at every
/// start (making it takes about half a second and 50 MB of scratch memory), and plays them from there: the file is
/// checked whole when opened and then read a buffer at a time as the music plays, so its ten megabytes are never
/// held in memory. A file that is missing, from another version of the synthesiser, or damaged is made anew; the
/// cache never stops the game from starting, and a folder that cannot be written leaves the samples in memory.
/// </summary>
public static class SoundCache
{
    private const uint Magic = 0x554D4654; // "TFMU"
    internal const int HeaderBytes = 24;

    /// <summary>Raise when the synthesiser's output changes, so old files are not played.</summary>
    public const int Version = 1;

    public static string FileFor(string folder, string name, int sampleRate) => Path.Combine(folder, $"{name}-v{Version}-{sampleRate}.pcm");

    /// <summary>The samples of the cache file, made (and written) first when the file is missing or damaged.</summary>
    public static CachedSamples OpenOrMake(string folder, string name, int sampleRate, Func<float[]> make)
    {
        string file = FileFor(folder, name, sampleRate);
        var cached = TryOpen(file, sampleRate);
        if (cached != null) return cached;
        var samples = make();
        if (TrySave(file, sampleRate, samples) && TryOpen(file, sampleRate) is { } saved) return saved;
        return new CachedSamples(samples);
    }

    /// <summary>The file's samples when its header, length and checksum are right; null otherwise.</summary>
    internal static CachedSamples? TryOpen(string file, int sampleRate)
    {
        if (!BitConverter.IsLittleEndian) return null;
        FileStream? stream = null;
        try
        {
            // Never waiting on a pipe; anything but a regular file is moved aside so that the new file can take its place.
            stream = StoredFiles.Platform.OpenRegularForReading(file, out var kind) as FileStream;
            if (stream == null)
            {
                if (kind is FileKind.Directory or FileKind.Other) StoredFiles.SetAside(file);
                return null;
            }
            var handle = stream.SafeFileHandle;
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (RandomAccess.Read(handle, head, 0) != head.Length) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Version) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != sampleRate) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(head[16..]);
            if (count <= 0 || count > 20_000_000 || RandomAccess.GetLength(handle) != HeaderBytes + (long)count * sizeof(float)) return null;
            if (HashOfFile(handle, (long)count * sizeof(float)) != hash) return null;
            var opened = new CachedSamples(stream, count);
            stream = null;
            return opened;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            stream?.Dispose();
        }
    }

    private static ulong HashOfFile(SafeFileHandle handle, long bytes)
    {
        // Every chunk but the last is a whole multiple of eight bytes, so the hash comes out as over the bytes in one piece.
        var chunk = new byte[64 * 1024];
        ulong h = FnvBasis;
        for (long at = 0; at < bytes;)
        {
            int want = (int)Math.Min(chunk.Length, bytes - at);
            for (int got = 0; got < want;)
            {
                int more = RandomAccess.Read(handle, chunk.AsSpan(got, want - got), HeaderBytes + at + got);
                if (more <= 0) throw new EndOfStreamException();
                got += more;
            }
            h = Hash(chunk.AsSpan(0, want), h);
            at += want;
        }
        return h;
    }

    private static bool TrySave(string path, int sampleRate, float[] samples)
    {
        if (!BitConverter.IsLittleEndian) return false;
        try
        {
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            Span<byte> head = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
            BinaryPrimitives.WriteInt32LittleEndian(head[8..], sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], samples.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(head[16..], Hash(bytes, FnvBasis));
            StoredFiles.DeleteLeftovers(path, null);
            StoredFiles.WriteAtomic(path, head, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache this time: the samples are still played; the next start makes them again.
            return false;
        }
    }

    private const ulong FnvBasis = 14695981039346656037UL;

    /// <summary>FNV-1a over the bytes, eight at a time, continuing from <paramref name="h"/>.</summary>
    private static ulong Hash(ReadOnlySpan<byte> bytes, ulong h)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes[..(bytes.Length & ~7)]);
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        for (int i = bytes.Length & ~7; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
        return h;
    }
}

/// <summary>
/// Mono samples from the sound cache: read from the checked file as they are asked for, or held in memory when
/// the file could not be written. A file that goes missing or shrinks while it is played reads as silence.
/// </summary>
public sealed class CachedSamples
{
    private readonly SafeFileHandle? _file;
    private readonly FileStream? _stream; // holds the handle open
    private readonly float[]? _memory;

    internal CachedSamples(FileStream stream, int count)
    {
        _stream = stream;
        _file = stream.SafeFileHandle;
        Count = count;
    }

    internal CachedSamples(float[] samples)
    {
        _memory = samples;
        Count = samples.Length;
    }

    public int Count { get; }

    /// <summary>True when the samples are read from the file rather than held in memory.</summary>
    public bool FromFile => _file != null;

    /// <summary>Samples from <paramref name="from"/> on; past the end, or on a read error, the rest is silence.</summary>
    public void Read(int from, Span<float> into)
    {
        int n = Math.Clamp(Count - Math.Max(0, from), 0, into.Length);
        if (_memory != null)
        {
            _memory.AsSpan(Math.Max(0, from), n).CopyTo(into);
        }
        else if (n > 0)
        {
            var bytes = MemoryMarshal.AsBytes(into[..n]);
            long at = SoundCache.HeaderBytes + (long)Math.Max(0, from) * sizeof(float);
            int got = 0;
            try
            {
                while (got < bytes.Length)
                {
                    int more = RandomAccess.Read(_file!, bytes[got..], at + got);
                    if (more <= 0) break;
                    got += more;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The music goes quiet rather than stopping the game.
            }
            n = got / sizeof(float);
        }
        into[n..].Clear();
    }
}
