using Xunit.Abstractions;

namespace Tiltfall.Game.Tests.Gameplay;

/// <summary>
/// The feel of the board under tilt, measured on the authored ball template: at full tilt (the desktop tilt's 30°)
/// a ball crosses the field's height in 1.0–1.6 s, and once released it settles within about 1.5 s.
/// The figures are printed; what is asserted is game time, not machine time.
/// </summary>
public class FeelMeasurement(ITestOutputHelper output)
{
    private const string OneBall = """
        { "holes": [ { "type": "white", "position": [2.4, 4.6] } ],
          "balls": [ { "color": "white", "position": [0, -4.8] } ] }
        """;

    /// <summary>The lightest, a middling and the heaviest ball a level can draw.</summary>
    [Theory]
    [InlineData(0.85f)]
    [InlineData(1.00f)]
    [InlineData(1.15f)]
    public void AtFullTiltABallCrossesTheFieldInAboutOneAndAHalfSecondsAndSettlesWhenReleased(float massFactor)
    {
        using var world = GameWorld.InLevel(OneBall);
        var ball = world.Balls()[0];
        ball.rb.mass = 0.3f * massFactor;
        var tilt = MathF.Sin(30 * MathX.Deg2Rad);
        world.Step(30);
        float startY = ball.transform.position.Y;

        world.Tilt(0, tilt);
        int frames = 0;
        while (ball.transform.position.Y < 4.8f - BoardLook.BallRadius - BoardLook.WallLip - 0.01f && frames < 600)
        {
            world.Step();
            frames++;
        }
        float crossing = frames / 60f;
        float topSpeed = 0;
        world.Tilt(0, -tilt);
        for (int i = 0; i < 20; i++) { world.Step(); topSpeed = MathF.Max(topSpeed, ball.rb.velocity.Length()); }

        world.Tilt(0, 0);
        int settle = 0;
        while (ball.rb.velocity.Length() > 0.05f && settle < 600)
        {
            world.Step();
            settle++;
        }
        float settling = settle / 60f;
        output.WriteLine($"mass {ball.rb.mass:0.000}, from y = {startY:0.00}: crossed in {crossing:0.00} s; speed {topSpeed:0.0} u/s settles (< 0.05 u/s) in {settling:0.00} s");

        Assert.InRange(crossing, 1.0f, 1.6f);
        Assert.InRange(settling, 0f, 1.5f);
    }
}
