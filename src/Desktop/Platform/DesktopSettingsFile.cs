namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The desktop's own settings (language choice, key bindings, tilt sensitivity, pause on focus loss) in
/// <c>desktop.json</c> beside the preferences, and the keys the desktop keeps for itself: F11 switches full screen
/// (<see cref="Input.DesktopInput"/>) and F12 is raylib's own screen capture, so no binding may take them.
/// </summary>
public static class DesktopSettingsFile
{
    public const string FileName = "desktop.json";

    public const string FullscreenKey = "f11", ScreenshotKey = "f12";

    public static IHostSettings Host { get; } = new HostSettingsFile(FileName, new Dictionary<string, string>
    {
        [FullscreenKey] = "keys.reserved_fullscreen",
        [ScreenshotKey] = "keys.reserved_screenshot",
    });
}
