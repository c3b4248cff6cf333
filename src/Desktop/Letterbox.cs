using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop;

/// <summary>The game's area in a window of any size: the largest rectangle of the game's shape, centred.</summary>
public static class Letterbox
{
    /// <summary>Portrait 9:16 (landscape 16:9), the shape of the reference resolution.</summary>
    public static PixelRect Fit(int windowWidth, int windowHeight, bool landscape)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PixelRect(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        double aspect = landscape ? 16.0 / 9.0 : 9.0 / 16.0;
        int w = windowWidth, h = (int)Math.Round(windowWidth / aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = (int)Math.Round(windowHeight * aspect);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
