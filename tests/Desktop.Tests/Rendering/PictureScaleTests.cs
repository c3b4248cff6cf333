using Raylib_cs;
using Tiltfall.Desktop.Rendering;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Tiltfall.Desktop.Tests.Rendering;

/// <summary>
/// Pictures halved and given their mipmaps for the upload: the chain raylib uploads, and averages that keep an
/// icon's edge its own colour.
/// </summary>
public unsafe class PictureScaleTests
{
    private static Image Picture(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        var p = (byte*)image.Data;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                byte* o = p + (y * width + x) * 4;
                (o[0], o[1], o[2], o[3]) = (r, g, b, a);
            }
        return image;
    }

    private static (byte, byte, byte, byte) At(Image image, long offset)
    {
        var p = (byte*)image.Data + offset;
        return (p[0], p[1], p[2], p[3]);
    }

    [Theory]
    [InlineData(1000, 420, 1)]  // the title: 500x210 and its chain
    [InlineData(192, 192, 2)]   // an icon on a button
    [InlineData(5, 3, 0)]       // odd sides
    [InlineData(1, 7, 0)]       // a column
    [InlineData(3, 1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 4)]       // more halvings than the picture has: a pixel
    public void TheChainIsLaidOutAsRaylibUploadsIt(int width, int height, int halvings)
    {
        var ours = Picture(width, height, (_, _) => (10, 20, 30, 255));
        PictureScale.HalveWithMipmaps(ref ours, halvings);
        var theirs = Raylib.GenImageColor(Math.Max(1, width >> halvings), Math.Max(1, height >> halvings), Color.Blank);
        Raylib.ImageMipmaps(ref theirs);
        try
        {
            Assert.Equal((theirs.Width, theirs.Height, theirs.Mipmaps), (ours.Width, ours.Height, ours.Mipmaps));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, ours.Format);
            // The last level, a pixel, is where raylib's upload reads it: every level is whole and of one colour.
            long bytes = PictureScale.Chain(ours.Width, ours.Height).Bytes;
            Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), At(ours, bytes - 4));
        }
        finally
        {
            Raylib.UnloadImage(ours);
            Raylib.UnloadImage(theirs);
        }
    }

    [Fact]
    public void TransparentPixelsNeitherDarkenNorTintAnEdge()
    {
        // Red on a transparent black ground; a green ground keyed out at alpha 0 stays green where nothing shows.
        var edge = Picture(2, 2, (x, y) => x == 0 && y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var keyed = Picture(2, 2, (_, _) => (0, 255, 0, 0));
        var odd = Picture(3, 1, (x, _) => x == 2 ? ((byte)90, (byte)90, (byte)90, (byte)255) : ((byte)30, (byte)30, (byte)30, (byte)255));
        try
        {
            PictureScale.HalveWithMipmaps(ref edge, 1);
            PictureScale.HalveWithMipmaps(ref keyed, 1);
            PictureScale.HalveWithMipmaps(ref odd, 1);
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)64), At(edge, 0));
            Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)0), At(keyed, 0));
            // An odd last column is averaged in, not dropped.
            Assert.Equal(((byte)50, (byte)50, (byte)50, (byte)255), At(odd, 0));
        }
        finally
        {
            Raylib.UnloadImage(edge);
            Raylib.UnloadImage(keyed);
            Raylib.UnloadImage(odd);
        }
    }
}
