using System.Runtime.InteropServices;
using Tiltfall.Desktop.Platform;

namespace Tiltfall.Desktop.Tests.Platform;

/// <summary>
/// What the Windows window procedure makes of the messages it sees: GLFW's codes, as raylib's own key state has
/// them, so the queued presses and raylib agree on every layout. Pure functions: checked on any system.
/// </summary>
public class WindowsInputTests
{
    private const uint KeyDown = 0x0100, KeyUp = 0x0101, SysKeyDown = 0x0104;
    private const uint LButtonDown = 0x0201, RButtonUp = 0x0205, XButtonDown = 0x020B, XButtonUp = 0x020C, MouseMove = 0x0200;

    /// <summary>A key message's lParam: the scan code (0x100 for the extended keys) and whether the key was already down.</summary>
    private static nint Key(int scan, bool repeat = false) =>
        (nint)(1 | ((long)(scan & 0xFF) << 16) | ((scan & 0x100) != 0 ? 1L << 24 : 0) | (repeat ? 1L << 30 : 0));

    public static TheoryData<string, uint, long, long, bool, int, bool> Cases => new()
    {
        // what, message, wParam, lParam, is mouse, GLFW code, down
        { "left button down", LButtonDown, 1, 0, true, 0, true },
        { "right button up", RButtonUp, 0, 0, true, 1, false },
        { "back button (XBUTTON1)", XButtonDown, 1 << 16, 0, true, 3, true },
        { "forward button (XBUTTON2)", XButtonUp, 2 << 16, 0, true, 4, false },
        { "A by its place, whatever the layout", KeyDown, 'Q', Key(0x1E), false, 65, true },
        { "Escape", KeyUp, 0x1B, Key(0x01), false, 256, false },
        { "left arrow (extended)", KeyDown, 0x25, Key(0x14B), false, 263, true },
        { "keypad 4 (not extended)", KeyDown, 0x64, Key(0x4B), false, 324, true },
        { "F10 comes as a system key", SysKeyDown, 0x79, Key(0x44), false, 299, true },
        { "F11", KeyDown, 0x7A, Key(0x57), false, 300, true },
        { "right control (extended)", KeyUp, 0x11, Key(0x11D), false, 345, false },
        { "Pause", KeyDown, 0x13, Key(0x45), false, 284, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PressesAndReleasesBecomeGlfwEvents(string what, uint message, long wParam, long lParam, bool mouse, int code, bool down)
    {
        var e = WindowsWindow.Translate(message, (nint)wParam, (nint)lParam);
        Assert.True(e is { } got && got.IsMouse == mouse && got.Code == code && got.Down == down, $"{what}: {e}");
    }

    [Fact]
    public void RepeatsMovesAndUnknownKeysAreNotEvents()
    {
        // A held key repeats its WM_KEYDOWN: only the first is a press (the release still comes once).
        Assert.Null(WindowsWindow.Translate(KeyDown, 'A', Key(0x1E, repeat: true)));
        Assert.NotNull(WindowsWindow.Translate(KeyUp, 'A', Key(0x1E, repeat: true)));
        Assert.Null(WindowsWindow.Translate(MouseMove, 0, 0));
        Assert.Null(WindowsWindow.Translate(XButtonDown, 3 << 16, 0));  // no such extra button
        Assert.Null(WindowsWindow.Translate(KeyDown, 0xFF, Key(0x7F)));  // a scan code GLFW does not know
        Assert.Equal(-1, WindowsWindow.KeyOf(0x200));
    }

    [Theory]
    [InlineData(2u, PosixSignal.SIGHUP)]   // the console window closed
    [InlineData(5u, PosixSignal.SIGTERM)]  // logging off
    [InlineData(6u, PosixSignal.SIGTERM)]  // shutting down
    [InlineData(0u, null)]                  // Ctrl+C: .NET's own SIGINT
    [InlineData(1u, null)]                  // Ctrl+Break
    public void ConsoleEventsStandForTheQuitSignals(uint control, PosixSignal? expected) =>
        Assert.Equal(expected, WindowsConsole.SignalOf(control));
}
