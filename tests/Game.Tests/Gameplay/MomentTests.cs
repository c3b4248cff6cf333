using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// What the game says at its moments: a wrong hole buzzes and flashes at once and its penalty balls grow in with one
/// sound, knocks are as loud as their impact and never rattle, and the win sounds with the last catch.
/// </summary>
public class MomentTests
{
    private static int Starts(GameWorld world, AudioSource? source) => world.Host.Audio.Started.Count(s => s == source);

    /// <summary>A red ball on the blue hole, with white balls crowded at the bottom for the penalty balls to meet.</summary>
    private static LevelFile RedOnBlueHole(int others)
    {
        var balls = new List<LevelBall> { Ball("red", 0, 3) };
        for (int i = 0; i < others; i++) balls.Add(Ball("white", -2.1f + (i % 12) * 0.38f, -4.5f + (i / 12) * 0.38f));
        return new LevelFile { holes = [Hole("blue", 0, 3), Hole("red", -2, 4.4f)], balls = balls };
    }

    [Fact]
    public void AWrongHoleBuzzesAndFlashesAtOnceAndItsPenaltyBallsGrowInWithOneSound()
    {
        using var world = InLevel(RedOnBlueHole(10));
        var sounds = SoundManager.instance;
        var hole = world.Hole(0);
        var cup = hole.GetComponentInChildren<MeshRenderer>()!;
        var lit = BoardLook.ColorOf(HoleType.blue);

        // The refusal came in the level's first frame: its buzz and flash with it, not after the ball's blinking.
        Assert.Equal(1, Starts(world, sounds.refusalSound));
        Assert.InRange(hole.Flash, 0.9f, 1f);
        Assert.NotEqual(lit, cup.material.color);
        world.Step((int)MathF.Ceiling(HoleScript.FlashSeconds * 60) + 1);
        Assert.Equal(0f, hole.Flash);
        Assert.Equal(lit, cup.material.color);

        // A second later the penalty: nine balls, one arrival sound, each look growing from nothing.
        var before = world.Balls().ToHashSet();
        Assert.True(world.StepUntil(() => world.Controller.balls.Count > before.Count, 90));
        Assert.Equal(1, Starts(world, sounds.penaltySound));
        var penalty = world.Balls().Where(b => !before.Contains(b)).ToList();
        Assert.Equal(9, penalty.Count);
        float full = 2 * BoardLook.BallRadius;
        float Size(BallScript b) => b.GetComponentInChildren<MeshRenderer>()!.transform.lossyScale.X;
        Assert.All(penalty, b => Assert.True(Size(b) < 0.3f * full, "a penalty ball appeared at full size"));
        world.Step(6);   // 0.1 s: on the way
        Assert.All(penalty, b => Assert.InRange(Size(b), 0.3f * full, 1.2f * full));
        world.Step((int)MathF.Ceiling(BallScript.GrowInSeconds * 60));
        Assert.All(penalty, b => Assert.Equal(full, Size(b), 3));
        Assert.Equal(1, Starts(world, sounds.penaltySound));
        Assert.Equal(1, Starts(world, sounds.refusalSound));
    }

    [Fact]
    public void AfterAPenaltyTheBoardKnocksAtMostSixTimesInSixTenthsOfASecond()
    {
        // A crowded field, so that the nine newcomers land among other balls; then the player tilts at once.
        using var world = InLevel(RedOnBlueHole(30));
        var hit = SoundManager.instance.ballHitSound;
        var before = world.Controller.balls.Count;
        Assert.True(world.StepUntil(() => world.Controller.balls.Count > before, 90));
        world.Tilt(0.5f, 0.3f);
        int from = Starts(world, hit);
        world.Step(36);
        Assert.InRange(Starts(world, hit) - from, 0, 6);
    }

    [Theory]
    [InlineData(1.5f, 0.1875f)] // a touch at the threshold: a whisper
    [InlineData(0.5f, 0.15f)]   // and never quieter than that
    [InlineData(4f, 0.5f)]
    [InlineData(8f, 1f)]        // full
    [InlineData(30f, 1f)]       // no louder than full
    public void AKnockIsAsLoudAsItsImpact(float speed, float share)
    {
        using var world = InLevel(Level([Hole("white", 0, 4.4f)], Ball("white", 0, -3)));
        var sounds = SoundManager.instance;
        float volume = sounds.ballHitSound!.volume;
        sounds.PlayBallHit(speed);
        Assert.Equal(volume * share, sounds.ballHitSound.volume, 3);
    }

    [Fact]
    public void KnocksComeOneEveryFiftyMillisecondsAtMostForTheWholeBoard()
    {
        using var world = InLevel(Level([Hole("white", 0, 4.4f)], Ball("white", 0, -3)));
        var sounds = SoundManager.instance;
        int first = sounds.KnocksPlayed;
        // Ten knocks in one frame (several balls, several physics steps) sound as one.
        for (int i = 0; i < 10; i++) sounds.PlayBallHit(6f);
        Assert.Equal(first + 1, sounds.KnocksPlayed);
        // Frames of 1/60 s: the next knock sounds once 50 ms have passed, not before.
        world.Step(2);
        sounds.PlayBallHit(6f);
        Assert.Equal(first + 1, sounds.KnocksPlayed);
        world.Step(1);
        sounds.PlayBallHit(6f);
        Assert.Equal(first + 2, sounds.KnocksPlayed);
    }

    [Fact]
    public void TheWinSoundsWithTheLastCatchOnceAndNotBefore()
    {
        // Two white balls under two holes, one nearer than the other: the first catch is not the win, the second is.
        using var world = InLevel(Level([Hole("white", -1.5f, 3.6f), Hole("white", 1.5f, 3.6f)], Ball("white", -1.5f, 1.2f), Ball("white", 1.5f, -1f)));
        var sounds = SoundManager.instance;
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(() => world.Controller.balls.Count(b => b.destroyable) == 1, 300));
        Assert.Equal(0, Starts(world, sounds.winSound));
        Assert.True(world.StepUntil(() => Starts(world, sounds.winSound) > 0, 300));
        // Heard with the catch itself: the balls are still shrinking into their holes and the panel not yet up.
        Assert.All(world.Controller.balls, b => Assert.True(b.destroyable));
        Assert.False(world.Controller.won);
        Assert.True(world.StepUntil(() => world.Controller.won, 120));
        world.Step(30);
        Assert.Equal(1, Starts(world, sounds.winSound));
    }

    [Theory]
    [InlineData(0, 0.5f, 0, true)]      // tilt: the board leans as the device does
    [InlineData(1, 0.5f, 0, false)]     // swipe alone: nothing leans
    [InlineData(2, 0f, -0.4f, true)]    // tilt and swipe
    public void TheBoardLeansWithTheTiltWhileTheBallsFeelTheSameGravity(int control, float x, float y, bool leans)
    {
        using var world = InLevel(Level([Hole("white", 0, 4.4f)], Ball("white", 0, -3)), r => r.controlBallsType = control);
        world.Tilt(x, y);
        world.Step(2);
        var expected = leans ? new Vector2(x, y) : Vector2.Zero;
        Assert.Equal(expected.X, world.Controller.lean.X, 3);
        Assert.Equal(expected.Y, world.Controller.lean.Y, 3);
        if (control == 0) Assert.Equal(new Vector3(x, y, 0.05f) * world.Controller.gravityAmplifier, world.Controller.gravity);
    }
}
