using System.Globalization;
using System.Text;
using CsCheck;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>
/// The level reader fed damaged and made-up files: each either loads into a level that keeps every rule of a level
/// (inside the field, within the counts, every ball able to reach a hole that takes it) or is refused with a
/// message naming the file and the field; never an exception of another kind.
/// </summary>
public class LevelFuzzTests
{
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the reads below spell out the
    /// full name.
    /// </summary>
    private const string File = "content/levels/e1s7.json";

    private static readonly byte[][] Shipped = LevelLoader.ListLevels(LevelLoader.DefaultFolder)
        .Select(n => System.IO.File.ReadAllBytes(LevelLoader.FileOf(LevelLoader.DefaultFolder, n))).ToArray();

    /// <summary>
    /// Only LevelFileException is caught; any other exception passes through and fails the sample.
    /// </summary>
    private static void LoadsFairlyOrIsRefused(byte[] bytes)
    {
        LevelData level;
        try
        {
            level = LevelLoader.Parse(bytes, File, "e1s7");
        }
        catch (LevelFileException e)
        {
            Assert.Equal(File, e.FileName);
            Assert.StartsWith(File, e.Message);
            if (e.Field.Length > 0) Assert.Contains(e.Field + ": ", e.Message);
            return;
        }
        AssertFair(level);
    }

    private static void AssertFair(LevelData level)
    {
        static void Inside(Vector2 p, float x, float y) =>
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= x && MathF.Abs(p.Y) <= y, $"{p} outside ±{x}, ±{y}");

        Assert.InRange(level.Holes.Count, 1, LevelLoader.MaxHoles);
        // Posts and curved walls are laid down as boxes beside the level's own walls, each kind within its bound.
        Assert.InRange(level.Walls.Count(w => w.Part == WallPart.Wall), 0, LevelLoader.MaxWalls);
        Assert.InRange(level.Posts.Count, 0, LevelElements.MaxPosts);
        Assert.InRange(level.Arcs.Count, 0, LevelElements.MaxArcs);
        int mostArcPieces = (int)MathF.Ceiling(2 * MathF.PI * LevelElements.MaxArcRadius / LevelElements.ArcPieceLength);
        Assert.InRange(level.Walls.Count, 0,
            LevelLoader.MaxWalls + LevelElements.MaxPosts * LevelElements.PostBars + LevelElements.MaxArcs * mostArcPieces);
        Assert.NotNull(level.InitText);
        foreach (var w in level.Walls)
        {
            // A wall or a post stands where its file puts it, within ±8; a curved wall's pieces lie round a centre
            // within ±8, as far out as its radius.
            float reach = w.Part == WallPart.Arc ? 8 + LevelElements.MaxArcRadius : 8;
            Inside(w.Position, reach, reach);
            Assert.True(w.Size.X > 0 && w.Size.Y > 0 && w.Size.X <= 20 && w.Size.Y <= 20, $"wall size {w.Size}");
            Assert.True(float.IsFinite(w.Rotation));
        }
        foreach (var h in level.Holes)
        {
            Inside(h.Position, LevelLoader.MaxX, LevelLoader.MaxY);
            if (h.PathPoint is { } q) Inside(q, LevelLoader.MaxX, LevelLoader.MaxY);
            Assert.InRange(h.Speed, 0f, 10f);
            Assert.InRange((int)h.Type, 0, BallColorTable.Count - 1);
        }
        int[] counts = [.. level.BallCounts];
        if (level.RegenerateAtStart)
        {
            Assert.Empty(level.Balls);
            Assert.All(counts, c => Assert.InRange(c, 0, LevelLoader.MaxBalls));
            Assert.InRange(counts.Sum(), 1, LevelLoader.MaxBalls);
            for (int c = 0; c < counts.Length; c++)
                if (counts[c] > 0) Assert.True(LevelLoader.CanBeSunk((BallColor)c, level.Holes), $"{(BallColor)c} balls and no hole for them");
        }
        else
        {
            Assert.InRange(level.Balls.Count, 1, LevelLoader.MaxBalls);
            foreach (var b in level.Balls)
            {
                Inside(b.Position, LevelLoader.MaxX, LevelLoader.MaxY);
                Assert.True(LevelLoader.CanBeSunk(b.Color, level.Holes), $"a {b.Color} ball and no hole for it");
            }
        }
    }

    // Damaged copies of the shipped files: bytes flipped, cut out, repeated, or JSON pieces dropped in.

    private static readonly string[] Pieces =
    [
        "", "-", "0", "-0", "1e39", "-1e39", "1e-46", "10.0001", "2.61", "4.81", "NaN", "\"NaN\"", "Infinity", "null", "true",
        "\"\"", "\"red\"", "[]", "{}", "[0]", "[0, 0, 0]", "[1e39, 0]", ",", ":", "[", "]", "{", "}", "\"", "//", "/*", "\\u0000",
        "\"regenerateAtStart\": true,", "\"holes\": [],", "\"speed\": 11,", "\"pathPoint\": [9, 9],", "2147483648", "-2147483649",
        "\u00e9", "\ufeff", "\ud800",
    ];

    /// <summary>
    /// Kinds 4 and 5, which swap a value, are drawn six times out of seven; the cruder kinds 0 to 3
    /// share the rest, as they mostly end in broken JSON. The position is a fraction of the length,
    /// so it fits files of any size.
    /// </summary>
    private static readonly Gen<(int Kind, double At, int Length, int Piece)> Mutation =
        Gen.Select(Gen.Frequency((1, Gen.Int[0, 3]), (6, Gen.Int[4, 5])), Gen.Double[0, 1], Gen.Int[1, 40], Gen.Int[0, Pieces.Length - 1]);

    /// <summary>
    /// Applies the mutations: a bit flipped, a run cut out or repeated, a piece dropped in, or (most often) the next
    /// number or text value after a point replaced by a piece, which keeps the file readable JSON more often than not.
    /// </summary>
    private static byte[] Mutate(byte[] original, (int Kind, double At, int Length, int Piece)[] mutations, int seed)
    {
        // Works on a copy, so the arrays in Shipped stay as they were read for the next sample.
        // Each mutation sees the bytes as the previous one left them.
        var bytes = new List<byte>(original);
        foreach (var (kind, at, length, piece) in mutations)
        {
            // A fraction of 1 gives the position just past the last byte, which is why the bit
            // flip has a guard. The run is cut at the end: at 190 of 200 bytes, a length of 40
            // becomes 10.
            int i = Math.Min(bytes.Count, (int)(at * bytes.Count));
            int n = Math.Min(length, bytes.Count - i);
            // The lone surrogate among the pieces cannot be encoded and becomes the replacement
            // character's three bytes.
            var text = Encoding.UTF8.GetBytes(Pieces[piece]);
            switch (kind)
            {
                // The low three bits of the seed choose the bit, also when the seed is negative,
                // and counting up makes a later flip take the next bit.
                case 0 when i < bytes.Count: bytes[i] = (byte)(bytes[i] ^ (1 << (seed++ & 7))); break;
                case 1: bytes.RemoveRange(i, n); break;
                case 2: bytes.InsertRange(i, bytes.GetRange(i, n)); break;
                case 3: bytes.InsertRange(i, text); break;
                case 4:
                    // The next number.
                    int start = i;
                    while (start < bytes.Count && !IsNumber(bytes[start])) start++;
                    // The start must be a digit or minus; the point, exponent and plus are taken
                    // only once inside a number, so -2.5 goes as a whole. Landing inside a number
                    // replaces just its tail. If no number follows, nothing is removed and the
                    // piece is added at the end.
                    int end = start;
                    while (end < bytes.Count && (IsNumber(bytes[end]) || bytes[end] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+')) end++;
                    bytes.RemoveRange(start, end - start);
                    bytes.InsertRange(start, text);
                    break;
                default:
                    // The next text after a colon: a colour, an intro key.
                    int colon = bytes.IndexOf((byte)':', i);
                    // These breaks leave the switch, not the loop: this mutation does nothing and
                    // the next one still runs.
                    if (colon < 0) break;
                    int open = colon + 1;
                    while (open < bytes.Count && bytes[open] == ' ') open++;
                    if (open >= bytes.Count || bytes[open] != '"') break;
                    int close = bytes.IndexOf((byte)'"', open + 1);
                    if (close < 0) break;
                    // Both quotes go with the text, so the piece stands as a value of its own:
                    // "type": "red" can become "type": null.
                    bytes.RemoveRange(open, close + 1 - open);
                    bytes.InsertRange(open, text);
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static bool IsNumber(byte b) => b is (byte)'-' or (>= (byte)'0' and <= (byte)'9');

    [Fact]
    public void DamagedCopiesOfTheShippedLevelsLoadFairlyOrAreRefused()
    {
        Gen.Select(Gen.Int[0, Shipped.Length - 1], Mutation.Array[1, 3], Gen.Int)
            .Sample((file, mutations, seed) => LoadsFairlyOrIsRefused(Mutate(Shipped[file], mutations, seed)), iter: 6_000);
    }

    // Made-up files: every field of a level, with values near and past each limit, and values of the wrong kind.

    private static Gen<string> Number(float low, float high) => Gen.Frequency(
        (300, Gen.Float[low, high].Select(f => f.ToString("R", CultureInfo.InvariantCulture))),
        (20, Gen.OneOf("0", "-0", "2.6", "-2.6", "4.8", "-4.8", "2.6000001", "4.8000002", "10", "10.000001", "20", "20.000002", "8", "-8.000001")),
        (1, Gen.OneOf("1e39", "-1e39", "1e-45", "null", "\"1\"", "true", "[]")));

    /// <summary>
    /// The second form draws zero to three numbers from x alone, mostly to get the wrong number of
    /// coordinates.
    /// </summary>
    private static Gen<string> Point(Gen<string> x, Gen<string> y) => Gen.Frequency(
        (100, Gen.Select(x, y).Select((a, b) => $"[{a}, {b}]")),
        (1, x.Array[0, 3].Select(a => "[" + string.Join(", ", a) + "]")),
        (1, Gen.OneOf("null", "\"[0, 0]\"", "{}", "0")));

    // Values inside their ranges, now and then one on or just past an edge (the constants above).
    private static readonly Gen<string> FieldPoint = Point(Number(-LevelLoader.MaxX, LevelLoader.MaxX), Number(-LevelLoader.MaxY, LevelLoader.MaxY));
    private static readonly Gen<string> WallPoint = Point(Number(-8f, 8f), Number(-8f, 8f));
    private static readonly Gen<string> WallSize = Point(Number(0.05f, 20f), Number(0.05f, 20f));

    private static readonly Gen<string> Colour = Gen.Frequency(
        (100, Gen.OneOf(BallColorTable.All.Select(c => $"\"{c.Name}\"").ToArray())),
        (1, Gen.OneOf("\"purple\"", "\"\"", "\"White\"", "null", "0", "[]")));

    /// <summary>
    /// A C# null leaves the field out, whereas the text "null" writes it with a JSON null; the
    /// loader has to cope with both.
    /// </summary>
    private static string Fields(params (string Name, string? Value)[] fields)
        => "{ " + string.Join(", ", fields.Where(f => f.Value != null).Select(f => $"\"{f.Name}\": {f.Value}")) + " }";

    private static Gen<string?> Maybe(Gen<string> value) => Gen.Frequency((60, value.Select(v => (string?)v)), (1, Gen.Const((string?)null)));

    private static readonly Gen<string> Wall = Gen.Select(Maybe(WallPoint), Maybe(WallSize), Maybe(Number(-720f, 720f)))
        .Select((p, s, r) => Fields(("position", p), ("size", s), ("rotation", r)));

    /// <summary>
    /// The path point is left out about three times in five, so both still and moving holes are
    /// common.
    /// </summary>
    private static readonly Gen<string> Hole = Gen.Select(Maybe(Colour), Maybe(FieldPoint), Gen.Frequency((3, Gen.Const((string?)null)), (2, Maybe(FieldPoint))), Maybe(Number(0f, 10f)))
        .Select((t, p, q, s) => Fields(("type", t), ("position", p), ("pathPoint", q), ("speed", s)));

    private static readonly Gen<string> Ball = Gen.Select(Maybe(Colour), Maybe(FieldPoint)).Select((c, p) => Fields(("color", c), ("position", p)));

    /// <summary>A list of items: usually a few, sometimes around a limit, now and then not a list at all.</summary>
    private static Gen<string?> List(Gen<string> item, int limit) => Gen.Frequency(
        (40, item.Array[0, 6].Select(a => (string?)("[" + string.Join(", ", a) + "]"))),
        (1, Gen.Select(item, Gen.Int[limit - 1, limit + 2]).Select((i, n) => (string?)("[" + string.Join(", ", Enumerable.Repeat(i, n)) + "]"))),
        (1, Gen.OneOf((string?)null, "null", "{}", "3")));

    /// <summary>
    /// Four counts of at most 15 add up to at most 60, so the usual draw stays within the ball
    /// limit; the second range crosses both ends.
    /// </summary>
    private static readonly Gen<string> Count = Gen.Frequency(
        (40, Gen.Int[0, 15].Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (4, Gen.Int[-2, 62].Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.OneOf("1.5", "2147483648", "null", "\"3\"")));

    /// <summary>
    /// Listed balls together with a true regenerateAtStart are refused, so that branch of
    /// AssertFair is reached only when the draw lists no balls.
    /// </summary>
    private static readonly Gen<string> MadeUp = Gen.Select(
            Gen.Select(List(Wall, LevelLoader.MaxWalls), List(Hole, LevelLoader.MaxHoles), List(Ball, LevelLoader.MaxBalls)),
            Gen.Select(Maybe(Gen.Frequency((20, Gen.OneOf("true", "false")), (1, Gen.OneOf("1", "\"true\"")))), Maybe(Count), Maybe(Count), Maybe(Count), Maybe(Count)),
            Maybe(Gen.Frequency((20, Gen.OneOf("\"\"", "\"intro_first\"")), (1, Gen.OneOf("null", "7")))))
        .Select((lists, regen, intro) => Fields(
            ("walls", lists.Item1), ("holes", lists.Item2), ("balls", lists.Item3), ("regenerateAtStart", regen.Item1),
            ("whiteBalls", regen.Item2), ("redBalls", regen.Item3), ("blueBalls", regen.Item4), ("yellowBalls", regen.Item5),
            ("initText", intro)));

    [Fact]
    public void MadeUpLevelFilesLoadFairlyOrAreRefused()
    {
        MadeUp.Sample(json => LoadsFairlyOrIsRefused(Encoding.UTF8.GetBytes(json)), iter: 6_000);
    }
}
