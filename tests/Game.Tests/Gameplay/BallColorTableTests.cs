/*
 * Compares the ball colour table with everything that must agree with it, from static data up to
 * finished play. The first two tests hold its rows against the two enums and against the
 * serializer's metadata for the level file. The two theories then take one colour per case from
 * EveryColour: one follows a ball through catch and replay, the other loads a level made from
 * counts and lets the autoplayer finish it. Each theory case works in a level folder of its own,
 * so cases share no files.
 */
using System.Text.Json;
using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// The ball colour table against the enums, the level file and a level played in each colour. The colours come
/// from the enum, not from the table, so a colour added to the enum and missed anywhere fails here, not in a level.
/// </summary>
public class BallColorTableTests
{
    public static TheoryData<BallColor> EveryColour() => new(Enum.GetValues<BallColor>());

    [Fact]
    public void The_table_has_one_row_per_colour_in_the_order_of_both_enums()
    {
        var balls = Enum.GetValues<BallColor>();
        var holes = Enum.GetValues<HoleType>();
        Assert.Equal(balls.Length, BallColorTable.Count);
        Assert.Equal(Enum.GetNames<BallColor>(), Enum.GetNames<HoleType>());
        Assert.Equal(balls.Select(b => (int)b), holes.Select(h => (int)h));
        // Values must run 0, 1, 2… without gaps or repeats, because a colour's value also serves
        // as an index, as in BallCounts[(int)colour] below. Values 0, 1, 3 would fail here.
        Assert.Equal(Enumerable.Range(0, balls.Length), balls.Select(b => (int)b));
        for (int i = 0; i < balls.Length; i++)
        {
            var row = BallColorTable.All[i];
            Assert.Equal(balls[i], row.Ball);
            Assert.Equal(holes[i], row.Hole);
            Assert.Equal(balls[i].ToString(), row.Name);
        }
        // Each column is boxed to object so that one loop can check them all; two rows sharing a
        // value make the distinct count smaller than the length.
        foreach (var distinct in new[]
        {
            BallColorTable.All.Select(r => r.Name).ToArray<object>(),
            BallColorTable.All.Select(r => r.CountField).ToArray<object>(),
            BallColorTable.All.Select(r => r.Symbol).Cast<object>().ToArray(),
            BallColorTable.All.Select(r => r.Board).Cast<object>().ToArray(),
            BallColorTable.All.Select(r => r.Swatch).Cast<object>().ToArray(),
        })
            Assert.Equal(distinct.Length, distinct.Distinct().Count());
        // Distinctness alone would still let a single row through with no symbol.
        Assert.DoesNotContain(BallColorTable.All, r => r.Symbol == SurfaceSymbol.None);
    }

    [Fact]
    public void Every_count_field_of_the_level_file_is_one_rows_and_reads_its_own_count()
    {
        // Read from the serializer's own property list, so an int count added to the level file
        // without a table row breaks the comparison below.
        var countFields = LevelJsonContext.Default.LevelFile.Properties
            .Where(p => p.PropertyType == typeof(int) && p.Name.EndsWith("Balls", StringComparison.Ordinal))
            .Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(countFields, BallColorTable.All.Select(r => r.CountField).Order(StringComparer.Ordinal));

        foreach (var row in BallColorTable.All)
        {
            var file = JsonSerializer.Deserialize($$"""{ "{{row.CountField}}": 37 }""", LevelJsonContext.Default.LevelFile)!;
            // Only this row's field was set, so 37 must come back from this row and from no other.
            Assert.All(BallColorTable.All, other => Assert.Equal(other == row, other.FileCount(file) == 37));
        }
    }

    [Theory]
    [MemberData(nameof(EveryColour))]
    public void A_ball_of_each_colour_looks_its_own_drops_into_its_hole_and_plays_back(BallColor colour)
    {
        string name = colour.ToString();
        // The second ball lies away from the hole, so the catch leaves a ball in play; its X of 2
        // also lets the next line pick the subject by X = 0.
        using var world = InLevel(Level([Hole(name, 0, 0)], Ball(name, 0, 0), Ball(name, 2, -4)));
        var subject = world.Balls().Find(b => b.transform.position.X == 0)!;
        Assert.All(world.Balls(), b => Assert.Equal(colour, b.color));
        var look = subject.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(BallColorTable.Of(colour).Board, look.material.color);
        Assert.Equal(BallColorTable.Of(colour).Symbol, look.material.symbol);

        world.Step(3);
        Assert.True(subject.destroyable, "the ball's own hole takes it");
        Assert.True(world.StepUntil(() => !subject, 60));

        // Passing through Encode and Decode makes the check replay what the file format keeps, not
        // the recorder's live objects.
        var replay = ReplayFile.Decode(ReplayFile.Encode(RunRecorder.Current!.Snapshot()!));
        Assert.Contains(ReplayCheck.Report(replay), l => l.StartsWith("catch", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(EveryColour))]
    public void A_level_made_by_the_count_of_each_colour_is_won_by_the_autoplayer(BallColor colour)
    {
        var row = BallColorTable.Of(colour);
        var counts = string.Join(", ", BallColorTable.All.Select(r => $"\"{r.CountField}\": {(r == row ? 2 : 0)}"));
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-colour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // No balls are listed: with regenerateAtStart set, the two balls can come only from
            // the counts.
            File.WriteAllText(Path.Combine(folder, "e0s0.json"),
                $$"""{ "holes": [ { "type": "{{row.Name}}", "position": [0, 2] } ], "regenerateAtStart": true, {{counts}} }""");
            var level = LevelLoader.Load(folder, "e0s0");
            Assert.Equal(2, level.BallCounts[(int)colour]);
            var run = Autoplayer.Play("e0s0", folder, timeLimit: 60);
            Assert.Null(run.Error);
            Assert.True(run.Won, run.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
