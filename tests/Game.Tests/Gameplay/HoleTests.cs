/*
 * Plays short levels in a headless game and checks how holes move, rest and take balls. A test
 * describes its level with the Hole, Ball and Level helpers, lets InLevel run the start-up frames,
 * then steps a counted number of frames and reads positions or the controller's ball list. Time is
 * counted in frames, 60 to the second. Levels with a moving hole put balls and further holes where
 * they don't disturb the one under test, since losing the last ball can complete the level.
 */
using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

public class HoleTests
{
    /// <summary>A hole from (−1, 0) to its path point (1, 0); where it is after the given seconds.</summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 1.5f, 0f)]
    [InlineData(1f, 1f, 2f, -1f)]
    [InlineData(2f, 0.5f, 1f, 1f)]     // the same timing as speed 1 at hole speed 1
    [InlineData(0.5f, 1f, 1f, 0f)]     // half as fast: halfway after a second
    [InlineData(1f, 2f, 0.75f, 0f)]    // a hole speed of 2: there and halfway back
    [InlineData(1f, 0f, 3f, -1f)]      // hole speed 0: the hole stands still
    public void AMovingHoleGoesToItsPathPointAndBackInTwoSecondsOverSpeedTimesHoleSpeed(float speed, float holeSpeed, float seconds, float expectedX)
    {
        // With speed 1 and hole speed 2 a full there-and-back takes 2 / (1 × 2) = 1 s, so after
        // 0.75 s the hole is halfway back, at x = 0.
        using var world = InLevel(Level([Hole("white", -1, 0, [1, 0], speed), Hole("red", 2, 4)], Ball("white", 2.4f, -4.6f)),
            r => r.holeSpeed = holeSpeed);
        // The level's first frame has run: it fixed the path (and moved the hole by one frame).
        var hole = world.Hole(0);
        // Progress and position are put back together, so that the seconds are counted from the
        // start of the path and not from the start-up frames.
        hole.pathAlpha = 0;
        hole.transform.position = hole.initPos;
        // Rounded before the cast, which would otherwise cut a product just under a whole number
        // down by a frame.
        world.Step((int)MathF.Round(seconds * 60));
        var p = hole.transform.position;
        Assert.Equal(expectedX, p.X, 2);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(HoleScript.Depth, p.Z, 4);
    }

    [Fact]
    public void AHoleWithoutAPathStaysAtItsPlaceAtHoleDepthAndThePathMarkerIsHidden()
    {
        using var world = InLevel(Level([Hole("white", 1.5f, -2), Hole("blue", -1, 2, [1, 3])], Ball("white", 2.4f, -4.6f)));
        world.Step(90);
        Assert.Equal(new Vector3(1.5f, -2, HoleScript.Depth), world.Hole(0).transform.position);
        var marker = world.Hole(1).pathPoint!;
        // The marker object still exists, and only its renderer is off; the path's end is read
        // from pathPos.
        Assert.False(marker.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(new Vector3(1, 3, HoleScript.Depth), world.Hole(1).pathPos);
    }

    [Fact]
    public void HolesStandStillWhileTheGameIsPaused()
    {
        using var world = InLevel(Level([Hole("white", -1, 0, [1, 0])], Ball("white", 2.4f, -4.6f)));
        var hole = world.Hole(0);
        world.Step(10);
        var p = hole.transform.position;
        // Set after ten frames of movement, so that the hole is already under way when the clock
        // stops.
        Time.timeScale = 0;
        world.Step(60);
        Assert.Equal(p, hole.transform.position);
    }

    [Fact]
    public void HolesComeToRestOnceTheLevelIsWon()
    {
        // The ball starts 2.4 below the second white hole and above the moving one, so the upward
        // tilt carries it to the resting hole.
        using var world = InLevel(Level([Hole("white", -1, 0, [1, 0]), Hole("white", 0, 3.6f)], Ball("white", 0, 1.2f)));
        var moving = world.Hole(0);
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(() => world.Controller.won, 600), "the level was not won");
        var p = moving.transform.position;
        world.Step(60);
        Assert.Equal(p, moving.transform.position);
        // The clock still runs at its normal rate, so the hole rests because the level is won and
        // not because time is stopped.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ACaughtBallGlidesOntoAMovingHoleWhileShrinkingForHalfASecondThenGoes()
    {
        using var world = InLevel(Level([Hole("white", -1, 0, [1, 0], 0.5f), Hole("white", 2, 4)], Ball("white", -1, 0), Ball("white", 2.4f, -4.6f)));
        // The comparison is exact: it finds the ball by its authored x, which the start-up frames
        // must leave untouched.
        var ball = world.Balls().Find(b => b.transform.position.X == -1)!;
        var hole = world.Hole(0);
        int frames = 0;
        float lastScale = float.MaxValue;
        // The ball converts to false once it is destroyed, which ends the loop; 120 frames bound
        // it if that never happens.
        while (ball && frames < 120)
        {
            float scale = ball.transform.localScale.X;
            Assert.True(scale <= lastScale, "the ball only shrinks");
            lastScale = scale;
            world.Step();
            frames++;
            if (ball && frames == 27)
                Assert.True(Vector2.Distance(new Vector2(ball.transform.position.X, ball.transform.position.Y),
                    new Vector2(hole.transform.position.X, hole.transform.position.Y)) < 0.1f, "near the end it sits on the moving hole");
        }
        // In frames this is 27 to 36, half a second with a little room on both sides.
        Assert.InRange(frames / 60f, 0.45f, 0.6f);
        Assert.Single(world.Controller.balls);
    }

    [Theory]
    // the ball's centre from the hole's centre, in parts of the catch radius (= the drawn pit's edge)
    [InlineData(0.92f, true)]
    [InlineData(1.08f, false)]
    public void ABallRestingOverTheDrawnPitDropsAndOneBesideItStays(float part, bool caught)
    {
        float d = part * BoardLook.HoleCatchRadius;
        // The second ball lies far from the pit, so a catch takes the count from 2 to 1 and leaves
        // a ball in play.
        using var world = InLevel(Level([Hole("white", 0, 2)], Ball("white", d, 2), Ball("white", 2.4f, -4.6f)));
        world.Tilt(0, 0);
        world.Step(90);
        Assert.Equal(caught ? 1 : 2, world.Controller.balls.Count);
    }

    [Fact]
    public void ABallThatLeavesTheFieldIsGoneAndCanCompleteTheLevel()
    {
        using var world = InLevel(Level([Hole("white", 2, 4)], Ball("white", -2, -4)));
        var ball = world.Balls()[0];
        // Far beyond the side walls, placed directly because no roll could take the ball there.
        ball.transform.position = new Vector3(30, 0, BallScript.Depth);
        world.Step(3);
        Assert.False(ball.IsLive());
        Assert.Empty(world.Controller.balls);
        // This was the only ball, so the win panel shows although no hole caught anything.
        Assert.True(world.Controller.winUI!.activeSelf);
    }
}
