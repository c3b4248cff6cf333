using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>The ball-hit click: a ball knocking into a side wall clicks once; resting on the board does not.</summary>
public class KnockTests
{
    [Fact]
    public void ABallKnockingIntoAWallClicksOnceAndRestingMakesNoSound()
    {
        using var world = InLevel(Level([Hole("white", 0, 4.4f)], Ball("white", 0, -3)));
        var hit = SoundManager.instance.ballHitSound!;
        int Clicks() => world.Host.Audio.Started.Count(s => s == hit);

        world.Step(120);   // lying flat: the ball sits on the board
        Assert.Equal(0, Clicks());

        world.Tilt(0.5f, 0);   // full tilt to the right: it rolls into the side wall and stays there
        world.Step(180);
        Assert.Equal(1, Clicks());
    }
}
