/*
 * Checks that Letterbox.Fit gives the largest centred 9:16 or 16:9 area. A 1000×960 window fits
 * 540×960, leaving (1000 - 540) / 2 = 230 at the left.
 */
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// Fractions are dropped: 200×200 gives 112.5, so 112 wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, 0, 0, 540, 960)]
    [InlineData(960, 540, true, 0, 0, 960, 540)]
    [InlineData(1000, 960, false, 230, 0, 540, 960)]     // wider: bars left and right
    [InlineData(540, 1200, false, 0, 120, 540, 960)]     // taller: bars above and below
    [InlineData(200, 200, false, 44, 0, 112, 200)]
    [InlineData(3840, 2160, false, 1312, 0, 1215, 2160)] // 4K monitor, portrait game
    [InlineData(3840, 2160, true, 0, 0, 3840, 2160)]
    public void TheGameKeepsItsShapeCentredInAnyWindow(int w, int h, bool landscape, int x, int y, int gw, int gh) =>
        Assert.Equal(new PixelRect(x, y, gw, gh), Letterbox.Fit(w, h, landscape));
}
