using Tiltfall.Desktop.Input;

namespace Tiltfall.Desktop.Tests.Input;

public class DesktopTiltTests
{
    private const float Dt = 1f / 60f;

    private static Vector3 Hold(DesktopTilt tilt, Vector2 keys, float seconds, Vector2? pointer = null, Vector2 stick = default)
    {
        var a = Vector3.Zero;
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) a = tilt.Step(Dt, keys, pointer, stick);
        return a;
    }

    [Fact]
    public void FlatReadsOneGDownwards() =>
        Assert.Equal(new Vector3(0, 0, -1), new DesktopTilt().Step(Dt, Vector2.Zero, null, Vector2.Zero));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void AHeldKeyEasesTowardsFullTiltAndBackToFlat(float x, float y)
    {
        var tilt = new DesktopTilt();
        var early = Hold(tilt, new(x, y), 0.05f);
        var full = Hold(tilt, new(x, y), 1.5f);
        float sin30 = MathF.Sin(MathF.PI / 6);
        // Not there at once, like a phone being turned ...
        Assert.InRange(new Vector2(early.X, early.Y).Length(), 0.05f, 0.4f);
        // ... then at full tilt, in the held direction, still one g long.
        Assert.Equal(x * sin30, full.X, 3);
        Assert.Equal(y * sin30, full.Y, 3);
        Assert.Equal(1f, full.Length(), 3);
        var released = Hold(tilt, Vector2.Zero, 1.5f);
        Assert.Equal(new Vector3(0, 0, -1), released);
    }

    [Fact]
    public void DiagonalKeysLeanNoFurtherThanOneKey()
    {
        var a = Hold(new DesktopTilt(), new(1, 1), 2f);
        Assert.Equal(30f, new DesktopTilt().MaxDegrees);
        Assert.True(a.X > 0 && a.Y > 0 && MathF.Abs(a.X - a.Y) < 1e-4f);
        Assert.InRange(new Vector2(a.X, a.Y).Length(), 0.45f, 0.5f + 1e-3f);
    }

    [Fact]
    public void TheStickLeansAtOnceAndIgnoresItsDeadZone()
    {
        var tilt = new DesktopTilt();
        Assert.Equal(new Vector3(0, 0, -1), tilt.Step(Dt, Vector2.Zero, null, new Vector2(0.1f, 0)));
        var a = tilt.Step(Dt, Vector2.Zero, null, new Vector2(1, 0));
        Assert.Equal(MathF.Sin(MathF.PI / 6), a.X, 3);
        // Let go: the stick is centred, and the lean eases back like the keys'.
        var after = tilt.Step(Dt, Vector2.Zero, null, Vector2.Zero);
        Assert.True(after.X > 0 && after.X < a.X);
    }

    [Theory]
    [InlineData(270, 480, 0, 0)]       // centre: flat
    [InlineData(540, 480, 1, 0)]       // right edge: full lean right
    [InlineData(270, 0, 0, 1)]         // top edge: the top leans down
    [InlineData(2000, 480, 1, 0)]      // far outside: no more than full
    public void ThePointerLeansTowardsItself(float x, float y, float lx, float ly)
    {
        var lean = DesktopTilt.PointerLean(new Vector2(x, y), 540, 960);
        Assert.Equal(lx, lean.X, 3);
        Assert.Equal(ly, lean.Y, 3);
    }
}
