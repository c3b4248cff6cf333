using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tiltfall.Desktop.Platform;

/// <summary>raylib's own log lines (warnings and errors) go into the game's log instead of standard output.</summary>
public static unsafe class RaylibLog
{
    private static EngineLog? _log;

    public static void Install(EngineLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null || format == null) return;
        string text;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                const int size = 1024;
                byte* buffer = stackalloc byte[size];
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
        var lvl = (TraceLogLevel)level;
        if (lvl >= TraceLogLevel.Error) log.Error("raylib: " + text);
        else if (lvl == TraceLogLevel.Warning) log.Warning("raylib: " + text);
        else log.Debug("raylib: " + text);
    }
}
