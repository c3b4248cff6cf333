/*
 * Holds the set of levels in the default folder to the level rules, and the pictures in the docs
 * folder to the level files. The levels are loaded once and shared, and the tests on ideas and
 * layouts compare levels with one another, so a change to one file can fail a test through its
 * neighbours. Pars come from their own table, looked up by scene name, and are judged by block
 * medians and a rank correlation worked out by the helpers here.
 */
namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The 300 levels the game ships, held to the rules of a fair level set, and their pictures to the files.</summary>
public class ShippedLevelTests
{
    /// <summary>
    /// Loaded by whichever test asks first and then shared, so no test may change the list or its
    /// levels. Lazy keeps an exception too: one unreadable file fails each test that uses this.
    /// </summary>
    private static readonly Lazy<List<LevelData>> Shipped = new(() => LevelSet.LoadAll(LevelLoader.DefaultFolder));

    [Fact]
    public void EveryLevelKeepsTheRulesOfAFairLevel()
    {
        var problems = Shipped.Value.SelectMany(l => LevelRules.Problems(l).Select(p => $"{l.Name}: {p}")).ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryEasyLevelAfterTheFifthHasAWall() => Assert.Empty(LevelSet.OpenBoardProblems(Shipped.Value));

    [Fact]
    public void NoTwoLevelsShareALayoutMirroredOrNot() => Assert.Empty(LevelSet.SharedLayouts(Shipped.Value));

    [Fact]
    public void EachPackTeachesItsIdeasOneAtATimeThenCombinesThem()
    {
        Assert.Empty(LevelSet.TeachingProblems(Shipped.Value));
        // Every idea is shown; the second half of every pack combines ideas more often than the first, in at
        // least half its levels.
        Assert.Equal(LevelIdeas.All.Order(), Shipped.Value.SelectMany(l => l.Ideas).Distinct().Order());
        for (int pack = 0; pack < Levels.PackCount; pack++)
        {
            // Counts levels of this pack with two or more distinct ideas, numbers 1 to 50 when
            // late is false and above 50 when true. With 20 early and 25 late both checks below
            // pass, as 25 * 2 is just 50; 24 late would fail the second.
            int Combined(bool late) => Shipped.Value.Count(l => Levels.TryParse(l.Name, out int p, out int n) && p == pack && (n > 50) == late && l.Ideas.Distinct().Count() > 1);
            Assert.True(Combined(true) > Combined(false), $"pack {pack}: its second half combines ideas no more often than its first");
            Assert.True(Combined(true) * 2 >= 50, $"pack {pack}: most of its later levels show one idea alone");
        }
    }

    [Fact]
    public void EachPacksParsRiseBlockByBlockAndWithTheLevelNumber()
    {
        var pars = ParTable.Load(LevelLoader.DefaultFolder, out var error);
        Assert.Null(error);
        // Lets the first pack pass the comparison with a pack before it.
        float previousLast = float.MaxValue;
        for (int pack = 0; pack < Levels.PackCount; pack++)
        {
            // A level without a par becomes NaN, which the next line can find because Equals,
            // unlike ==, treats NaN as equal to itself.
            var par = Enumerable.Range(1, Levels.LevelsPerPack).Select(n => pars.Of(Levels.SceneName(pack, n)) ?? float.NaN).ToArray();
            Assert.DoesNotContain(float.NaN, par);
            // Ten blocks of ten levels: b = 3 covers levels 31 to 40.
            var medians = Enumerable.Range(0, 10).Select(b => Median(par.Skip(b * 10).Take(10))).ToArray();
            for (int b = 1; b < 10; b++) Assert.True(medians[b] >= medians[b - 1], $"pack {pack}: block {b + 1} ({medians[b]} s) below block {b} ({medians[b - 1]} s)");
            Assert.True(medians[0] < previousLast, $"pack {pack} starts at {medians[0]} s, not below the last block of the pack before ({previousLast} s)");
            previousLast = medians[9];
            float rho = RankCorrelation(par, Enumerable.Range(0, par.Length).Select(i => (float)i).ToArray());
            Assert.True(rho >= 0.9f, $"pack {pack}: the rank correlation of par with the level number is {rho:0.000}");
        }
    }

    private static float Median(IEnumerable<float> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Spearman's rank correlation, ties given their mean rank.</summary>
    private static float RankCorrelation(float[] a, float[] b)
    {
        static double[] Ranks(float[] v)
        {
            var order = Enumerable.Range(0, v.Length).OrderBy(i => v[i]).ToArray();
            var ranks = new double[v.Length];
            for (int i = 0; i < order.Length;)
            {
                int j = i;
                while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
                // Tied values share the mean of their places, counted from 0: for 5, 3, 5 the 3
                // gets 0 and both fives get (1 + 2) / 2 = 1.5.
                for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
                i = j + 1;
            }
            return ranks;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        // If either side is all ties this is 0 / 0, and the NaN fails the caller's >= 0.9.
        return (float)(cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(y => (y - mb) * (y - mb))));
    }

    [Fact]
    public void ThePicturesOfThePacksWereDrawnFromTheLevelFilesAsTheyAre()
    {
        var levels = Tiltfall.Tools.LevelForge.Forge.RepositoryLevelsFolder()!;
        // Two steps up from the levels folder, then down into docs.
        var docs = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(levels))!, "docs");
        Assert.True(LevelPictureStamp.Text(levels) == File.ReadAllText(Path.Combine(docs, LevelPictureStamp.FileName)),
            "a level file changed after the pictures of its pack: run dotnet run --project tools/LevelPictures");
        for (int pack = 0; pack < Levels.PackCount; pack++)
            Assert.NotNull(Png.ReadSize(File.ReadAllBytes(Path.Combine(docs, LevelPictureStamp.PictureName(pack)))));
    }
}
