/*
 * Carries raylib's trace lines from an unmanaged callback into an EngineLog. Install registers the
 * callback, which formats each line and passes it to Write once a log is set. Until then lines
 * wait in a list, which Attach replays in arrival order and empties.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tiltfall.Desktop.Platform;

/// <summary>raylib's own log lines (warnings and errors) go into the game's log instead of standard output.</summary>
public static unsafe class RaylibLog
{
    private static EngineLog? _log;
    private static readonly List<(TraceLogLevel, string)> Early = new();

    /// <summary>Takes over raylib's log; lines before <see cref="Attach"/> are kept until then.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    public static void Attach(EngineLog log)
    {
        _log = log;
        foreach (var (level, text) in Early) Write(log, level, text);
        Early.Clear();
    }

    private static void Write(EngineLog log, TraceLogLevel level, string text)
    {
        // Levels above Error, such as Fatal, are logged as errors too, and levels below Warning as
        // debug lines.
        if (level >= TraceLogLevel.Error) log.Error("raylib: " + text);
        else if (level == TraceLogLevel.Warning) log.Warning("raylib: " + text);
        else log.Debug("raylib: " + text);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        if (format == null) return;
        string text;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                const int size = 1024;
                byte* buffer = stackalloc byte[size];
                // vsnprintf returns the length of the whole text, cut or not: for a 3000-byte line
                // n is 3000, and the clamp keeps the 1023 bytes before the terminator. A negative
                // result becomes 0, an empty text.
                int n = VsnPrintf(buffer, size, format, args);
                text = Encoding.UTF8.GetString(buffer, Math.Clamp(n, 0, size - 1));
            }
            else
            {
                text = new string(format);
            }
        }
        catch (DllNotFoundException)
        {
            text = new string(format);
        }
        // Only the first 100 early lines are held.
        if (_log != null) Write(_log, (TraceLogLevel)level, text);
        else if (Early.Count < 100) Early.Add(((TraceLogLevel)level, text));
    }
}
