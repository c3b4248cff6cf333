using System.Text;

namespace Tiltfall.Engine;

public enum LogLevel { Debug, Warning, Error }

/// <summary>
/// The engine's log: every line goes to standard error and, when a file is set, to a size-bounded log file
/// (the old file is kept once as "*.1" when it grows past the bound). Thread-safe: the analytics start-up
/// check writes from a worker thread.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _memory = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;

    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Write lines to standard error too (the desktop host does; tests keep quiet).</summary>
    public bool ToStandardError { get; set; }

    /// <summary>Keep lines in memory for tests to read (bounded).</summary>
    public bool KeepLines { get; set; } = true;

    public int MaxKeptLines { get; set; } = 10_000;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory.ToArray(); }
    }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                // No state folder (no home): the log goes to standard error only, never into the current folder.
                var dir = Path.GetDirectoryName(path);
                if (!UserFolders.IsUsable(dir)) return;
                UserFolders.EnsurePrivateDirectory(dir!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) Rotate(path);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                UserFolders.MakePrivate(path);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
                _fileBytes = stream.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Write(LogLevel.Warning, $"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    private static void Rotate(string path)
    {
        var old = path + ".1";
        File.Delete(old);
        File.Move(path, old);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (_gate)
        {
            if (KeepLines)
            {
                if (_memory.Count >= MaxKeptLines) _memory.RemoveRange(0, MaxKeptLines / 2);
                _memory.Add(line);
            }
            if (ToStandardError) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    _fileBytes += line.Length + 1;
                    if (_fileBytes > MaxFileBytes && _filePath != null)
                    {
                        _file.Dispose();
                        Rotate(_filePath);
                        var stream = new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                        UserFolders.MakePrivate(_filePath);
                        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                        _fileBytes = 0;
                    }
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }
        LineWritten?.Invoke(level, line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>The game's log, reached from anywhere on the engine's thread (Unity-style facade).</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Current.Log.Debug(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Engine.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Engine.Current.Log.Error(message?.ToString() ?? "Null");
}
