using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

/// <summary>One ball falling into a hole during a run: which ball, which hole (its index in the level), when.</summary>
public readonly record struct ReplayCatch(int Ball, int Hole, float Time);

/// <summary>
/// A recorded run of a level: the board as it was, 60 times a second of play — every ball's place, size (a caught
/// ball shrinks) and blink, every hole's place — and the catches with their times. Places are kept to 1/1024 of
/// a unit, as second differences from sample to sample, so a level's run takes little room.
/// </summary>
public sealed class Replay
{
    public const int SampleRate = 60;

    /// <summary>Places are whole multiples of this many units.</summary>
    public const float Unit = 1f / 1024f;

    public required string Level { get; init; }

    /// <summary>The hash of the level file the run was played on (<see cref="ParTable.HashOfFile"/>).</summary>
    public required string LevelHash { get; init; }

    /// <summary>The run's time in game seconds (to the win, or to the end of the recording).</summary>
    public required float Seconds { get; init; }

    public required bool Won { get; init; }

    public required int HoleCount { get; init; }

    /// <summary>Colour of each ball by its number (balls are numbered as they appear).</summary>
    public required byte[] BallColors { get; init; }

    public required List<ReplayCatch> Catches { get; init; }

    /// <summary>The samples, encoded (see <see cref="ReplayReader"/>).</summary>
    public required byte[] Samples { get; init; }

    public required int SampleCount { get; init; }

    public static int Quantize(float v) => (int)MathF.Round(v / Unit);

    public static float Dequantize(int q) => q * Unit;
}

/// <summary>A replay that cannot be played: damaged, of another version, or of another level or level file.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// The replay file: "TFRP", a version, then the replay compressed with Brotli, and a SHA-256 of everything before
/// it. Anything that does not check out is refused with the reason; a refused replay is never played.
/// </summary>
public static class ReplayFile
{
    public const uint Magic = 0x50524654; // "TFRP"
    public const int Version = 1;
    public const string Folder = "replays";
    public const string Extension = ".replay";

    /// <summary>Largest file read (a replay of half an hour of the busiest level is well under it).</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>Where the best run of <paramref name="level"/> is kept.</summary>
    public static string PathOf(string dataFolder, string level) => Path.Combine(dataFolder, Folder, level + Extension);

    public static byte[] Encode(Replay replay)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(replay.Level);
            w.Write(replay.LevelHash);
            w.Write(replay.Seconds);
            w.Write(replay.Won);
            w.Write(replay.HoleCount);
            w.Write(replay.BallColors.Length);
            w.Write(replay.BallColors);
            w.Write(replay.Catches.Count);
            foreach (var c in replay.Catches)
            {
                w.Write(c.Ball);
                w.Write(c.Hole);
                w.Write(c.Time);
            }
            w.Write(replay.SampleCount);
            w.Write(replay.Samples.Length);
            w.Write(replay.Samples);
        }
        var packed = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
        packed.Write(head);
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body.GetBuffer(), 0, (int)body.Length);
        var hash = SHA256.HashData(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        packed.Write(hash);
        return packed.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayRefusedException"/> with the reason when it cannot be played.</summary>
    public static Replay Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 + 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
            throw new ReplayRefusedException("it is not a replay of this game");
        int version = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        if (version != Version)
            throw new ReplayRefusedException($"it is a replay of version {version}; this game plays version {Version}");
        var content = file[..^32];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(file[^32..]))
            throw new ReplayRefusedException("the file is damaged");
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(content[8..].ToArray()), CompressionMode.Decompress);
            var body = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = brotli.Read(buffer)) > 0)
            {
                body.Write(buffer, 0, n);
                if (body.Length > 8L * MaxBytes) throw new ReplayRefusedException("the file is damaged");
            }
            body.Position = 0;
            using var r = new BinaryReader(body, Encoding.UTF8);
            string level = r.ReadString();
            string hash = r.ReadString();
            float seconds = r.ReadSingle();
            bool won = r.ReadBoolean();
            int holes = r.ReadInt32();
            int balls = r.ReadInt32();
            if (!Levels.TryParse(level, out _, out _) || holes is < 0 or > 1000 || balls is < 0 or > 1_000_000 || !(seconds >= 0))
                throw new ReplayRefusedException("the file is damaged");
            var colors = r.ReadBytes(balls);
            int catchCount = r.ReadInt32();
            if (catchCount < 0 || catchCount > balls) throw new ReplayRefusedException("the file is damaged");
            var catches = new List<ReplayCatch>(catchCount);
            for (int i = 0; i < catchCount; i++) catches.Add(new ReplayCatch(r.ReadInt32(), r.ReadInt32(), r.ReadSingle()));
            int sampleCount = r.ReadInt32();
            int length = r.ReadInt32();
            if (sampleCount < 0 || length < 0 || length > body.Length) throw new ReplayRefusedException("the file is damaged");
            var samples = r.ReadBytes(length);
            if (samples.Length != length || colors.Length != balls) throw new ReplayRefusedException("the file is damaged");
            return new Replay
            {
                Level = level, LevelHash = hash, Seconds = seconds, Won = won, HoleCount = holes, BallColors = colors,
                Catches = catches, Samples = samples, SampleCount = sampleCount,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException)
        {
            throw new ReplayRefusedException("the file is damaged");
        }
    }

    /// <summary>Writes the replay atomically; false (with the reason) when it cannot be written.</summary>
    public static bool Save(string path, Replay replay, out string? error)
        => DataFile.WriteAtomic(path, Encode(replay), out error);

    /// <summary>
    /// Reads the replay at <paramref name="path"/> and checks that it is one of <paramref name="level"/> as the level
    /// file now stands. Throws <see cref="ReplayRefusedException"/> with the reason otherwise.
    /// </summary>
    public static Replay Load(string path, string level, string? levelHash)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefusedException("there is no replay of this level");
            if (info.Length > MaxBytes) throw new ReplayRefusedException("the file is too large to be a replay");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException("the file cannot be read: " + e.Message);
        }
        var replay = Decode(bytes);
        if (replay.Level != level) throw new ReplayRefusedException($"it is a replay of {replay.Level}, not of {level}");
        if (levelHash != null && replay.LevelHash != levelHash)
            throw new ReplayRefusedException("the level has changed since this run was played");
        return replay;
    }
}

/// <summary>Writes the samples of a run: small whole numbers as variable-length bytes, into one growing buffer.</summary>
internal sealed class SampleWriter(int capacity)
{
    private byte[] _buffer = new byte[capacity];

    public int Length { get; private set; }

    public void Clear() => Length = 0;

    public void Byte(int b)
    {
        if (Length == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        _buffer[Length++] = (byte)b;
    }

    public void UInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((int)(v | 0x80));
            v >>= 7;
        }
        Byte((int)v);
    }

    public void Int(int v) => UInt((uint)((v << 1) ^ (v >> 31)));

    public byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();
}

/// <summary>Reads what <see cref="SampleWriter"/> wrote; running past the end is a damaged replay.</summary>
internal ref struct SampleReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    public int Position;

    public readonly bool AtEnd => Position >= _data.Length;

    public int Byte()
    {
        if (Position >= _data.Length) throw new ReplayRefusedException("the file is damaged");
        return _data[Position++];
    }

    public uint UInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayRefusedException("the file is damaged");
    }

    public int Int()
    {
        uint u = UInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }
}
