using Tiltfall.Desktop.Rendering;

namespace Tiltfall.Desktop.Tests.Rendering;

/// <summary>
/// A picture is uploaded at the smallest halving of its size that still covers the box it is drawn in: never
/// smaller than the box (it would look blurred), never a halving more than needed.
/// </summary>
public class PictureSizeTests
{
    [Theory]
    [InlineData(192, 192, 40, 40, 2)]      // an icon on a button: 48 covers 40, 24 would not
    [InlineData(192, 192, 48, 48, 2)]      // exactly a halving's size
    [InlineData(192, 192, 49, 40, 1)]      // one pixel wider needs the next size up
    [InlineData(1000, 420, 400, 168, 1)]   // a wide picture: 500x210 covers it
    [InlineData(1000, 420, 120, 200, 1)]   // the taller side decides
    [InlineData(192, 192, 300, 300, 0)]    // drawn larger than it is: its own size
    [InlineData(192, 192, 191.5f, 10, 0)]  // a fraction of a pixel counts as a pixel
    [InlineData(256, 256, 0.5f, 0.5f, 8)]  // drawn tiny: down to a pixel
    public void TheUploadCoversTheDrawnBoxAndNoMore(int w, int h, float drawnW, float drawnH, int halvings)
    {
        int k = UiRenderer.Halvings(w, h, drawnW, drawnH);
        Assert.Equal(halvings, k);
        Assert.True(k == 0 || ((w >> k) >= MathF.Ceiling(drawnW) && (h >> k) >= MathF.Ceiling(drawnH)));
    }
}
