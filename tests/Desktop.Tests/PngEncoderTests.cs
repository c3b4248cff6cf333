/*
 * Checks PngEncoder by decoding its output with a separate decoder and comparing every byte, alpha
 * included.
 */
using Raylib_cs;
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public unsafe void WhatIsWrittenDecodesToTheSamePixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Seeding from the size gives the same noise on each run, so a failure can be repeated.
        new Random(w * 31 + h).NextBytes(rgba);
        var png = PngEncoder.Encode(rgba, w, h);

        // raylib's decoder (stb_image) needs no window.
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((w, h, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            Assert.Equal(rgba, new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void RefusesPixelsThatDoNotMatchTheSize()
    {
        // 2×2 pixels need 16 bytes. Below, the empty array matches 0×0, yet the size itself is
        // refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(Array.Empty<byte>(), 0, 0));
    }
}
