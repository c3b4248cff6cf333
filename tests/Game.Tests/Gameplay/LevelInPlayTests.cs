namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// The measured runs (<c>--play</c>, the frame benchmarks, the window tests) play a level under a swinging tilt and
/// fail when a ball is caught. The tilt leans away from the holes, so that a level whose holes lie beyond its balls
/// stays in play: e2s49 (holes below a wall the balls start above) and e1s31 lost a ball within ten seconds when
/// the lean followed the side the balls start on.
/// </summary>
public class LevelInPlayTests
{
    [Theory]
    [InlineData("e2s49")]
    [InlineData("e1s31")]
    [InlineData("e2s93")]
    public void TenSecondsOfTheSwingCatchNoBall(string level)
    {
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions { KeepsReplays = false }));
        Assert.True(GameScenes.StartInLevel(host.Engine, level, out var error), error);
        host.Step(2);
        var play = LevelInPlay.Begin(out var problem);
        Assert.True(play != null, problem);
        int frame = 0;
        host.BeforeFrame = _ => host.Input.acceleration = play.Tilt(++frame);
        host.Step(600);
        Assert.Null(play.Problem(expectMotion: true));
    }
}
