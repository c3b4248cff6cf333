using System.Runtime.InteropServices;
using Tiltfall.Desktop.Input;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The game window's own message procedure on Windows, put in front of GLFW's (subclassing): every mouse button
/// and key press and release is noted the moment Windows delivers it, in order, then handed on to GLFW unchanged,
/// so a click shorter than a frame still counts (raylib's state per frame would show the button up again). The
/// codes are GLFW's, found from the key's scan code as GLFW finds them, so they match raylib's own key state on any
/// keyboard layout. Logging off or shutting down (WM_QUERYENDSESSION, then WM_ENDSESSION) ends the game through
/// its quit path before Windows ends the process. It all runs on the window's thread, inside raylib's event polling,
/// as GLFW's callbacks do on Linux.
/// </summary>
public static unsafe partial class WindowsWindow
{
    private const int GwlpWndProc = -4;
    private const uint WmQueryEndSession = 0x0011, WmEndSession = 0x0016;
    private const uint WmKeyDown = 0x0100, WmKeyUp = 0x0101, WmSysKeyDown = 0x0104, WmSysKeyUp = 0x0105;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmRButtonDown = 0x0204, WmRButtonUp = 0x0205;
    private const uint WmMButtonDown = 0x0207, WmMButtonUp = 0x0208, WmXButtonDown = 0x020B, WmXButtonUp = 0x020C;

    private static nint _glfwProc;
    private static Action<RawInputEvent>? _input;
    private static Action? _sessionEnds;

    public static bool Active => _glfwProc != 0;

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll", EntryPoint = "MapVirtualKeyW")]
    private static partial uint MapVirtualKey(uint code, uint mapType);

    /// <summary>
    /// Puts the procedure in front of GLFW's for <paramref name="window"/> (raylib's window handle, an HWND here).
    /// <paramref name="input"/> hears each press and release; <paramref name="sessionEnds"/> is called when Windows
    /// ends the session, and must have saved everything when it returns (the process may end right after).
    /// </summary>
    public static bool Install(nint window, Action<RawInputEvent> input, Action sessionEnds)
    {
        if (!OperatingSystem.IsWindows() || window == 0 || Active) return Active;
        _input = input;
        _sessionEnds = sessionEnds;
        _glfwProc = SetWindowLongPtr(window, GwlpWndProc, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
        return Active;
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        try
        {
            if (Translate(message, wParam, lParam) is { } e) _input?.Invoke(e with { Position = e.IsMouse ? Raylib_cs.Raylib.GetMousePosition() : default });
            if (message == WmQueryEndSession) return 1; // the game never holds the session up: it saves as it ends
            if (message == WmEndSession && wParam != 0)
            {
                var ends = _sessionEnds;
                _sessionEnds = null;
                ends?.Invoke();
                return 0;
            }
        }
        catch (Exception)
        {
            // Nothing may leave a window procedure; the message still goes to GLFW.
        }
        return CallWindowProc(_glfwProc, window, message, wParam, lParam);
    }

    /// <summary>
    /// The press or release a message reports, with GLFW's code (mouse: 0 left, 1 right, 2 middle, 3 back, 4
    /// forward); null for any other message and for a held key's repeats. The position is left for the caller.
    /// </summary>
    public static RawInputEvent? Translate(uint message, nint wParam, nint lParam)
    {
        switch (message)
        {
            case WmLButtonDown or WmLButtonUp: return new RawInputEvent(true, 0, message == WmLButtonDown, default);
            case WmRButtonDown or WmRButtonUp: return new RawInputEvent(true, 1, message == WmRButtonDown, default);
            case WmMButtonDown or WmMButtonUp: return new RawInputEvent(true, 2, message == WmMButtonDown, default);
            case WmXButtonDown or WmXButtonUp:
                int x = (int)((wParam >> 16) & 0xFFFF);
                return x is 1 or 2 ? new RawInputEvent(true, x == 1 ? 3 : 4, message == WmXButtonDown, default) : null;
            case WmKeyDown or WmSysKeyDown or WmKeyUp or WmSysKeyUp:
                bool down = message is WmKeyDown or WmSysKeyDown;
                // Bit 30: the key was already down, so this is a repeat, not a press.
                if (down && ((long)lParam & (1L << 30)) != 0) return null;
                int scan = (int)(((long)lParam >> 16) & 0x1FF);
                if (scan == 0 && OperatingSystem.IsWindows()) scan = (int)MapVirtualKey((uint)wParam, 0); // MAPVK_VK_TO_VSC
                int key = KeyOf(scan);
                return key < 0 ? null : new RawInputEvent(false, key, down, default);
        }
        return null;
    }

    /// <summary>GLFW's key code for a scan code (with 0x100 for the extended keys), or -1.</summary>
    public static int KeyOf(int scan) => scan is >= 0 and < 0x200 ? Keys[scan] : -1;

    private static readonly short[] Keys = MakeKeys();

    private static short[] MakeKeys()
    {
        var k = new short[0x200];
        Array.Fill(k, (short)-1);
        void Row(int scan, string letters)
        {
            foreach (char c in letters) k[scan++] = (short)c;
        }
        Row(0x02, "1234567890");
        Row(0x10, "QWERTYUIOP");
        Row(0x1E, "ASDFGHJKL");
        Row(0x2C, "ZXCVBNM");
        (int Scan, int Key)[] others =
        [
            (0x0C, 45), (0x0D, 61), (0x1A, 91), (0x1B, 93), (0x27, 59), (0x28, 39), (0x29, 96), (0x2B, 92), (0x33, 44),
            (0x34, 46), (0x35, 47), (0x56, 162), (0x39, 32),
            (0x01, 256), (0x1C, 257), (0x0F, 258), (0x0E, 259), (0x152, 260), (0x153, 261), (0x14D, 262), (0x14B, 263),
            (0x150, 264), (0x148, 265), (0x149, 266), (0x151, 267), (0x147, 268), (0x14F, 269), (0x3A, 280),
            (0x46, 281), (0x145, 282), (0x137, 283), (0x45, 284), (0x146, 284),
            (0x57, 300), (0x58, 301), (0x52, 320), (0x4F, 321), (0x50, 322), (0x51, 323), (0x4B, 324), (0x4C, 325),
            (0x4D, 326), (0x47, 327), (0x48, 328), (0x49, 329), (0x53, 330), (0x135, 331), (0x37, 332), (0x4A, 333),
            (0x4E, 334), (0x11C, 335), (0x59, 336),
            (0x2A, 340), (0x1D, 341), (0x38, 342), (0x15B, 343), (0x36, 344), (0x11D, 345), (0x138, 346), (0x15C, 347),
            (0x15D, 348),
        ];
        foreach (var (scan, key) in others) k[scan] = (short)key;
        for (int f = 0; f < 10; f++) k[0x3B + f] = (short)(290 + f); // F1 to F10; F11 and F12 above
        return k;
    }
}
