using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tiltfall.Desktop;

/// <summary>
/// With TILTFALL_TRACE_STARTUP=1, notes when each start-up step ended (on any thread) and prints the steps once the
/// first frame is up: milliseconds since the process started, and how much the JIT had compiled on the step's
/// thread by then. Marks are only noted while the start runs, so the trace itself adds next to nothing to it.
/// </summary>
internal static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("TILTFALL_TRACE_STARTUP") == "1";

    // Made only when tracing: a generic queue of a tuple is compiled at run time, a millisecond or two of the start.
    private static readonly ConcurrentQueue<(string What, long At, int Thread, int Methods, double JitMs)>? Marks = On ? new() : null;

    public static void Mark(string what)
    {
        if (!On) return;
        Marks!.Enqueue((what, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId,
            (int)System.Runtime.JitInfo.GetCompiledMethodCount(true), System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds));
    }

    /// <summary>Prints the steps noted so far to standard error.</summary>
    public static void Print()
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        while (Marks!.TryDequeue(out var m))
        {
            double at = sinceStart - Stopwatch.GetElapsedTime(m.At, now).TotalMilliseconds;
            Console.Error.WriteLine($"startup {m.What}: {at:0} ms (thread {m.Thread}; jit on it: {m.Methods} methods, {m.JitMs:0} ms)");
        }
    }
}
