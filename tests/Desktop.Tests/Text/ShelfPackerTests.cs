/*
 * Checks ShelfPacker, which fills an array with one position per size and returns the atlas width
 * and height. Random sizes test the spacing rules, and one tall rectangle tests the atlas size.
 */
using CsCheck;
using Tiltfall.Desktop.Text;

namespace Tiltfall.Desktop.Tests.Text;

public class ShelfPackerTests
{
    [Fact]
    public void RectanglesNeverOverlapAndStayInsideWithTheirPadding()
    {
        Gen.Select(Gen.Int[0, 120], Gen.Int[0, 120]).Array[1, 300].Sample(sizes =>
        {
            const int pad = 2;
            var places = new ShelfPacker.Placement[sizes.Length];
            var (w, h) = ShelfPacker.Pack(sizes, pad, places);
            for (int i = 0; i < sizes.Length; i++)
            {
                var (x, y) = (places[i].X, places[i].Y);
                // The padding also applies along the atlas edges.
                if (x < pad || y < pad || x + sizes[i].Item1 + pad > w || y + sizes[i].Item2 + pad > h) return false;
                for (int j = 0; j < i; j++)
                {
                    // Two rectangles are apart when either axis leaves a gap of at least the
                    // padding.
                    bool apart = x + sizes[i].Item1 + pad <= places[j].X || places[j].X + sizes[j].Item1 + pad <= x
                                 || y + sizes[i].Item2 + pad <= places[j].Y || places[j].Y + sizes[j].Item2 + pad <= y;
                    // Empty rectangles may share a place, but must still lie inside.
                    if (!apart && sizes[i].Item1 > 0 && sizes[i].Item2 > 0 && sizes[j].Item1 > 0 && sizes[j].Item2 > 0) return false;
                }
            }
            return true;
        });
    }

    [Fact]
    public void OneTallGlyphGetsAnAtlasAtLeastItsHeight()
    {
        // The case raylib's own packer gets wrong: a single glyph taller than half the atlas it picks.
        var places = new ShelfPacker.Placement[1];
        var (w, h) = ShelfPacker.Pack([(20, 70)], 2, places);
        // 70 plus padding of 2 on both sides is 74; likewise 20 gives 24.
        Assert.True(h >= 74 && w >= 24);
    }
}
