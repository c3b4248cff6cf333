using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop.Tests.Rendering;

/// <summary>The board's drawn lean: the side the balls roll to sinks away from the viewer, by a few degrees.</summary>
public class LeanTests
{
    [Theory]
    [InlineData(0.5f, 0f, 2f, 0f)]      // tilted right: the right side sinks
    [InlineData(-0.5f, 0f, -2f, 0f)]    // left
    [InlineData(0f, 0.5f, 0f, 2f)]      // forward: the top sinks
    [InlineData(0.35f, -0.35f, 2f, -2f)]
    public void TheSideTheBallsRollToSinksByAFewDegrees(float x, float y, float px, float py)
    {
        var turn = WorldEffects.LeanMatrix(new Vector2(x, y));
        var low = Vector3.Transform(new Vector3(px, py, 0), turn);
        var high = Vector3.Transform(new Vector3(-px, -py, 0), turn);
        Assert.True(low.Z > 0, "the downhill side came towards the viewer");   // z runs away from the viewer
        Assert.True(high.Z < 0);
        // Full tilt (a tilt of about 0.5) leans the board about four degrees: seen, and never a different game.
        float degrees = MathF.Asin(low.Z / new Vector2(px, py).Length()) * 180 / MathF.PI;
        Assert.InRange(degrees, 2f, 6f);
        // The middle of the board stays where it is.
        Assert.Equal(Vector3.Zero, Vector3.Transform(Vector3.Zero, turn));
    }

    [Fact]
    public void AtRestNothingLeans() => Assert.Equal(Matrix4x4.Identity, WorldEffects.LeanMatrix(Vector2.Zero));
}
