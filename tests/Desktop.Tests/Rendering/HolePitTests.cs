using System.Globalization;
using System.Text.RegularExpressions;
using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop.Tests.Rendering;

public class HolePitTests
{
    [Fact]
    public void TheDarkPitIsDrawnToWhereABallIsCaught()
    {
        // The hole shader's pit edge: the middle of its ring's smoothstep, as a fraction of the drawn disc.
        var m = Regex.Match(Shaders.DiscFragment, @"float ring = smoothstep\(([0-9.]+), ([0-9.]+), r\);");
        Assert.True(m.Success, "the hole shader's ring was not found");
        float edge = (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) / 2;
        Assert.Equal(BoardLook.PitFraction, edge, 3);
        // Drawn in world units, the pit's edge lies within a hundredth of a ball's width of the catch distance.
        Assert.InRange(edge * BoardLook.HoleRadius - BoardLook.HoleCatchRadius, -0.0035f, 0.0035f);
    }
}
