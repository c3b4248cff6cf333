namespace Tiltfall.Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The screen: size in pixels, orientation and sleep time-out. Setting the orientation asks the host to change
/// the window's shape; headless, the width and height swap at once.
/// </summary>
public sealed class ScreenState
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public int width { get; private set; } = 1080;
    public int height { get; private set; } = 1920;
    public float dpi { get; set; } = 96;
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Raised when the game sets another orientation; the host reshapes its window.</summary>
    public event Action<ScreenOrientation>? OrientationRequested;

    public ScreenOrientation orientation
    {
        get => _orientation;
        set
        {
            if (value == _orientation) return;
            _orientation = value;
            bool landscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if (landscape != (width > height) && width != height) SetSize(height, width);
            OrientationRequested?.Invoke(value);
        }
    }

    public bool IsLandscape => _orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>The host reports the drawable size.</summary>
    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>The host reports the orientation without asking for a change (start-up).</summary>
    public void SetOrientationSilently(ScreenOrientation o) => _orientation = o;
}

/// <summary>The current engine's screen (facade).</summary>
public static class Screen
{
    public static int width => Engine.Current.Screen.width;
    public static int height => Engine.Current.Screen.height;
    public static float dpi => Engine.Current.Screen.dpi;

    public static ScreenOrientation orientation
    {
        get => Engine.Current.Screen.orientation;
        set => Engine.Current.Screen.orientation = value;
    }

    public static int sleepTimeout
    {
        get => Engine.Current.Screen.sleepTimeout;
        set => Engine.Current.Screen.sleepTimeout = value;
    }
}
