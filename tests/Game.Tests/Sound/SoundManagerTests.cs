/*
 * Runs the real menu scene on a headless host and checks SoundManager through the audio sources
 * the host saw started. Hole sounds use six slots whose free indexes lie on holeSoundStack:
 * playing takes the top one, and it returns after HoldTime of game time. Setting SoundState to 0
 * stops the music and refuses new sounds, while setting it to 1 restarts the music and builds a
 * new pool.
 */
namespace Tiltfall.Game.Tests.Sound;

/// <summary>The sound manager's switch, music and pool of overlapping hole sounds.</summary>
public class SoundManagerTests
{
    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Menu()
    {
        var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        GameScenes.StartMenu(host.Engine);
        host.Step();
        return host;
    }

    /// <summary>
    /// Turns started sources into slot numbers. Music and other sounds are not in the pool, give -1
    /// and are dropped; "from" skips what started before the test's own calls.
    /// </summary>
    private static List<int> SlotsStarted(HeadlessHost host, SoundManager m, int from = 0)
        => host.Audio.Started.Skip(from).Select(s => Array.IndexOf(m.ballHoleSounds, s)).Where(i => i >= 0).ToList();

    [Fact]
    public void SevenCatchesWithinAClipsLengthPlaySixSoundsFromTheHighestSlotDown()
    {
        using var host = Menu();
        var m = SoundManager.instance;
        Assert.InRange(m.HoldTime, 0.3f, 0.6f);
        Assert.True(m.music!.isPlaying);
        int from = host.Audio.Started.Count;

        // Seven frames take about 0.12 seconds at 60 a second, below the shortest hold time
        // allowed above, so no slot comes back in between. The seventh call finds the stack empty
        // and starts nothing.
        for (int i = 0; i < 7; i++)
        {
            m.PlayBallHole();
            host.Step();
        }
        Assert.Equal([5, 4, 3, 2, 1, 0], SlotsStarted(host, m, from));
        Assert.Empty(m.holeSoundStack);

        // After the hold time every slot is back; the one freed last is taken first.
        host.Step((int)MathF.Ceiling(m.HoldTime * 60) + 1);
        Assert.Equal(6, m.holeSoundStack.Count);
        from = host.Audio.Started.Count;
        m.PlayBallHole();
        Assert.Equal([0], SlotsStarted(host, m, from));
    }

    [Fact]
    public void TheHoldTimeCountsGameTimeAndStallsWhilePaused()
    {
        using var host = Menu();
        var m = SoundManager.instance;
        m.PlayBallHole();
        Time.timeScale = 0;
        host.Step(120);
        // Two seconds of frames are far longer than any hold time in range, yet the slot taken is
        // still out because game time stood still.
        Assert.Equal(5, m.holeSoundStack.Count);
        Time.timeScale = 1;
        // A hold time of 0.5 seconds would give 30 frames, plus one so that the end is surely
        // passed.
        host.Step((int)MathF.Ceiling(m.HoldTime * 60) + 1);
        Assert.Equal(6, m.holeSoundStack.Count);
    }

    [Fact]
    public void SwitchingOffStopsTheMusicLetsHoleSoundsFinishAndLeavesTheStackAlone()
    {
        using var host = Menu();
        var m = SoundManager.instance;
        m.PlayBallHole();
        // Slot 5 is on top of a full stack, so it is the one just started.
        var playing = m.ballHoleSounds[5]!;
        SoundManager.SoundState = 0;
        Assert.False(m.music!.isPlaying);
        Assert.True(playing.isPlaying);

        var stack = m.holeSoundStack.ToArray();
        int started = host.Audio.PlayCount;
        m.PlayBallHole();
        m.PlayBallHit();
        Assert.Equal(stack, m.holeSoundStack.ToArray());
        Assert.Equal(started, host.Audio.PlayCount);
    }

    [Theory]
    [InlineData(1)]  // on again while on: music restarts, the pool is rebuilt
    [InlineData(0)]  // on after off
    public void SwitchingOnRestartsTheMusicAndRebuildsThePool(int before)
    {
        using var host = Menu();
        var m = SoundManager.instance;
        if (before == 0) SoundManager.SoundState = 0;
        // While on, this takes a slot that is still out when the pool is rebuilt; after off it
        // does nothing.
        m.PlayBallHole();
        var oldSlots = m.ballHoleSounds.ToArray();
        int musicStarts = host.Audio.Started.Count(s => s == m.music);

        SoundManager.SoundState = 1;
        host.Step();

        Assert.True(m.music!.isPlaying);
        Assert.Equal(musicStarts + 1, host.Audio.Started.Count(s => s == m.music));
        Assert.Equal([0, 1, 2, 3, 4, 5], m.holeSoundStack.OrderBy(i => i).ToArray());
        Assert.All(m.ballHoleSounds, s => Assert.True(s.IsLive()));
        Assert.All(oldSlots, s => Assert.False(s.IsLive()));
        // One more source with the same clip lives beside the pool of six, hence the subtraction.
        Assert.Equal(6, m.GetComponentsInChildren<AudioSource>().Count(s => s.clip?.name == "BallInHole") - 1);

        // Slots taken before the rebuild do not come back twice.
        host.Step(60);
        // One second is past any hold time in range. A late return of the slot taken earlier would
        // make the count seven.
        Assert.Equal(6, m.holeSoundStack.Count);
    }

    [Fact]
    public void TheHubPlaysTheBallHitSoundWhenABallTouchIsRaised()
    {
        using var host = Menu();
        var m = SoundManager.instance;
        // Raised on the dispatcher and not called on the manager, so this checks the subscription
        // as well as the sound.
        EventDispatcher.Raise(EventDispatcher.OnBallTouch);
        Assert.Same(m.ballHitSound, host.Audio.Started[^1]);
    }

    [Fact]
    public void TheClipsAreTheGamesOwnSounds()
    {
        using var host = Menu();
        var m = SoundManager.instance;
        Assert.InRange(m.ballHitSound!.clip!.length, 0.01f, 0.15f);
        Assert.InRange(m.ballHoleSound!.clip!.length, 0.3f, 0.6f);
        Assert.True(m.music!.clip!.length >= 30f);
        Assert.True(m.music.loop);
    }
}
