using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

/// <summary>One ball falling into a hole during a run: which ball, which hole (its index in the level), when.</summary>
public readonly record struct ReplayCatch(int Ball, int Hole, float Time);

/// <summary>
/// A recorded run of a level: the board as it was, 60 times a second of play — every ball's place, size (a caught
/// ball shrinks) and blink, every hole's place — and the catches with their times. Places are kept to 1/256 of
/// a unit (under a pixel at any window size), as second differences from sample to sample, so a level's run takes
/// little room: a minute of the busiest board with its penalty balls keeps within 200 KB.
/// </summary>
public sealed class Replay
{
    public const int SampleRate = 60;

    /// <summary>Places are whole multiples of this many units.</summary>
    public const float Unit = 1f / 256f;

    /// <summary>The unit of version 1 files, 4 times finer: their places are brought to <see cref="Unit"/> as they are read.</summary>
    internal const int Version1UnitsPerUnit = 4;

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
    /// <summary>
    /// The version written. Version 1 kept the samples interleaved as recorded, to 1/1024 of a unit; version 2 keeps
    /// them to 1/256 and by kind (<see cref="SampleColumns"/>), which packs smaller. Both are read, so the runs kept
    /// before stay watchable.
    /// </summary>
    public const int Version = 2;
    public const string Folder = "replays";
    public const string Extension = ".replay";

    /// <summary>Largest file read (a replay of an hour of the busiest level is well under it).</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>Largest replay unpacked: an hour of the busiest level's samples (about 15 KB a second) fits.</summary>
    public const int MaxUnpackedBytes = 96 << 20;

    /// <summary>Where the best run of <paramref name="level"/> is kept.</summary>
    public static string PathOf(string dataFolder, string level) => Path.Combine(dataFolder, Folder, level + Extension);

    public static byte[] Encode(Replay replay)
        => Pack(replay, SampleColumns.Split(replay.Samples, replay.SampleCount, replay.HoleCount, replay.BallColors.Length));

    /// <summary>
    /// The file of <paramref name="replay"/> with <paramref name="columns"/> as its samples field, as they are kept
    /// (as file <paramref name="version"/> lays them out: version 1 kept the samples there as recorded).
    /// </summary>
    internal static byte[] Pack(Replay replay, byte[] columns, int version = Version)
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
            w.Write(columns.Length);
            w.Write(columns);
        }
        var packed = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], version);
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
        if (version is not (1 or Version))
            throw new ReplayRefusedException($"it is a replay of version {version}; this game plays versions 1 and {Version}");
        var content = file[..^32];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(file[^32..]))
            throw new ReplayRefusedException("the file is damaged");
        try
        {
            var unpacked = StoredFiles.InflateBrotli(content[8..], MaxUnpackedBytes)
                ?? throw new ReplayRefusedException($"the file unpacks to more than {MaxUnpackedBytes >> 20} MB, more than any run");
            var body = new MemoryStream(unpacked, writable: false);
            using var r = new BinaryReader(body, Encoding.UTF8);
            string level = r.ReadString();
            string hash = r.ReadString();
            float seconds = r.ReadSingle();
            bool won = r.ReadBoolean();
            int holes = r.ReadInt32();
            int balls = r.ReadInt32();
            if (!Levels.TryParse(level, out _, out _) || holes is < 0 or > 1000 || balls is < 0 or > 1_000_000 || !(seconds >= 0))
                throw new ReplayRefusedException("the file is damaged");
            if (seconds > RunRecorder.MaxRecordedSeconds)
                throw new ReplayRefusedException(FormattableString.Invariant($"it claims a run of {seconds} s; no run longer than {RunRecorder.MaxRecordedSeconds} s is recorded"));
            var colors = r.ReadBytes(balls);
            int catchCount = r.ReadInt32();
            if (catchCount < 0 || catchCount > balls) throw new ReplayRefusedException("the file is damaged");
            var catches = new List<ReplayCatch>(catchCount);
            for (int i = 0; i < catchCount; i++) catches.Add(new ReplayCatch(r.ReadInt32(), r.ReadInt32(), r.ReadSingle()));
            int sampleCount = r.ReadInt32();
            int length = r.ReadInt32();
            if (sampleCount < 0 || length < 0 || length > body.Length) throw new ReplayRefusedException("the file is damaged");
            // One sample each 60th of a second of the run, and the last one twice at most.
            // One sample each 60th of a second of the run, and the last one twice at most: a run's time is backed
            // by its samples, so the time a replay claims is bounded by what it unpacks to.
            if (Math.Abs(sampleCount - seconds * Replay.SampleRate) > 3)
                throw new ReplayRefusedException($"it holds {sampleCount} samples, where a run of {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s has {MathF.Floor(seconds * Replay.SampleRate) + 1}");
            var samples = r.ReadBytes(length);
            if (samples.Length != length || colors.Length != balls) throw new ReplayRefusedException("the file is damaged");
            samples = version >= 2
                ? SampleColumns.Join(samples, sampleCount, holes, balls)
                : SampleColumns.Coarsen(samples, sampleCount, holes, balls, Replay.Version1UnitsPerUnit);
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
    {
        error = null;
        try
        {
            StoredFiles.WriteAtomic(path, Encode(replay));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static readonly EngineLocal<WriteFailures?> Failures = new();

    /// <summary>The player's kept replay of a level, as a stored file of the game's data folder.</summary>
    public static StoredFile StoredBest(string dataFolder, string level, EngineLog log)
    {
        var failures = Engine.HasCurrent && Engine.Current.Log == log ? Failures.Value ??= new WriteFailures(log, "Replays", "a replay") : null;
        return new StoredFile(PathOf(dataFolder, level), "Replay", "the replay", MaxBytes, log, "kept no replay of the level", failures);
    }

    /// <summary>
    /// The player's best run of <paramref name="level"/>, checked against the level as it stands in
    /// <paramref name="levelsFolder"/>; null with the reason when it cannot be shown. A damaged file is moved aside
    /// (and said); one of a level that has changed since stays, as the player's record of that run.
    /// </summary>
    public static Replay? LoadBest(string dataFolder, string level, string levelsFolder, EngineLog log, out string? reason)
    {
        var path = PathOf(dataFolder, level);
        bool damaged = true;
        try
        {
            var replay = Decode(Read(path));
            damaged = false;
            if (replay.Level != level) throw new ReplayRefusedException($"it is a replay of {replay.Level}, not of {level}");
            string hash;
            try { hash = ParTable.HashOfFile(LevelLoader.FileOf(levelsFolder, level)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hash = ""; }
            if (replay.LevelHash != hash) throw new ReplayRefusedException("the level has changed since this run was played");
            var levelData = LevelLoader.Load(levelsFolder, level);
            damaged = true;
            Verify(replay, levelData);
            reason = null;
            return replay;
        }
        catch (Exception e) when (e is ReplayRefusedException or LevelFileException)
        {
            reason = e.Message;
            if (damaged && Path.Exists(path)) StoredBest(dataFolder, level, log).Refuse("cannot be shown (" + e.Message + ")");
            else log.Warning($"The replay {path} is refused: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the replay at <paramref name="path"/> and checks that it is one of <paramref name="level"/> as the level
    /// file now stands. Throws <see cref="ReplayRefusedException"/> with the reason otherwise.
    /// </summary>
    public static Replay Load(string path, string level, string? levelHash)
    {
        var replay = Decode(Read(path));
        if (replay.Level != level) throw new ReplayRefusedException($"it is a replay of {replay.Level}, not of {level}");
        if (levelHash != null && replay.LevelHash != levelHash)
            throw new ReplayRefusedException("the level has changed since this run was played");
        return replay;
    }

    /// <summary>The bytes of the replay file at <paramref name="path"/>; <see cref="ReplayRefusedException"/> when it cannot be read.</summary>
    public static byte[] Read(string path)
    {
        var read = StoredFiles.Read(path, MaxBytes);
        if (read.Missing) throw new ReplayRefusedException("there is no such replay");
        if (read.Fault != null) throw new ReplayRefusedException("the file " + read.Fault);
        return read.Bytes!;
    }

    /// <summary>
    /// Checks the whole replay against <paramref name="level"/> before it is shown: every sample decodes and the
    /// samples end where the recording ended; every catch is of a ball that was on the board, into one of the level's
    /// holes that takes its colour, at most once, in time order within the run. Throws
    /// <see cref="ReplayRefusedException"/> with the first thing that does not hold.
    /// </summary>
    public static void Verify(Replay replay, LevelData level)
    {
        if (replay.HoleCount != level.Holes.Count)
            throw new ReplayRefusedException($"it was recorded on {replay.HoleCount} holes; the level has {level.Holes.Count}");
        foreach (var c in replay.BallColors)
            if (c >= BallColorTable.Count) throw new ReplayRefusedException($"it names a ball colour {c}, which the game does not have");
        var playback = new ReplayPlayback(replay);
        while (playback.Advance()) { }
        if (!playback.AllSamplesRead)
            throw new ReplayRefusedException("the file is damaged (its samples do not end where the recording ended)");
        var caught = new HashSet<int>();
        float last = 0f;
        foreach (var c in replay.Catches)
        {
            string what = FormattableString.Invariant($"a catch of ball {c.Ball} in hole {c.Hole} at {c.Time} s");
            if (c.Ball < 0 || c.Ball >= replay.BallColors.Length) throw new ReplayRefusedException($"{what} names a ball the run never had");
            if (c.Hole < 0 || c.Hole >= level.Holes.Count) throw new ReplayRefusedException($"{what} names a hole the level does not have");
            if (!(c.Time >= last) || c.Time > replay.Seconds + 1e-3f) throw new ReplayRefusedException($"{what} is out of the run's time order");
            if (!caught.Add(c.Ball)) throw new ReplayRefusedException($"{what} catches the ball a second time");
            if (!Takes(level.Holes, c.Hole, (BallColor)replay.BallColors[c.Ball]))
                throw new ReplayRefusedException($"{what} puts a {(BallColor)replay.BallColors[c.Ball]} ball in a {level.Holes[c.Hole].Type} hole");
            last = c.Time;
        }
    }

    /// <summary>Whether hole <paramref name="hole"/> catches a ball of <paramref name="colour"/>: white balls go anywhere; a coloured one into its own colour, or a white hole when the level has none of its colour.</summary>
    private static bool Takes(IReadOnlyList<HoleData> holes, int hole, BallColor colour)
    {
        if (colour == BallColor.white || (int)holes[hole].Type == (int)colour) return true;
        if (holes[hole].Type != HoleType.white) return false;
        foreach (var h in holes)
            if ((int)h.Type == (int)colour) return false;
        return true;
    }
}

/// <summary>Writes the samples of a run: small whole numbers as variable-length bytes, into one growing buffer.</summary>
internal sealed class SampleWriter(int capacity)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];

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
