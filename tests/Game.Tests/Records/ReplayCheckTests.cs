/*
 * Tests ReplayCheck.Check, which reads a replay file, plays it against the levels folder and
 * returns its lines or throws ReplayRefusedException. One recorded run is shared by the tests;
 * each case spoils a copy of it, packs it again as a proper file, writes it to a temporary path
 * and expects a refusal naming the fault. Since packing happens after the spoiling, the checksum
 * matches and the contents themselves must be checked. A last test passes the whole run and
 * compares the printed catches.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Tiltfall.Game.Tests.Records;

/// <summary>The replay check refuses, with the reason, every replay the game would not show.</summary>
public class ReplayCheckTests
{
    /// <summary>
    /// Played once, on first use, and shared, since a run of six seconds is costly to repeat. The
    /// trip through Encode and Decode gives the replay the values a file would hold. At least one
    /// catch is required because the spoiled cases start from Catches[0]. Tests must not write into
    /// its arrays.
    /// </summary>
    private static readonly Lazy<Replay> Run = new(() =>
    {
        var (host, recorder) = ReplayTests.PlayBusiest(6, 0.5f);
        using (host)
        {
            Assert.NotEmpty(recorder.Catches);
            return ReplayFile.Decode(ReplayFile.Encode(recorder.Snapshot()!));
        }
    });

    /// <summary>
    /// Builds a new replay with the given parts exchanged; a part left null is taken from r by
    /// reference, so r and the result then share the same array or list.
    /// </summary>
    private static Replay With(Replay r, byte[]? samples = null, byte[]? colors = null, List<ReplayCatch>? catches = null,
        float? seconds = null, int? sampleCount = null) => new()
        {
            Level = r.Level, LevelHash = r.LevelHash, Seconds = seconds ?? r.Seconds, Won = r.Won, HoleCount = r.HoleCount,
            BallColors = colors ?? r.BallColors, Catches = catches ?? r.Catches, Samples = samples ?? r.Samples,
            SampleCount = sampleCount ?? r.SampleCount,
        };

    /// <summary>Each spoils a whole, correctly packed replay: only checking what it says finds the fault.</summary>
    public static TheoryData<string, string> Spoiled => new()
    {
        { "samples replaced by random bytes", "damaged" },
        { "samples cut in half", "damaged" },
        { "a ball of colour 4", "colour 4" },
        { "a catch in hole 999", "hole the level does not have" },
        { "a catch of a ball never seen", "ball the run never had" },
        { "a ball caught twice", "second time" },
        { "a run of a million seconds", "no run longer than" },
        { "a time its samples do not cover", "samples" },
        { "a file that unpacks to gigabytes", "unpacks to more than" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void ASpoiledReplayIsRefusedWithTheReason(string what, string reason)
    {
        var r = Run.Value;
        var random = new byte[r.Samples.Length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(random);
        var first = r.Catches[0];
        // Pack takes the sample bytes as given, so it serves the cases with broken samples; Encode
        // builds them from the replay and serves the cases with false facts. Ball numbers start at
        // 0, so BallColors.Length is the first number no ball has. The names must match those in
        // Spoiled exactly: an unmatched one falls through to Bomb.
        byte[] file = what switch
        {
            "samples replaced by random bytes" => ReplayFile.Pack(r, random),
            "samples cut in half" => ReplayFile.Pack(r, Columns(r)[..(Columns(r).Length / 2)]),
            "a ball of colour 4" => ReplayFile.Encode(With(r, colors: [4, .. r.BallColors[1..]])),
            "a catch in hole 999" => ReplayFile.Encode(With(r, catches: [first with { Hole = 999 }, .. r.Catches[1..]])),
            "a catch of a ball never seen" => ReplayFile.Encode(With(r, catches: [first with { Ball = r.BallColors.Length }])),
            "a ball caught twice" => ReplayFile.Encode(With(r, catches: [first, first])),
            "a run of a million seconds" => ReplayFile.Encode(With(r, seconds: 1e6f)),
            "a time its samples do not cover" => ReplayFile.Encode(With(r, seconds: r.Seconds * 2)),
            _ => Bomb(),
        };
        string path = Path.Combine(Path.GetTempPath(), "tiltfall-check-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            File.WriteAllBytes(path, file);
            // Counts bytes allocated in total, not those still alive, so memory taken and released
            // again is counted too. The limit of 1L << 30 is 1 GiB.
            long before = GC.GetTotalAllocatedBytes();
            var refused = Assert.ThrowsAny<Exception>(() => ReplayCheck.Check(path, LevelLoader.DefaultFolder));
            // ThrowsAny lets any exception through to this line, which then demands the refusal
            // type: an index error or a failed allocation inside the decoder is a failure even
            // though the file was not accepted.
            Assert.IsType<ReplayRefusedException>(refused);
            Assert.Contains(reason, refused.Message);
            Assert.InRange(GC.GetTotalAllocatedBytes() - before, 0, 1L << 30);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AWholeReplayIsPlayedAndItsCatchesPrinted()
    {
        var r = Run.Value;
        string path = Path.Combine(Path.GetTempPath(), "tiltfall-check-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            File.WriteAllBytes(path, ReplayFile.Encode(r));
            var lines = ReplayCheck.Check(path, LevelLoader.DefaultFolder);
            // Compares the lines in order, so a catch that is missing, added, out of turn or at
            // another time fails. Other lines of the report are ignored.
            Assert.Equal(r.Catches.Select(c => ReplayCheck.CatchLine(c.Ball, c.Hole, c.Time)), lines.Where(l => l.StartsWith("catch ", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The samples arranged by columns, the form in which Pack expects them; the caller cuts this
    /// array in half.
    /// </summary>
    private static byte[] Columns(Replay r) => SampleColumns.Split(r.Samples, r.SampleCount, r.HoleCount, r.BallColors.Length);

    /// <summary>A replay file of 256 MB of zeros packed small, as a hostile one would be.</summary>
    private static byte[] Bomb()
    {
        var packed = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        // The head is eight bytes, both numbers little-endian: the magic at offset 0 and the
        // version at offset 4. The compressed body follows, then a SHA-256 of everything before
        // it.
        BinaryPrimitives.WriteUInt32LittleEndian(head, ReplayFile.Magic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], ReplayFile.Version);
        packed.Write(head);
        // Closing the compressor at the end of the block writes out its last bytes, which must
        // happen before the hash is taken. Without leaveOpen it would close the stream too, and
        // the hash could not be appended.
        using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // 256 writes of 1 MiB make 268,435,456 bytes unpacked, while only one MiB is ever held
            // here.
            for (int i = 0; i < 256; i++) brotli.Write(zeros);
        }
        // The hash is computed before Write adds it, so it covers the head and body but not
        // itself. With a right checksum, the file can only be refused for its unpacked size.
        packed.Write(SHA256.HashData(packed.ToArray()));
        return packed.ToArray();
    }
}
