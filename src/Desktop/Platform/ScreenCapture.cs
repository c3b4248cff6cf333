using Raylib_cs;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Reads the frame drawn so far out of the window's back buffer (raylib's TakeScreenshot writes into the working
/// directory whatever folder it is given, so it is not used): the pending draws are flushed first, and only the
/// game's area is kept, without the letterbox bars.
/// </summary>
public static unsafe class ScreenCapture
{
    /// <summary>The game's area in framebuffer pixels (top-left origin), set by the window every frame.</summary>
    public static PixelRect GameArea { get; set; }

    public static Picture? Capture()
    {
        LogicAhead.AssertWindowThread();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var area = GameArea.Width > 0 ? GameArea.ClipTo(image.Width, image.Height) : new PixelRect(0, 0, image.Width, image.Height);
            if (area.Width <= 0 || area.Height <= 0) return null;
            var pixels = new Color32[area.Width * area.Height];
            var src = (Color32*)image.Data;
            for (int y = 0; y < area.Height; y++)
            {
                var row = new ReadOnlySpan<Color32>(src + (long)(area.Y + y) * image.Width + area.X, area.Width);
                row.CopyTo(pixels.AsSpan(y * area.Width, area.Width));
            }
            // The window has no alpha worth keeping: a screenshot is opaque.
            for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
            return new Picture(area.Width, area.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public PixelRect ClipTo(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(X + Width, 0, width), y1 = Math.Clamp(Y + Height, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
