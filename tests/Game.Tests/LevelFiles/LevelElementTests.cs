/*
 * Writes small levels as JSON text, runs them through LevelLoader.Parse and checks the level data
 * that comes back; no engine or physics is started. Refusals are checked by the field and the
 * wording of the exception. Accepted posts and arcs are checked by shape: points are taken round
 * the drawn circle or ring, and LevelRules.ToWall tells whether a box in level.Walls covers them,
 * a distance of 0 meaning covered.
 */
using System.Text;

namespace Tiltfall.Game.Tests.LevelFiles;

/// <summary>Round posts and curved walls: read and checked like walls, and laid down as boxes that stop balls where they are drawn.</summary>
public class LevelElementTests
{
    private static LevelData Parse(string json) => LevelLoader.Parse(Encoding.UTF8.GetBytes(json), "content/levels/e1s4.json", "e1s4");

    /// <summary>
    /// Puts the given fields in front of one white hole and one white ball, so the rest of the
    /// level is complete and only those fields can cause a refusal. The text must hold at least one
    /// field and no trailing comma, as a comma follows it here.
    /// </summary>
    private static string Level(string extra)
        => $$"""{ {{extra}}, "holes": [ { "type": "white", "position": [0, 3] } ], "balls": [ { "color": "white", "position": [0, -4] } ] }""";

    [Theory]
    [InlineData("""  "posts": [ { "position": [0, 0], "radius": 0.05 } ]""", "posts[0].radius", "0.1 to 1.2")]
    [InlineData("""  "posts": [ { "radius": 0.3 } ]""", "posts[0].position", "missing")]
    [InlineData("""  "posts": [ { "position": [0, 0], "radius": "big" } ]""", "posts[0].radius", "wrong kind")]
    [InlineData("""  "arcs": [ { "center": [0, 0], "radius": 1, "from": 90, "to": 90 } ]""", "arcs[0].to", "after from")]
    [InlineData("""  "arcs": [ { "center": [0, 0], "radius": 1, "from": 0, "to": 400 } ]""", "arcs[0].to", "at most 360")]
    [InlineData("""  "arcs": [ { "center": [0, 0], "radius": 9, "from": 0, "to": 90 } ]""", "arcs[0].radius", "0.3 to 6")]
    [InlineData("""  "arcs": [ { "center": [0, 0], "radius": 1, "from": 0, "to": 90, "thickness": 0 } ]""", "arcs[0].thickness", "0.1 to 1")]
    [InlineData("""  "arcs": [ { "radius": 1, "from": 0, "to": 90 } ]""", "arcs[0].center", "missing")]
    [InlineData("""  "arcs": [ { "center": [0, 0], "radius": 1, "from": 0, "to": 90, "bend": 2 } ]""", "arcs[0].bend", "not a field")]
    [InlineData("""  "ideas": [ "labyrinth" ]""", "ideas[0]", "unknown idea")]
    public void ABadElementIsRefusedNamingItsField(string extra, string field, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => Parse(Level(extra)));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void APostStopsBallsAtItsCircleAndNoFarther()
    {
        var level = Parse(Level("""  "ideas": ["posts"], "posts": [ { "position": [1, 0.5], "radius": 0.4 } ]"""));
        Assert.Equal(["posts"], level.Ideas);
        Assert.Equal(new PostData(new Vector2(1, 0.5f), 0.4f), level.Posts[0]);
        // The JSON has no walls of its own, so each box here was laid down for the post.
        Assert.All(level.Walls, w => Assert.Equal(WallPart.Post, w.Part));
        for (int k = 0; k < 36; k++)
        {
            var d = new Vector2(MathF.Cos(k * 10 * MathX.Deg2Rad), MathF.Sin(k * 10 * MathX.Deg2Rad));
            // Straight boxes only come close to a circle, so the probes allow 0.02 inside the
            // radius of 0.4 but just 0.001 outside it. At k = 9 the point (1, 0.88) must be
            // covered and (1, 0.901) free.
            Assert.Contains(level.Walls, w => LevelRules.ToWall(new Vector2(1, 0.5f) + d * 0.38f, w) == 0);
            Assert.DoesNotContain(level.Walls, w => LevelRules.ToWall(new Vector2(1, 0.5f) + d * 0.401f, w) == 0);
        }
    }

    [Fact]
    public void ACurvedWallFollowsItsRingAndLeavesItsOpeningFree()
    {
        // A ring of radius 1.2 round (0, 1), open from -45° to 45° (the wall runs from 45° to 315°).
        var level = Parse(Level("""  "arcs": [ { "center": [0, 1], "radius": 1.2, "from": 45, "to": 315, "thickness": 0.2 } ]"""));
        Assert.All(level.Walls, w => Assert.Equal(WallPart.Arc, w.Part));
        bool Blocked(float degrees, float radius)
        {
            var p = new Vector2(0, 1) + radius * new Vector2(MathF.Cos(degrees * MathX.Deg2Rad), MathF.Sin(degrees * MathX.Deg2Rad));
            return level.Walls.Any(w => LevelRules.ToWall(p, w) == 0);
        }
        // The wall is 0.2 thick round 1.2, so it spans 1.1 to 1.3: 1.13 and 1.27 lie 0.03 inside
        // its faces, 1.0 and 1.4 lie 0.1 beyond them. The angles keep 5° away from the wall's
        // ends.
        for (int a = 50; a <= 310; a += 5)
        {
            Assert.True(Blocked(a, 1.2f), $"the wall's middle at {a}°");
            Assert.True(Blocked(a, 1.27f) && Blocked(a, 1.13f), $"the wall's faces at {a}°");
            Assert.False(Blocked(a, 1.4f) || Blocked(a, 1.0f), $"beside the wall at {a}°");
        }
        for (int a = -40; a <= 40; a += 5) Assert.False(Blocked(a, 1.2f), $"the opening at {a}°");
    }
}
