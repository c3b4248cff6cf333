using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Tiltfall.Desktop.Rendering;

/// <summary>
/// Pictures scaled down by halves, with their mipmap chains, as the renderer uploads them. Each halving averages
/// 2×2 pixels, their colours weighted by their alpha (so that the transparent pixels around an icon, black or any
/// colour, never darken or tint its edge); an odd last row or column is folded into its neighbour's average. The
/// chain is laid out as raylib's own (each level half the one before, rounded down, never below one pixel), in
/// memory raylib frees with the image. raylib's ImageResize and ImageMipmaps do the same with a cubic filter
/// in floating point: about 10 ms for the title picture on the way to the first frame, against about 5 here.
/// </summary>
internal static unsafe class PictureScale
{
    /// <summary>
    /// Replaces <paramref name="image"/> (any uncompressed format; the result is 8-bit RGBA) by itself halved
    /// <paramref name="halvings"/> times, with its mipmaps below it. The old pixels are freed.
    /// </summary>
    public static void HalveWithMipmaps(ref Image image, int halvings)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int width = image.Width, height = image.Height;
        byte* source = (byte*)image.Data;
        // The halvings down to the first level go through a scratch buffer, the chain into the image's new memory.
        byte* scratch = null;
        try
        {
            for (int i = 0; i < halvings && (width > 1 || height > 1); i++)
            {
                var (w, h) = (Half(width), Half(height));
                byte* next = (byte*)NativeMemory.Alloc((nuint)((long)w * h * 4));
                Halve(source, width, height, next);
                if (scratch != null) NativeMemory.Free(scratch);
                source = scratch = next;
                (width, height) = (w, h);
            }
            var (levels, bytes) = Chain(width, height);
            byte* chain = bytes <= uint.MaxValue ? (byte*)Raylib.MemAlloc((uint)bytes) : null;
            if (chain == null) return; // no memory for the chain: the picture stays as it was read
            Buffer.MemoryCopy(source, chain, bytes, (long)width * height * 4);
            byte* level = chain;
            for (int w = width, h = height; w > 1 || h > 1; w = Half(w), h = Half(h))
            {
                byte* below = level + (long)w * h * 4;
                Halve(level, w, h, below);
                level = below;
            }
            Raylib.UnloadImage(image);
            image = new Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        finally
        {
            if (scratch != null) NativeMemory.Free(scratch);
        }
    }

    /// <summary>How many levels a chain from a picture of this size has, and their bytes together (8-bit RGBA).</summary>
    public static (int Levels, long Bytes) Chain(int width, int height)
    {
        int levels = 1;
        long bytes = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            (width, height) = (Half(width), Half(height));
            levels++;
            bytes += (long)width * height * 4;
        }
        return (levels, bytes);
    }

    private static int Half(int size) => Math.Max(1, size / 2);

    /// <summary>One halving of 8-bit RGBA pixels: <paramref name="to"/> holds Half(width) × Half(height) of them.</summary>
    public static void Halve(byte* from, int width, int height, byte* to)
    {
        int w = Half(width), h = Half(height);
        long stride = width * 4L;
        // Whole 2×2 blocks take the short way; a side of one pixel, and an odd last row or column (which joins the
        // pair before it), the general one.
        bool blocksAcross = width >= 2, blocksDown = height >= 2;
        for (int y = 0; y < h; y++)
        {
            bool oddRow = y == h - 1 && height > 2 * h;
            byte* row = from + 2L * y * stride;
            byte* o = to + (long)y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                if (blocksAcross && blocksDown && !oddRow && !(x == w - 1 && width > 2 * w))
                    Block(row + 8L * x, stride, o);
                else
                    Average(from, width, height, stride, x, y, w, h, o);
            }
        }
    }

    private static void Block(byte* p, long stride, byte* o)
    {
        byte* q = p + stride;
        uint a0 = p[3], a1 = p[7], a2 = q[3], a3 = q[7];
        uint a = a0 + a1 + a2 + a3;
        if (a == 4 * 255 || a == 0)
        {
            // Opaque, or all of it transparent (a colour keyed at alpha 0 stays that colour): the plain average.
            o[0] = (byte)((p[0] + p[4] + q[0] + q[4] + 2) >> 2);
            o[1] = (byte)((p[1] + p[5] + q[1] + q[5] + 2) >> 2);
            o[2] = (byte)((p[2] + p[6] + q[2] + q[6] + 2) >> 2);
            o[3] = (byte)((a + 2) >> 2);
            return;
        }
        o[0] = (byte)((p[0] * a0 + p[4] * a1 + q[0] * a2 + q[4] * a3 + a / 2) / a);
        o[1] = (byte)((p[1] * a0 + p[5] * a1 + q[1] * a2 + q[5] * a3 + a / 2) / a);
        o[2] = (byte)((p[2] * a0 + p[6] * a1 + q[2] * a2 + q[6] * a3 + a / 2) / a);
        o[3] = (byte)((a + 2) >> 2);
    }

    private static void Average(byte* from, int width, int height, long stride, int x, int y, int w, int h, byte* o)
    {
        int y0 = Math.Min(2 * y, height - 1);
        int y1 = y == h - 1 && height > 2 * h ? height - 1 : Math.Min(2 * y + 1, height - 1);
        int x0 = Math.Min(2 * x, width - 1);
        int x1 = x == w - 1 && width > 2 * w ? width - 1 : Math.Min(2 * x + 1, width - 1);
        uint r = 0, g = 0, b = 0, a = 0, n = 0, cr = 0, cg = 0, cb = 0;
        for (int yy = y0; yy <= y1; yy++)
        {
            for (int xx = x0; xx <= x1; xx++)
            {
                byte* p = from + yy * stride + xx * 4;
                uint pa = p[3];
                r += p[0] * pa; g += p[1] * pa; b += p[2] * pa; a += pa;
                cr += p[0]; cg += p[1]; cb += p[2]; n++;
            }
        }
        if (a == 0)
        {
            o[0] = (byte)((cr + n / 2) / n); o[1] = (byte)((cg + n / 2) / n); o[2] = (byte)((cb + n / 2) / n);
            o[3] = 0;
        }
        else
        {
            o[0] = (byte)((r + a / 2) / a); o[1] = (byte)((g + a / 2) / a); o[2] = (byte)((b + a / 2) / a);
            o[3] = (byte)((a + n / 2) / n);
        }
    }
}
