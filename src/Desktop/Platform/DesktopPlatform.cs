using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tiltfall.Desktop.Platform;

/// <summary>Starts the system's opener for an address: a program and one argument, never a shell.</summary>
public interface IUrlLauncher
{
    bool Launch(string program, string argument);
}

public sealed class ProcessUrlLauncher : IUrlLauncher
{
    public bool Launch(string program, string argument)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
        if (process == null) return false;
        process.StandardInput.Close();
        return true;
    }
}

/// <summary>
/// The machine as the game sees it on the desktop: the device language, addresses opened with the platform's
/// opener (xdg-open; only http, https and mailto), the clipboard, the screen captured from the window, quitting.
/// </summary>
public sealed class DesktopPlatform : IPlatform, ILanguageChooser
{
    private readonly IUrlLauncher _launcher;
    private readonly Action<string> _log;

    public DesktopPlatform(DesktopLanguage language, IUrlLauncher launcher, Action<string> log)
    {
        Language = language;
        _launcher = launcher;
        _log = log;
    }

    /// <summary>The language in force: <c>--lang</c>, else the one picked in the game's Language screen, else the locale's.</summary>
    public DesktopLanguage Language { get; private set; }
    public DeviceLanguage DeviceLanguage => Language.Language;
    public CultureInfo Culture => Language.Culture;

    /// <summary>The system's own language, for "Device language".</summary>
    public DesktopLanguage? SystemLanguage { get; init; }

    /// <summary>Raised when the language changes (the text renderer follows it with its fonts and direction).</summary>
    public event Action<DesktopLanguage>? LanguageChanged;

    public void ChooseLanguage(DeviceLanguage? language)
    {
        var next = language is { } l ? DesktopLanguage.Of(l) : SystemLanguage ?? Language;
        if (next == Language) return;
        Language = next;
        LanguageChanged?.Invoke(next);
    }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set by the host while a window exists; without one the clipboard and the screen are empty.</summary>
    public bool HasWindow { get; set; }

    /// <summary>The program that opens addresses.</summary>
    public static string Opener =>
        OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log("Refused to open an address that is not http, https or mailto");
            return false;
        }
        try
        {
            if (_launcher.Launch(Opener, url)) return true;
            _log($"{Opener} could not be started");
        }
        catch (Win32Exception e)
        {
            _log($"{Opener} could not be started: {e.Message}");
        }
        return false;
    }

    public void Quit() => QuitRequested = true;

    public string ClipboardText
    {
        get => HasWindow ? LogicAhead.OnWindowThread(() => Raylib.GetClipboardText_() ?? "") : _clipboardWithoutWindow;
        set
        {
            if (HasWindow) LogicAhead.OnWindowThread(() => Raylib.SetClipboardText(value ?? ""));
            else _clipboardWithoutWindow = value ?? "";
        }
    }

    private string _clipboardWithoutWindow = "";

    /// <summary>
    /// The frame being presented. Called from a routine waiting for the end of the frame (as the game does), this
    /// is the picture about to be shown; called elsewhere it is the back buffer as it stands.
    /// </summary>
    public Picture? CaptureScreen() => HasWindow ? LogicAhead.OnWindowThread(ScreenCapture.Capture) : null;
}
