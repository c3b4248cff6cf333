namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The 300 levels the game ships, held to the rules of a fair level set, and their pictures to the files.</summary>
public class ShippedLevelTests
{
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
        // Every idea is shown; in the second half of every pack most levels combine two ideas or more.
        Assert.Equal(LevelIdeas.All.Order(), Shipped.Value.SelectMany(l => l.Ideas).Distinct().Order());
        for (int pack = 0; pack < Levels.PackCount; pack++)
        {
            var late = Shipped.Value.Where(l => Levels.TryParse(l.Name, out int p, out int n) && p == pack && n > 50).ToList();
            Assert.True(late.Count(l => l.Ideas.Distinct().Count() > 1) * 2 > late.Count, $"pack {pack}: most of its later levels show one idea alone");
        }
    }

    [Fact]
    public void ThePicturesOfThePacksWereDrawnFromTheLevelFilesAsTheyAre()
    {
        var levels = Tiltfall.Tools.LevelForge.Forge.RepositoryLevelsFolder()!;
        var docs = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(levels))!, "docs");
        Assert.True(LevelPictureStamp.Text(levels) == File.ReadAllText(Path.Combine(docs, LevelPictureStamp.FileName)),
            "a level file changed after the pictures of its pack: run dotnet run --project tools/LevelPictures");
        for (int pack = 0; pack < Levels.PackCount; pack++)
            Assert.NotNull(Png.ReadSize(File.ReadAllBytes(Path.Combine(docs, LevelPictureStamp.PictureName(pack)))));
    }
}
