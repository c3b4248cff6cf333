/*
 * Drops a red ball on a blue hole and follows the refusal that results. RedOnBlueHole builds the
 * level so that the refusal starts in the level's first frame, and the tests step just over a
 * second of game time to see it through. While it lasts the ball's intarctable is false; at the
 * end the ball has moved clear of the holes and white balls have been added up to the limit. The
 * last test uses the same level only as a supply of many balls.
 */
using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>The wrong-hole penalty: five blinks over a second in game time, a jump, and white penalty balls.</summary>
public class RefusalTests
{
    /// <summary>A red ball over the blue hole, and <paramref name="others"/> white balls in rows at the bottom.</summary>
    private static LevelFile RedOnBlueHole(int others)
    {
        var balls = new List<LevelBall> { Ball("red", 0, 3) };
        // Fifteen balls to a row, from x = -2.45 to 2.45; the sixteenth (i = 15) starts the next
        // row at (-2.45, -4.24).
        for (int i = 0; i < others; i++) balls.Add(Ball("white", -2.45f + (i % 15) * 0.35f, -4.6f + (i / 15) * 0.36f));
        return new LevelFile { holes = [Hole("blue", 0, 3), Hole("red", -2, 4.4f), Hole("white", 2, 4.4f)], balls = balls };
    }

    /// <summary>
    /// The number added is the room left below the limit, at most 9 and at least 0: 60 - 55 gives
    /// 5, and 50 - 55 gives none.
    /// </summary>
    [Theory]
    [InlineData(10, 60, 9)]
    [InlineData(55, 60, 5)]
    [InlineData(60, 60, 0)]
    [InlineData(55, 50, 0)]
    public void ARefusalAddsUpToNineWhiteBallsBelowTheLimit(int onField, int limit, int added)
    {
        // The red ball counts as one of those on the field, hence onField - 1 white ones.
        using var world = InLevel(RedOnBlueHole(onField - 1), _ => SecondBrain.instance.BallsLimit = limit);
        Assert.Equal(onField, world.Controller.balls.Count);
        // Two frames more than the second the refusal lasts.
        world.Step(62);
        Assert.Equal(onField + added, world.Controller.balls.Count);
        Assert.Equal(1, world.Controller.refusals);
    }

    [Fact]
    public void TheRefusedBallBlinksFiveTimesOverOneSecondThenJumpsClearOfEveryHole()
    {
        using var world = InLevel(RedOnBlueHole(9));
        var red = world.Balls().Find(b => b.color == BallColor.red)!;
        var look = red.GetComponentInChildren<MeshRenderer>()!;
        var lit = BoardLook.ColorOf(BallColor.red);
        Assert.False(red.intarctable);

        // The refusal began in the level's first frame; sample the colour every frame for the second it lasts.
        int darkenings = 0;
        // Remembers the last frame's state, so a blink that stays dark for several frames is
        // counted once, when it begins.
        bool wasDark = false;
        int frames = 1;
        while (!red.intarctable && frames < 120)
        {
            world.Step();
            frames++;
            bool dark = look.material.color != lit;
            if (dark && !wasDark)
            {
                darkenings++;
                Assert.Equal(new Color(0.1f * lit.r, 0.1f * lit.g, 0.1f * lit.b, 1f), look.material.color);
            }
            wasDark = dark;
        }
        Assert.Equal(5, darkenings);
        // The range is 59 to 63 frames.
        Assert.InRange(frames / 60f, 0.98f, 1.05f);
        Assert.Equal(lit, look.material.color);

        var p = red.transform.position;
        foreach (var hole in world.Controller.holes)
            Assert.True(Vector3.Distance(hole.transform.position, p) >= SceneController.SpawnHoleClearance, $"{p} is clear of {hole.name}");
        Assert.Equal(HoleScript.Depth, p.Z, 2);
    }

    [Fact]
    public void TheBlinkStallsWhileTheGameIsPaused()
    {
        using var world = InLevel(RedOnBlueHole(3));
        var red = world.Balls().Find(b => b.color == BallColor.red)!;
        // Stops about halfway through the blinking.
        world.Step(30);
        Time.timeScale = 0;
        world.Step(300);
        Assert.False(red.intarctable);
        Assert.Equal(4, world.Controller.balls.Count);
        Time.timeScale = 1;
        // With the 30 frames before the pause this makes 62, the same as an unpaused refusal needs
        // above; the 300 paused frames count for nothing.
        world.Step(32);
        Assert.True(red.intarctable);
        Assert.Equal(4 + 9, world.Controller.balls.Count);
    }

    [Fact]
    public void EveryBallWeighsItsOwnDrawWithinFifteenPercentOfPointThree()
    {
        // Makes 41 balls, so more than 35 different masses leaves room for a few equal draws.
        using var world = InLevel(RedOnBlueHole(40));
        var masses = world.Balls().ConvertAll(b => b.rb.mass);
        Assert.All(masses, m => Assert.InRange(m, 0.3f * 0.85f, 0.3f * 1.15f));
        Assert.True(masses.Distinct().Count() > 35, "masses are drawn anew for each ball");
    }
}
