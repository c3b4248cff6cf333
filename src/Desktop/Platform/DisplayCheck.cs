using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Asks, before the window library starts, whether the game can open a display. raylib's GLFW is built for X11 only
/// and ends the process with a segmentation fault inside <c>InitWindow</c> when the X server that DISPLAY names does
/// not answer, or when only WAYLAND_DISPLAY is set; this check says plainly which variable is wrong instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>How long an X server (a remote one, say) may take to answer before the game gives up on it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public enum Answer { Opened, Refused, Silent, NoX11Library }

    /// <summary>
    /// Null when a window can be opened (or the platform is not one that uses X11); otherwise the message to print.
    /// <paramref name="open"/> tries the X server a DISPLAY value names (the real one by default).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<string, Answer>? open = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(wayland))
                return "tiltfall: no display (DISPLAY and WAYLAND_DISPLAY are not set); run it in a desktop session or under xvfb-run";
            return $"tiltfall: no display for the window: WAYLAND_DISPLAY is set ({Shown(wayland)}) but DISPLAY is not, and the "
                + "game's window needs an X server. Turn on XWayland in your desktop (it sets DISPLAY), or run the game under xvfb-run";
        }
        return (open ?? TryXServer)(display) switch
        {
            Answer.Opened => null,
            Answer.NoX11Library => "tiltfall: no display: the X11 library (libX11.so.6) is not installed, and the game's window needs it; "
                + "install libx11-6 (Debian, Ubuntu) or libX11 (Fedora)",
            Answer.Silent => $"tiltfall: no display: the X server DISPLAY={Shown(display)} names did not answer within "
                + $"{Patience.TotalSeconds:0} s; check DISPLAY, or run the game under xvfb-run",
            _ => $"tiltfall: no display: the X server DISPLAY={Shown(display)} names cannot be reached (no server there, or it refused "
                + "the connection); check DISPLAY (and XAUTHORITY), start the X server, or run the game under xvfb-run "
                + "(on Wayland: turn on XWayland, which sets DISPLAY)",
        };
    }

    /// <summary>An environment value as the message shows it: cut to a readable length, control characters as "?".</summary>
    private static string Shown(string value)
    {
        var cut = value.Length > 60 ? value[..60] + "…" : value;
        return string.Create(cut.Length, cut, (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    // The connection the check keeps open until the window has its own, and XCloseDisplay to close it with.
    private static readonly object HeldLock = new();
    private static nint _held, _heldClose;
    private static bool _released;

    /// <summary>
    /// Closes the connection the check kept open; call once the window is open (or will not be). A check that is
    /// still waiting for its server then closes its connection as soon as it has one.
    /// </summary>
    public static unsafe void Release()
    {
        lock (HeldLock)
        {
            _released = true;
            if (_held != 0) ((delegate* unmanaged<nint, int>)_heldClose)(_held);
            _held = 0;
        }
    }

    // The answer goes boxed: a task of an object is compiled ahead of time, one of this enum at run time on the way to the window.
    private static Task<object>? _early;
    private static string? _earlyDisplay;

    /// <summary>
    /// Starts asking the X server that DISPLAY names, on a thread of its own, at the very start of the program: the
    /// answer is there when the window is about to open (<see cref="Problem"/> takes it), and the start does not wait
    /// for the X11 library to load and the server to answer.
    /// </summary>
    public static void StartAsking()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        _earlyDisplay = display;
        _early = AskOnThread(display);
    }

    /// <summary>Opens and closes a connection to the X server <paramref name="display"/> names, waiting at most <see cref="Patience"/>.</summary>
    private static Answer TryXServer(string display)
    {
        var asking = display == _earlyDisplay && _early is { } early ? early : AskOnThread(display);
        return asking.Wait(Patience) ? (Answer)asking.Result : Answer.Silent;
    }

    // XOpenDisplay may wait on a remote host for minutes: it is asked on a thread that the process does not wait for.
    private static Task<object> AskOnThread(string display) => StartThread.Run<object>("display check", () => Ask(display));

    private static Answer Ask(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return Answer.NoX11Library;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openAddress)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeAddress))
            return Answer.NoX11Library;
        return Ask(openAddress, closeAddress, display);
    }

    private static unsafe Answer Ask(nint openAddress, nint closeAddress, string display)
    {
        var open = (delegate* unmanaged<byte*, nint>)openAddress;
        var close = (delegate* unmanaged<nint, int>)closeAddress;
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = open((byte*)name);
            if (connection == 0) return Answer.Refused;
            // Kept open until the window's own connection is made (Release): an X server whose last client
            // leaves resets itself (Xvfb, by default, takes ~70 ms over it), and the window would wait for that.
            lock (HeldLock)
            {
                if (_released || _held != 0)
                {
                    close(connection);
                }
                else
                {
                    _held = connection;
                    _heldClose = closeAddress;
                }
            }
            return Answer.Opened;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
