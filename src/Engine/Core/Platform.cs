using System.Globalization;

namespace Tiltfall.Engine;

/// <summary>
/// What the engine needs of the machine it runs on: opening addresses, quitting, the clipboard, capturing the
/// presented frame, the device language and culture. The desktop host implements it; tests use
/// <see cref="HeadlessPlatform"/>.
/// </summary>
public interface IPlatform
{
    DeviceLanguage DeviceLanguage { get; }
    CultureInfo Culture { get; }

    /// <summary>Opens an http, https or mailto address in the user's program for it. Returns false when refused.</summary>
    bool OpenUrl(string url);

    void Quit();

    string ClipboardText { get; set; }

    /// <summary>The last presented frame, or null when there is no screen.</summary>
    Picture? CaptureScreen();
}

/// <summary>A platform with no screen: it records what the game asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public DeviceLanguage DeviceLanguage { get; set; } = DeviceLanguage.English;
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public string ClipboardText { get; set; } = "";

    /// <summary>What <see cref="CaptureScreen"/> returns (a blank picture of the screen's size when null).</summary>
    public Picture? Screenshot { get; set; }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return UrlPolicy.IsAllowed(url);
    }

    public void Quit() => QuitRequested = true;

    public Picture? CaptureScreen() => Screenshot ?? new Picture(4, 4);
}

/// <summary>The addresses the game may open: http, https and mailto, nothing else.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        if (url.AsSpan().IndexOfAny('\0', '\n', '\r') >= 0) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}

/// <summary>The application: product name, folders, quitting, opening addresses (facade).</summary>
public static class Application
{
    public const string ProductName = "Tiltfall";

    public static string productName => ProductName;

    public static string temporaryCachePath => Engine.Current.Folders.Cache;

    public static string persistentDataPath => Engine.Current.Folders.Data;

    public static bool isEditor => false;

    public static DeviceLanguage systemLanguage => Engine.Current.Platform.DeviceLanguage;

    public static void OpenURL(string url)
    {
        var engine = Engine.Current;
        if (!UrlPolicy.IsAllowed(url) || !engine.Platform.OpenUrl(url))
            engine.Log.Warning("Address not opened: only http, https and mailto addresses are allowed");
    }

    public static void Quit() => Engine.Current.RequestQuit();
}

/// <summary>Where the engine keeps its files.</summary>
public sealed class EngineFolders
{
    public string Config { get; init; } = UserFolders.Config;
    public string State { get; init; } = UserFolders.State;
    public string Data { get; init; } = UserFolders.Data;
    public string Cache { get; init; } = UserFolders.Cache;

    /// <summary>All folders under one root (tests, --prefs).</summary>
    public static EngineFolders Under(string root) => new()
    {
        Config = Path.Combine(root, "config"),
        State = Path.Combine(root, "state"),
        Data = Path.Combine(root, "data"),
        Cache = Path.Combine(root, "cache"),
    };
}
