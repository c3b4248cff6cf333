/*
 * Checks the par table that ships beside the levels and the rules ParTable follows. Two tests read
 * the real levels folder: one asks that each listed level has a par whose stored hash matches its
 * file, the other that loading and saving the table leaves its text unchanged. The others test
 * rounding on fixed numbers and staleness in a temporary folder. A par goes stale through its
 * hash: Set stores the hash of the level file beside the time, and a later HashOfFile that differs
 * means the par was measured on another layout.
 */
namespace Tiltfall.Game.Tests.Records;

/// <summary>The shipped pars: one for every level, measured on the level file as it stands.</summary>
public class ParFileTests
{
    /// <summary>content/levels of the source tree (the copy next to the tests is made from it at build).</summary>
    private static string SourceLevels()
    {
        // Climbs from the folder of the test binaries towards the drive root until a folder holds
        // the solution file, so the pars are checked against the source levels and not the copy
        // made at build.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.slnx"))) return Path.Combine(dir.FullName, "content", "levels");
        // Reached when no parent holds the solution file, for instance when the tests run away
        // from the source tree.
        return LevelLoader.DefaultFolder;
    }

    [Fact]
    public void Every_level_has_a_par_made_on_its_level_file_as_it_stands()
    {
        string folder = SourceLevels();
        var par = ParTable.Load(folder, out var error);
        Assert.Null(error);
        var levels = LevelLoader.ListLevels(folder);
        // Pins the number of levels, so an empty or half-read folder cannot pass the checks below
        // with nothing to check. Adding or removing a level means changing this number.
        Assert.Equal(300, levels.Count);
        var missing = levels.Where(l => par.Of(l) == null).ToList();
        // Levels without a par are left out here, so each faulty level is named in one list only.
        var stale = levels.Where(l => par.Of(l) != null && par.HashOf(l) != ParTable.HashOfFile(LevelLoader.FileOf(folder, l))).ToList();
        const string fix = "; make the pars again with: dotnet run -c Release --project tools/LevelTools -- validate-levels";
        Assert.True(missing.Count == 0, "levels without a par: " + string.Join(" ", missing) + fix);
        Assert.True(stale.Count == 0, "levels changed since their par was made: " + string.Join(" ", stale) + fix);
        // A stored par must already be a rounded one: rounding 4.5 gives 4.5 again, while a 4.3
        // written by hand would become 4.5 and fail.
        Assert.All(levels, l => Assert.Equal(par.Of(l)!.Value, ParTable.RoundUp(par.Of(l)!.Value)));
    }

    /// <summary>
    /// Rounding goes up to a multiple of 0.5 and leaves exact multiples alone: 2.0 stays 2.0, 2.01
    /// becomes 2.5, and 0.1 becomes 0.5, not 0.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2.0f)]
    [InlineData(2.01f, 2.5f)]
    [InlineData(2.49f, 2.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0.1f, 0.5f)]
    public void A_par_is_rounded_up_to_the_next_half_second(float seconds, float par)
        => Assert.Equal(par, ParTable.RoundUp(seconds));

    [Fact]
    public void A_level_whose_file_changed_shows_as_stale()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiltfall-par-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = LevelLoader.FileOf(folder, "e0s0");
            File.WriteAllText(file, "{ \"holes\": [ { \"type\": \"white\", \"position\": [0, 3] } ], \"balls\": [] }\n");
            var table = new ParTable();
            table.Set("e0s0", 4.5f, ParTable.HashOfFile(file));
            Assert.True(table.Save(folder, out _));
            var read = ParTable.Load(folder, out var error);
            Assert.Null(error);
            Assert.Equal(4.5f, read.Of("e0s0"));
            Assert.Equal(ParTable.HashOfFile(file), read.HashOf("e0s0"));
            // Line ends as another checkout writes them change nothing; a changed level does.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\n", "\r\n"));
            Assert.Equal(read.HashOf("e0s0"), ParTable.HashOfFile(file));
            // Moves the hole by one unit. The JSON stays well formed, so only the hash can show
            // that the par no longer belongs to this level.
            File.WriteAllText(file, File.ReadAllText(file).Replace("[0, 3]", "[0, 2]"));
            Assert.NotEqual(read.HashOf("e0s0"), ParTable.HashOfFile(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_par_file_read_and_written_again_is_the_same_file_byte_for_byte()
    {
        // validate-levels rewrites the file from the table it read: a level whose par did not change must not show in a review.
        string folder = SourceLevels();
        var table = ParTable.Load(folder, out var error);
        Assert.Null(error);
        var copy = Path.Combine(Path.GetTempPath(), "tiltfall-par-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            // Passing the error as the assertion message makes a failed save say why.
            Assert.True(table.Save(copy, out error), error);
            Assert.Equal(File.ReadAllText(Path.Combine(folder, ParTable.FileName)), File.ReadAllText(Path.Combine(copy, ParTable.FileName)));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
