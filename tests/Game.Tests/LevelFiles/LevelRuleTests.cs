using System.Text;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The rules of a fair level, each on a small board that breaks it and one that keeps it.</summary>
public class LevelRuleTests
{
    private static LevelData Parse(string body) => LevelLoader.Parse(Encoding.UTF8.GetBytes("{" + body + "}"), "e1s5.json", "e1s5");

    private const string Balls = """ "balls": [ { "color": "white", "position": [-1, -4] }, { "color": "red", "position": [1, -4] } ] """;

    public static TheoryData<string, string?> Boards => new()
    {
        // A bar across with an opening: 0.7 wide wedges balls, 1.2 lets three through, 0.2 lets none in.
        { """ "walls": [ { "position": [-1.75, 0], "size": [2.2, 0.25] }, { "position": [1.6, 0], "size": [2.5, 0.25] } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "wedge" },
        { """ "walls": [ { "position": [-1.9, 0], "size": [1.9, 0.25] }, { "position": [1.6, 0], "size": [2.5, 0.25] } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, null },
        // A post 0.6 from the frame wedges balls against it.
        { """ "posts": [ { "position": [1.8, 0], "radius": 0.3 } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "posts[0] and the frame" },
        // A wall closing the top off: the balls cannot reach the holes.
        { """ "walls": [ { "position": [0, 1], "size": [6, 0.3] } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "cannot roll" },
        // White first: a hole in the one opening the balls must take, with a red ball among them, is unfair...
        { """ "walls": [ { "position": [-1.75, 0], "size": [1.9, 0.25] }, { "position": [1.75, 0], "size": [1.9, 0.25] } ], "holes": [ { "type": "white", "position": [0, 0] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "passage" },
        // ...and with white balls only it is a hole like another.
        { """ "walls": [ { "position": [-1.75, 0], "size": [1.9, 0.25] }, { "position": [1.75, 0], "size": [1.9, 0.25] } ], "holes": [ { "type": "white", "position": [0, 0] }, { "type": "white", "position": [1, 3] } ], "balls": [ { "color": "white", "position": [-1, -4] } ] """, null },
        // A hole gliding across that opening is unfair along its path, not only where it starts.
        { """ "walls": [ { "position": [-1.75, 0], "size": [1.9, 0.25] }, { "position": [1.75, 0], "size": [1.9, 0.25] } ], "holes": [ { "type": "white", "position": [-1.2, 0.75], "pathPoint": [1.2, 0.75], "speed": 1 }, { "type": "red", "position": [1, 3] } ], """ + Balls, "glides in a passage" },
        // A gliding hole whose path runs under a wall, or into another hole's.
        { """ "walls": [ { "position": [0, 1], "size": [1, 0.3] } ], "holes": [ { "type": "white", "position": [-2, 1], "pathPoint": [2, 1], "speed": 1 }, { "type": "red", "position": [1, 3] } ], """ + Balls, "glides under a wall" },
        { """ "holes": [ { "type": "white", "position": [-2, 1], "pathPoint": [2, 1], "speed": 1 }, { "type": "red", "position": [0, 0], "pathPoint": [0, 2], "speed": 1 } ], """ + Balls, "meet" },
        // Under the pause button, in portrait (top right) and in landscape (bottom right).
        { """ "holes": [ { "type": "white", "position": [2.2, 4.3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "holes[0] sits or glides under the pause button" },
        { """ "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], "balls": [ { "color": "white", "position": [2.3, -4.5] } ] """, "balls[0] starts under the pause button" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ABoardThatBreaksARuleIsNamedAndOneThatKeepsThemPasses(string body, string? problem)
    {
        var problems = LevelRules.Problems(Parse(body));
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void AMirroredLayoutIsTheSameLayoutAndAnotherIsNot()
    {
        const string Holes = """ "holes": [ { "type": "white", "position": [0, 3] } ], "balls": [ { "color": "white", "position": [0, -4] } ] """;
        var a = LevelLayout.Of(Parse(""" "walls": [ { "position": [-1.4, 0], "size": [2.6, 0.25] }, { "position": [1.2, -2], "size": [3, 0.25], "rotation": 20 } ], """ + Holes));
        var mirrored = LevelLayout.Of(Parse(""" "walls": [ { "position": [1.4, 0], "size": [2.6, 0.25] }, { "position": [-1.2, 2], "size": [3, 0.25], "rotation": 20 } ], """ + Holes));
        var other = LevelLayout.Of(Parse(""" "walls": [ { "position": [0, 1.5], "size": [0.25, 4] } ], """ + Holes));
        Assert.True(LevelLayout.Same(a, mirrored));
        Assert.False(LevelLayout.Same(a, other));
    }

    [Fact]
    public void APackBringsItsIdeasInOneAtATime()
    {
        LevelData Named(string name, params string[] ideas) => new() { Name = name, File = name, Ideas = ideas };
        var problems = LevelSet.TeachingProblems([Named("e1s0", "posts"), Named("e1s1", "posts", "ring"), Named("e1s2", "maze", "spiral"), Named("e1s3")]).ToList();
        Assert.Equal(["e1s2: brings in maze and spiral at once", "e1s3: names no idea"], problems);
    }
}
