/*
 * Holds the level files on disk against the two things they must agree with: the loader, which has
 * to accept a file for each pack and level number, and the forge, whose output has to match the
 * files it is responsible for.
 */
using Tiltfall.Tools.LevelForge;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The full level set: every scene of every pack has a file that loads, and the forged ones are the forge's.</summary>
public class GeneratedLevelTests
{
    [Fact]
    public void EveryLevelSceneHasAFileThatPassesTheLoadersChecks()
    {
        // Refusals are collected rather than thrown, so one run reports each bad level.
        var problems = new List<string>();
        for (int pack = 0; pack < Levels.PackCount; pack++)
        {
            for (int level = 1; level <= Levels.LevelsPerPack; level++)
            {
                try
                {
                    LevelLoader.Load(LevelLoader.DefaultFolder, Levels.SceneName(pack, level));
                }
                catch (LevelFileException e)
                {
                    problems.Add(e.Message);
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void TheForgeGivesTheSameFilesEveryRunAndTheShippedOnesAreItsOutput()
    {
        var first = Forge.GenerateAll().ToList();
        var second = Forge.GenerateAll().ToList();
        Assert.Equal(first, second);
        // Hand-made levels are left out of the forge's output, so their number comes off the full
        // set before the counts are compared.
        Assert.Equal(Levels.PackCount * Levels.LevelsPerPack - Forge.HandMade.Count, first.Count);
        Assert.DoesNotContain(first, f => Forge.HandMade.Contains(f.Name));
        foreach (var (name, json) in first)
            Assert.True(json == File.ReadAllText(LevelLoader.FileOf(LevelLoader.DefaultFolder, name)),
                $"{name}.json is not what the forge writes: run dotnet run --project tools/LevelForge");
    }
}
