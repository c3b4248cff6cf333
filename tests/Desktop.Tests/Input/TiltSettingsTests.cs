/*
 * Checks that the values in the engine's Controls change what DesktopTilt and DesktopInput return.
 * With builds a tilt from chosen settings through Apply, and Hold runs it at 60 steps a second and
 * returns the last reading. The tests then compare that reading, or the lean angle, with values
 * worked out from the sine and the exponential easing.
 */
using Tiltfall.Desktop.Input;

namespace Tiltfall.Desktop.Tests.Input;

/// <summary>The player's tilt settings (strength, easing, inverted axes) and key bindings reach the desktop tilt.</summary>
public class TiltSettingsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Rounds to whole steps, so 0.1 s is 6 steps; under half a step none run and the flat reading
    /// comes back.
    /// </summary>
    private static Vector3 Hold(DesktopTilt tilt, Vector2 keys, float seconds, Vector2 stick = default, Vector2? pointer = null)
    {
        var a = new Vector3(0, 0, -1);
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) a = tilt.Step(Dt, keys, pointer, stick);
        return a;
    }

    /// <summary>
    /// The host is disposed on return, so the tilt has to work from what Apply gave it.
    /// </summary>
    private static DesktopTilt With(float degrees, float ease, bool invertX, bool invertY)
    {
        using var host = new HeadlessHost();
        var c = host.Engine.Controls;
        c.TiltDegrees = degrees;
        c.EaseSeconds = ease;
        c.InvertX = invertX;
        c.InvertY = invertY;
        var tilt = new DesktopTilt();
        tilt.Apply(c);
        return tilt;
    }

    /// <summary>
    /// Expected directions have length 1, so the diagonal case leans 20 degrees in total, not 20 on
    /// each axis.
    /// </summary>
    public static TheoryData<string, float, bool, bool, Vector2, Vector2> Leans => new()
    {
        // name, degrees, invert x, invert y, keys held, expected lean direction
        { "default right", 30, false, false, new(1, 0), new(1, 0) },
        { "gentle up", 10, false, false, new(0, 1), new(0, 1) },
        { "steep up", 45, false, false, new(0, 1), new(0, 1) },
        { "left and right swapped", 30, true, false, new(1, 0), new(-1, 0) },
        { "swapped x leaves y", 30, true, false, new(0, 1), new(0, 1) },
        { "up and down swapped", 30, false, true, new(0, 1), new(0, -1) },
        { "both swapped, diagonal", 20, true, true, new(1, 1), Vector2.Normalize(new(-1, -1)) },
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void AHeldKeyLeansAsFarAndWhichWayTheSettingsSay(string name, float degrees, bool invertX, bool invertY, Vector2 keys, Vector2 direction)
    {
        var a = Hold(With(degrees, 0.12f, invertX, invertY), keys, 2f);
        // The reading is one g long, so its sideways part is the sine of the lean: about 0.174 at
        // 10 degrees and 0.707 at 45.
        float s = MathF.Sin(degrees * MathF.PI / 180);
        Assert.True(MathF.Abs(direction.X * s - a.X) < 1e-3f && MathF.Abs(direction.Y * s - a.Y) < 1e-3f, $"{name}: {a}");
        // The stick's full travel reaches the same lean, turned the same way.
        var stick = With(degrees, 0.12f, invertX, invertY).Step(Dt, Vector2.Zero, null, Vector2.Normalize(keys));
        // One step is enough for the stick because it is not eased, while the keys needed the 2 s
        // hold.
        Assert.True(MathF.Abs(a.X - stick.X) < 1e-3f && MathF.Abs(a.Y - stick.Y) < 1e-3f, $"{name}: stick {stick}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.12f)]
    [InlineData(0.4f)]
    public void TheEasingSetsHowFastAHeldKeyGetsThereAndComesBack(float ease)
    {
        var tilt = With(30, ease, false, false);
        // The share of full tilt, as the lean's angle.
        float Part(Vector3 _) => tilt.LeanDegrees.X / 30f;
        // Part ignores its argument and reads the tilt's current angle; passing Hold's result
        // makes the steps run first. An easing of 0.12 gives about 0.57 here, 0.4 about 0.22.
        float after = Part(Hold(tilt, new(1, 0), 0.1f));
        // After 0.1 s: at once with no easing, else 1 − e^(−0.1/τ) of the way.
        float expected = ease == 0 ? 1 : 1 - MathF.Exp(-0.1f / ease);
        Assert.Equal(expected, after, 2);
        // Even with 0.4 s easing, 3 s leaves under 0.1 % of the way, so the return starts from
        // full tilt.
        Hold(tilt, new(1, 0), 3f);
        float back = Part(Hold(tilt, Vector2.Zero, 0.1f));
        Assert.Equal(1 - expected, back, 2);
    }

    [Fact]
    public void ARemappedKeyTiltsAndItsOldKeyNoLonger()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        Assert.True(engine.Controls.Bindings.TryBind(BoundAction.TiltRight, 1, "l").Done);
        engine.KeyMap.Press("d");
        Assert.Equal(Vector2.Zero, DesktopInput.TiltKeys(engine.Input));
        engine.KeyMap.Press("l");
        Assert.Equal(new Vector2(1, 0), DesktopInput.TiltKeys(engine.Input));
        // "l" is still held, so x stays 1 while the untouched down binding adds y = -1.
        engine.KeyMap.Press("down");
        Assert.Equal(new Vector2(1, -1), DesktopInput.TiltKeys(engine.Input));
    }

    [Fact]
    public void SettingsChangedInTheGameCountFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        var c = host.Engine.Controls;
        var tilt = new DesktopTilt();
        tilt.Apply(c);
        var before = Hold(tilt, new(1, 0), 2f);
        c.InvertX = true;
        c.TiltDegrees = 15;
        // The changed settings are handed over by this second Apply; the same tilt goes on from
        // its current lean.
        tilt.Apply(c);
        var after = Hold(tilt, new(1, 0), 2f);
        Assert.Equal(0.5f, before.X, 3);
        Assert.Equal(-MathF.Sin(MathF.PI / 12), after.X, 3);
    }
}
