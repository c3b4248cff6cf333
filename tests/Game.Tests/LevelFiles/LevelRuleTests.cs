using System.Text;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>The rules of a fair level, each on a small board that breaks it and one that keeps it.</summary>
public class LevelRuleTests
{
    private static LevelData Parse(string body) => LevelLoader.Parse(Encoding.UTF8.GetBytes("{" + body + "}"), "e1s5.json", "e1s5");

    private const string Holes = """ "holes": [ { "type": "white", "position": [-1, 3.5] }, { "type": "red", "position": [1.4, 3.5] } ], """;

    /// <summary>Two walls whose inner faces meet at (0, 1.5) in a V of the given angle, opening downwards.</summary>
    private static string Vee(float degrees, float length)
    {
        float half = degrees / 2 * MathX.Deg2Rad;
        var walls = new List<string>();
        foreach (int side in new[] { 1, -1 })
        {
            var along = new Vector2(side * MathF.Sin(half), -MathF.Cos(half));
            var outwards = new Vector2(side * MathF.Cos(half), MathF.Sin(half));
            var centre = new Vector2(0, 1.5f) + along * (length / 2) + outwards * 0.125f;
            float rotation = MathF.Atan2(along.Y, along.X) * MathX.Rad2Deg;
            walls.Add(FormattableString.Invariant($$"""{ "position": [{{centre.X}}, {{centre.Y}}], "size": [{{length}}, 0.25], "rotation": {{rotation}} }"""));
        }
        return $""" "walls": [ {string.Join(", ", walls)} ], """;
    }

    private const string Balls = """ "balls": [ { "color": "white", "position": [-1, -4] }, { "color": "red", "position": [1, -4] } ] """;

    public static TheoryData<string, string?> Boards => new()
    {
        // A bar across with an opening: 0.7 wide wedges balls, 1.2 lets three through, 0.2 lets none in.
        { """ "walls": [ { "position": [-1.75, 0], "size": [2.2, 0.25] }, { "position": [1.6, 0], "size": [2.5, 0.25] } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "wedge" },
        { """ "walls": [ { "position": [-1.9, 0], "size": [1.9, 0.25] }, { "position": [1.6, 0], "size": [2.5, 0.25] } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, null },
        // A post 0.6 from the frame wedges balls against it.
        { """ "posts": [ { "position": [1.8, 0], "radius": 0.3 } ], "holes": [ { "type": "white", "position": [-1, 3] }, { "type": "red", "position": [1, 3] } ], """ + Balls, "posts[0] and the frame" },
        // Two walls meeting in a V of 20 degrees: no gap, but balls pressed into it stay there however the board
        // is tilted; a V of 40 degrees lets them out, and so does a right angle.
        { Vee(20, 2.5f) + Holes + Balls, "between walls[0] and walls[1] that narrows at 20 degrees" },
        { Vee(40, 2.2f) + Holes + Balls, null },
        { Vee(90, 1.8f) + Holes + Balls, null },
        // A wall leaning on the side of the frame at 8 degrees, and the same wall a little off it (the narrowest
        // way, 0.42, is a gap of its own); standing square on the frame it is a wall like another.
        { """ "walls": [ { "position": [2.42, 0], "size": [0.25, 5], "rotation": -8 } ], """ + Holes + Balls, "between walls[0] and the frame that narrows at 8 degrees" },
        { """ "walls": [ { "position": [1.8, 0], "size": [0.25, 5], "rotation": -8 } ], """ + Holes + Balls, "a gap of 0.42 between walls[0] and the frame" },
        { """ "walls": [ { "position": [2.1, 0], "size": [1.4, 0.25] } ], """ + Holes + Balls, null },
        // A curved wall grazing a wall below it leaves a sharp channel on either side of where they nearly touch;
        // one that ends square on the wall leaves right angles.
        { """ "walls": [ { "position": [-0.6, -0.125], "size": [4.2, 0.25] } ], "arcs": [ { "center": [0, 1.4], "radius": 1.2, "from": 180, "to": 360, "thickness": 0.2 } ], """ + Holes + Balls, "between walls[0] and arcs[0] that narrows at" },
        { """ "walls": [ { "position": [-0.6, -0.075], "size": [4.2, 0.25] } ], "arcs": [ { "center": [-1.2, 0], "radius": 1.5, "from": 0, "to": 90, "thickness": 0.2 } ], """ + Holes + Balls, null },
        // A ring that runs into a block at one end leaves no gap there, but its other end passes the block's corner
        // at 0.97, a mouth that balls wedge in; ended 50 degrees earlier, the mouth is open.
        { """ "walls": [ { "position": [1.87, 0], "size": [1.84, 1.2] } ], "arcs": [ { "center": [0, 0], "radius": 1, "from": 0, "to": 270, "thickness": 0.2 } ], """ + Holes + Balls, "a gap of 0.97 between walls[0] and arcs[0] near (0.5, -0.8), beside where they meet" },
        { """ "walls": [ { "position": [1.87, 0], "size": [1.84, 1.2] } ], "arcs": [ { "center": [0, 0], "radius": 1, "from": 0, "to": 220, "thickness": 0.2 } ], """ + Holes + Balls, null },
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
        if (problem == null) Assert.True(problems.Count == 0, string.Join("\n", problems));
        else Assert.True(problems.Any(p => p.Contains(problem, StringComparison.Ordinal)), $"no problem of \"{problem}\" among: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// The bound of the wedge rule, tried on the game's own balls and walls: balls pressed into a V of 16 degrees
    /// (one at a time, then a crowd shaken sideways) keep one wedged at its tip even with the board tilted fully the
    /// other way, while from a V as wide as the bound every ball rolls out.
    /// </summary>
    [Theory]
    [InlineData(16f, true)]
    [InlineData(34f, false)]
    public void BallsPressedIntoASharpVStayThereAndOutOfAWideOneTheyRoll(float degrees, bool held)
    {
        Assert.True(degrees < LevelRules.WedgeAngle == held);
        var balls = Enumerable.Range(0, 20).Select(i => FormattableString.Invariant(
            $$"""{ "color": "white", "position": [{{-1f + i % 5 * 0.45f}}, {{-4.3f + i / 5 * 0.4f}}] }"""));
        using var world = Gameplay.GameWorld.InLevel("{" + Vee(degrees, 2.5f)
            + """ "holes": [ { "type": "white", "position": [-2.2, -4.4] } ], "balls": [ """ + string.Join(", ", balls) + "] }");
        float half = degrees / 2 * MathX.Deg2Rad;
        int InTheV() => world.Balls().Count(b => b.transform.position.Y is var y && y > -0.5f && y < 1.5f
            && MathF.Abs(b.transform.position.X) < (1.5f - y) * MathF.Tan(half));
        world.Tilt(0, 0.5f);
        world.Step(120);
        world.Tilt(0.1f, 0.5f);
        world.Step(60);
        world.Tilt(0, 0.5f);
        world.Step(60);
        Assert.True(InTheV() > 1, "the balls were not pressed into the V");
        world.Tilt(0, -0.5f);
        world.Step(180);
        Assert.Equal(held, InTheV() > 0);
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
