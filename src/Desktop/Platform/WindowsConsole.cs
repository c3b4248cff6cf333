using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Closing the game's console window, logging off and shutting down reach a console program as control events,
/// on a thread of their own; Windows ends the process as soon as the handler returns (at the latest after about
/// five seconds). The handler notes the event as the quit signal it stands for (closing: SIGHUP; logging off and
/// shutting down: SIGTERM), so the frame loop leaves through the quit path, and returns only when the host has
/// finished (the stores saved). Ctrl+C and Ctrl+Break are left to .NET's own handling (SIGINT in <see cref="QuitSignals"/>).
/// </summary>
public static unsafe partial class WindowsConsole
{
    private const uint CtrlClose = 2, CtrlLogoff = 5, CtrlShutdown = 6;

    /// <summary>Under the five seconds Windows waits for a closing console's handler.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(4.5);

    private static QuitSignals? _signals;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetConsoleCtrlHandler(delegate* unmanaged<uint, int> handler, [MarshalAs(UnmanagedType.Bool)] bool add);

    public static void Listen(QuitSignals signals)
    {
        if (!OperatingSystem.IsWindows()) return;
        _signals = signals;
        // Handlers are called last added first: this one comes before .NET's own.
        SetConsoleCtrlHandler(&OnControl, true);
    }

    /// <summary>The quit signal a console control event stands for, or null for those left to .NET.</summary>
    public static PosixSignal? SignalOf(uint control) => control switch
    {
        CtrlClose => PosixSignal.SIGHUP,
        CtrlLogoff or CtrlShutdown => PosixSignal.SIGTERM,
        _ => null,
    };

    [UnmanagedCallersOnly]
    private static int OnControl(uint control)
    {
        if (SignalOf(control) is not { } signal || _signals is not { } signals) return 0;
        signals.Note(signal);
        signals.WaitFinished(Limit);
        return 1;
    }
}
