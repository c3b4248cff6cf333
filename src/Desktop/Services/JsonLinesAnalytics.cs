using System.Text;
using System.Text.Json;

namespace Tiltfall.Desktop.Services;

/// <summary>
/// The analytics client on the desktop: every event becomes one JSON line appended to analytics.jsonl in the
/// state folder. The start-up check makes sure the file can be written, on a worker thread, and completes later.
/// Thread-safe: the check's continuation logs from a worker thread. The file is kept under a size bound (the
/// older half moves to "analytics.jsonl.1").
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly Func<DateTimeOffset> _clock;
    private readonly EngineLog _log;
    private bool _broken;

    public JsonLinesAnalytics(string stateFolder, EngineLog log, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.Combine(stateFolder, FileName);
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    public string EventPostScore => "post_score";
    public string ParameterLevel => "level";
    public string ParameterTravelClass => "travel_class";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            lock (_gate)
            {
                UserFolders.EnsurePrivateDirectory(Path.GetDirectoryName(FilePath)!);
                using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                UserFolders.MakePrivate(FilePath);
                _broken = false;
            }
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    });

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var line = Line(name, parameters);
        lock (_gate)
        {
            try
            {
                UserFolders.EnsurePrivateDirectory(Path.GetDirectoryName(FilePath)!);
                if (File.Exists(FilePath) && new FileInfo(FilePath).Length + line.Length > MaxFileBytes)
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
                UserFolders.MakePrivate(FilePath);
                _broken = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics are never worth a failure of the game: the event is dropped and said once.
                if (!_broken) _log.Warning($"Analytics events cannot be written to {FilePath}: {e.Message}");
                _broken = true;
            }
        }
    }

    private byte[] Line(string name, AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            var time = _clock().ToUniversalTime();
            json.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            if (parameters.Length > 0)
            {
                json.WriteStartObject("params");
                foreach (var p in parameters)
                {
                    if (p.StringValue != null) json.WriteString(p.Name, p.StringValue);
                    else json.WriteNumber(p.Name, p.LongValue ?? 0);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
