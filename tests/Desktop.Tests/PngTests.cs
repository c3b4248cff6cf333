using Raylib_cs;

namespace Tiltfall.Desktop.Tests;

/// <summary>Screenshots are pictures written as PNG by the game's own encoder; raylib's decoder must read them back.</summary>
public class PngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public unsafe void APictureWrittenAsPngDecodesToTheSamePixels(int w, int h)
    {
        var rng = new Random(w * 31 + h);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        var png = new Picture(w, h, pixels).EncodeToPNG();

        // stb_image needs no window.
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((w, h, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            Assert.Equal(pixels, new ReadOnlySpan<Color32>(image.Data, pixels.Length).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
