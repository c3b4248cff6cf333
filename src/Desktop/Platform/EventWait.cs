using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltfall.Desktop.Input;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Waiting for the window's next event with a time limit, for frames that draw nothing: GLFW's
/// <c>glfwWaitEventsTimeout</c> returns the moment a key, button, pointer move, wheel or window event arrives, or
/// when the time is up. raylib links GLFW without exporting it (and its own event waiting has no time limit, which
/// would stall routines, timers and the music), so the function is found in raylib's symbol table as
/// <see cref="GlfwEvents"/> finds its callbacks. On Windows the wait is on the thread's message queue. Where neither
/// can be had, the wait is a plain sleep.
/// </summary>
public static unsafe partial class EventWait
{
    private static delegate* unmanaged<double, void> _waitTimeout;
    private static bool _windowsMessages;

    private const uint QsAllInput = 0x04FF;

    // On Windows the window's thread waits for its own message queue instead: it returns as soon as input (or any
    // other message) arrives, which the next event poll then takes in.
    [LibraryImport("user32.dll")]
    private static partial uint MsgWaitForMultipleObjects(uint count, nint handles, [MarshalAs(UnmanagedType.Bool)] bool waitAll, uint milliseconds, uint wakeMask);

    /// <summary>Whether waits return early on an event (otherwise they sleep the whole time).</summary>
    public static bool Active { get; private set; }

    /// <summary>Finds GLFW's wait; call once after the window opened, on its thread.</summary>
    public static void Install()
    {
        if (Active) return;
        if (OperatingSystem.IsWindows())
        {
            _windowsMessages = Active = true;
            return;
        }
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var (path, loadBase, symbols) = GlfwEvents.RaylibSymbols();
            if (path == null || !symbols.ContainsKey("glfwWaitEventsTimeout") || !symbols.ContainsKey("GetWindowHandle")) return;
            // The exported function must sit where the table says: then the table belongs to the loaded library.
            var lib = NativeLibrary.Load(path);
            if (NativeLibrary.GetExport(lib, "GetWindowHandle") != loadBase + (nint)symbols["GetWindowHandle"]) return;
            _waitTimeout = (delegate* unmanaged<double, void>)(loadBase + (nint)symbols["glfwWaitEventsTimeout"]);
            Active = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            Active = false;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for an event. Call it after raylib's <c>PollInputEvents</c>: the
    /// events it takes in then count for the next frame, as raylib's own event waiting has them.
    /// </summary>
    public static void For(double seconds)
    {
        if (seconds <= 0.0005) return;
        if (_windowsMessages) MsgWaitForMultipleObjects(0, 0, false, (uint)Math.Ceiling(seconds * 1000), QsAllInput);
        else if (Active) _waitTimeout(seconds);
        else Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}
