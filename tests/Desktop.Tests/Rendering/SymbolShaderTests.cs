using System.Text.RegularExpressions;
using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop.Tests.Rendering;

/// <summary>The board's shaders draw every symbol by its value, so a colour's symbol is never a blank ball.</summary>
public class SymbolShaderTests
{
    [Fact]
    public void Every_symbol_but_none_has_its_shape_in_the_ball_and_hole_shaders_and_every_colour_has_one()
    {
        foreach (var fragment in new[] { Shaders.BallFragment, Shaders.DiscFragment })
        {
            var kinds = Regex.Matches(fragment, @"kind == (\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
            foreach (var symbol in Enum.GetValues<SurfaceSymbol>().Where(s => s != SurfaceSymbol.None))
                Assert.Contains((int)symbol, kinds);
        }
        Assert.All(BallColorTable.All, c => Assert.NotEqual(SurfaceSymbol.None, c.Symbol));
    }
}
