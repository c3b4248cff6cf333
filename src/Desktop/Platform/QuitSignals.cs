using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a shutdown, Ctrl+C, a closed terminal or session) end the game through its normal
/// quit path: the handler only notes the signal, the frame loop sees it at its next frame and leaves as the Quit
/// button does (the store saved, the window closed). A second signal while that runs ends the process at once.
/// The handlers run on a thread of the runtime's; <see cref="Received"/> is the one thing they share.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var n and not 0 ? (PosixSignal)n : null;

    /// <summary>Raised once, on the signal's thread, with the first signal (to wake a frame loop that waits).</summary>
    public event Action<PosixSignal>? Arrived;

    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no counterpart on some systems; the others still end the game cleanly.
            }
        }
        // After .NET's own console handler (made by the registrations above), so that this one is asked first.
        if (OperatingSystem.IsWindows()) WindowsConsole.Listen(signals);
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (!Note(context.Signal)) return; // a second signal: the default action ends the process
        context.Cancel = true;
    }

    /// <summary>Notes a request to quit; false when one was noted before.</summary>
    internal bool Note(PosixSignal signal)
    {
        // PosixSignal values are negative; 0 means none yet.
        if (Interlocked.CompareExchange(ref _received, (int)signal, 0) != 0) return false;
        Arrived?.Invoke(signal);
        return true;
    }

    private readonly ManualResetEventSlim _finished = new();

    /// <summary>The host has quit (the stores saved): a handler waiting for that may let the process end.</summary>
    public void Finished() => _finished.Set();

    /// <summary>Waits until <see cref="Finished"/>, at most <paramref name="limit"/>.</summary>
    internal bool WaitFinished(TimeSpan limit) => _finished.Wait(limit);

    public static string NameOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
