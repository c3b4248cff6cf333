using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// Runs the next frame's logic on a thread of its own while the window's thread presents the frame just drawn:
/// under a software renderer the swap is most of a frame, spent waiting for the rasteriser, and the logic (input
/// already read, physics, components, routines) fits inside it.
/// <para>
/// The window's thread owns the window, the GL context and the clipboard. What the logic asks of them while it runs
/// here (<see cref="OnWindowThread"/>) is handed to the window's thread, which does it after its swap and before it
/// takes the frame, so the logic sees it done as it would have been on one thread. Only one side runs at a time
/// apart from the swap itself, which touches nothing of the game.
/// </para>
/// <para>
/// The rule that follows: every raylib call that code reached from the logic makes on the window, the GL context,
/// the input or the clipboard goes through <see cref="OnWindowThread(Action)"/>; raylib's window-side entry points
/// call <see cref="AssertWindowThread"/>, which fails a debug build that breaks it.
/// </para>
/// </summary>
public sealed class LogicAhead : IDisposable
{
    private static LogicAhead? _running;

    private readonly Thread _thread;
    private readonly Action _logic;
    private readonly SemaphoreSlim _go = new(0, 1);
    // Released by the logic's thread when it is done, or when it hands the window's thread something to do.
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private volatile bool _busy, _stopping;
    private ExceptionDispatchInfo? _error;
    private Action? _handed;
    private readonly ManualResetEventSlim _handedDone = new(false);
    private long _allocatedBefore;

    public LogicAhead(Action logic)
    {
        _logic = logic;
        _thread = new Thread(Serve) { IsBackground = true, Name = "frame logic" };
        _thread.Start();
    }

    /// <summary>Whether the calling thread is the one the logic runs ahead on.</summary>
    public static bool OnLogicThread => _running is { } running && Thread.CurrentThread == running._thread;

    /// <summary>
    /// Fails a debug build when called on the logic's thread: raylib's window, GL context, input and clipboard are
    /// the window's thread's alone, and the logic reaches them only through <see cref="OnWindowThread(Action)"/>.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertWindowThread()
        => System.Diagnostics.Debug.Assert(!OnLogicThread, "raylib called from the frame's logic thread: go through LogicAhead.OnWindowThread");

    /// <summary>Bytes the logic allocated on its own thread, in all its runs (the frame loop counts garbage per thread).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks of the last run of the logic.</summary>
    public long LastRunTicks { get; private set; }

    /// <summary>Lets the logic run; the window's thread goes on (to present) and then calls <see cref="Finish"/>.</summary>
    public void Begin()
    {
        if (_busy) throw new InvalidOperationException("The frame's logic is already running.");
        _busy = true;
        _running = this;
        _go.Release();
    }

    /// <summary>
    /// Waits for the logic, doing meanwhile what it hands to this thread; an exception it threw is thrown here.
    /// </summary>
    public void Finish()
    {
        while (true)
        {
            _wake.Wait();
            var handed = Interlocked.Exchange(ref _handed, null);
            if (handed != null)
            {
                try { handed(); }
                finally { _handedDone.Set(); }
                continue;
            }
            if (!_busy) break;
        }
        _running = null;
        if (Interlocked.Exchange(ref _error, null) is { } error) error.Throw();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the window's thread: at once when called there (or when no logic runs
    /// ahead), else handed to it and waited for. An exception it throws reaches the caller.
    /// </summary>
    public static void OnWindowThread(Action action)
    {
        var running = _running;
        if (running == null || Thread.CurrentThread != running._thread)
        {
            action();
            return;
        }
        ExceptionDispatchInfo? failed = null;
        running._handedDone.Reset();
        running._handed = () =>
        {
            try { action(); }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
        };
        running._wake.Release();
        running._handedDone.Wait();
        failed?.Throw();
    }

    public static T OnWindowThread<T>(Func<T> func)
    {
        T result = default!;
        OnWindowThread(() => { result = func(); });
        return result;
    }

    private void Serve()
    {
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            long start = Stopwatch.GetTimestamp();
            try
            {
                _logic();
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
            LastRunTicks = Stopwatch.GetTimestamp() - start;
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
            _busy = false;
            _wake.Release();
        }
    }

    public void Dispose()
    {
        if (_busy) return; // a run that never finished (the loop left on an error): the thread is a background one
        _stopping = true;
        _go.Release();
        _thread.Join(1000);
    }
}
