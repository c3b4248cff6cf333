using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>Which hole takes which ball: colours, the other holes of the level, and the white-first rule.</summary>
public class CatchRulesTests
{
    public enum Outcome { Caught, Refused }

    /// <summary>
    /// The ball starts over the hole at the centre. "ownHole" puts a hole of the ball's own colour far away; a white
    /// ball always waits in a far corner, so that the white-first rule has something to wait for.
    /// </summary>
    [Theory]
    // White balls go into any hole, rule or not.
    [InlineData("white", "white", false, true, Outcome.Caught)]
    [InlineData("white", "red", false, true, Outcome.Caught)]
    [InlineData("white", "blue", false, true, Outcome.Caught)]
    [InlineData("white", "yellow", false, false, Outcome.Caught)]
    // A coloured ball in its own hole: caught, unless the white-first rule waits for the white ball.
    [InlineData("red", "red", false, false, Outcome.Caught)]
    [InlineData("blue", "blue", false, false, Outcome.Caught)]
    [InlineData("yellow", "yellow", false, false, Outcome.Caught)]
    [InlineData("red", "red", false, true, Outcome.Refused)]
    [InlineData("blue", "blue", false, true, Outcome.Refused)]
    [InlineData("yellow", "yellow", false, true, Outcome.Refused)]
    // A coloured ball in a hole of another colour: always refused.
    [InlineData("red", "blue", true, false, Outcome.Refused)]
    [InlineData("red", "yellow", true, false, Outcome.Refused)]
    [InlineData("blue", "red", true, false, Outcome.Refused)]
    [InlineData("blue", "yellow", true, false, Outcome.Refused)]
    [InlineData("yellow", "red", true, false, Outcome.Refused)]
    [InlineData("yellow", "blue", true, true, Outcome.Refused)]
    // A coloured ball in a white hole: refused where the level has its own hole, else as in its own hole.
    [InlineData("red", "white", true, false, Outcome.Refused)]
    [InlineData("blue", "white", true, false, Outcome.Refused)]
    [InlineData("yellow", "white", true, false, Outcome.Refused)]
    [InlineData("red", "white", false, false, Outcome.Caught)]
    [InlineData("blue", "white", false, false, Outcome.Caught)]
    [InlineData("yellow", "white", false, false, Outcome.Caught)]
    [InlineData("red", "white", false, true, Outcome.Refused)]
    [InlineData("blue", "white", false, true, Outcome.Refused)]
    [InlineData("yellow", "white", false, true, Outcome.Refused)]
    public void ABallOverAHoleIsCaughtOrRefused(string ball, string hole, bool ownHole, bool whiteFirst, Outcome expected)
    {
        var holes = new List<LevelHole> { Hole(hole, 0, 0) };
        if (ownHole) holes.Add(Hole(ball, 2.2f, 4.4f));
        if (holes.TrueForAll(h => h.type != "white")) holes.Add(Hole("white", -2.2f, 4.4f));
        int events = 0;
        using var world = InLevel(Level([.. holes], Ball(ball, 0, 0), Ball("white", -2.2f, -4.4f)), r =>
        {
            r.redOn = whiteFirst;
            EventDispatcher.OnBallEntersHole += () => events++;
        });
        var subject = world.Balls().Find(b => b.transform.position.X == 0 && b.transform.position.Y == 0)!;

        world.Step(3);

        if (expected == Outcome.Caught)
        {
            Assert.True(subject.destroyable, "the ball shrinks into the hole");
            Assert.Equal(1, events);
            Assert.True(world.StepUntil(() => !subject, 60), "a caught ball is gone after the catch animation");
            Assert.Single(world.Controller.balls);
        }
        else
        {
            Assert.False(subject.destroyable);
            Assert.False(subject.intarctable, "a refused ball ignores holes while it blinks");
            Assert.Equal(0, events);
        }
    }

    [Fact]
    public void ACaughtBallPlaysOneHoleSoundThroughTheHub()
    {
        using var world = InLevel(Level([Hole("white", 0, 0)], Ball("white", 0, 0), Ball("white", 2, -4)));
        var pool = SoundManager.instance.ballHoleSounds;
        world.Step(3);
        Assert.Single(world.Host.Audio.Started, s => Array.IndexOf(pool, s) >= 0);
    }

    [Fact]
    public void WithTheDispatcherDisabledACatchRaisesNothingAndPlaysNoSound()
    {
        using var world = InLevel(Level([Hole("white", 0, 0)], Ball("white", 0, 0), Ball("white", 2, -4)));
        EventDispatcher.instance.enabled = false;
        Assert.Null(EventDispatcher.OnBallEntersHole);
        int before = world.Host.Audio.PlayCount;
        world.Step(3);
        Assert.True(world.Balls().Exists(b => b.destroyable), "the ball is still caught");
        Assert.Equal(before, world.Host.Audio.PlayCount);
    }

    [Fact]
    public void ABallEnteringASecondHoleWhileItBlinksOrShrinksIsIgnored()
    {
        int events = 0;
        using var world = InLevel(Level([Hole("blue", 0, 0), Hole("white", 0, 2), Hole("red", 0, -2)],
            Ball("red", 0, 0), Ball("white", 0, 2), Ball("white", 2.4f, 4.6f)), _ => EventDispatcher.OnBallEntersHole += () => events++);
        var red = world.Balls().Find(b => b.color == BallColor.red)!;
        var white = world.Balls().Find(b => b.color == BallColor.white && b.transform.position.Y == 2)!;
        world.Step(3);
        Assert.False(red.intarctable);
        Assert.True(white.destroyable);

        // While blinking, the red ball is put on its own hole; while shrinking, the white one on another hole.
        red.transform.position = new Vector3(0, -2, BallScript.Depth);
        white.transform.position = new Vector3(0, 0, BallScript.Depth);
        world.Step(6);
        Assert.False(red.destroyable, "a blinking ball is not caught");
        Assert.Equal(1, events);
    }
}
