using System.Text.Json;
using System.Text.Json.Serialization;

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
        var line = new AnalyticsLine
        {
            Time = _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            Event = name,
        };
        if (parameters.Length > 0)
        {
            line.Parameters = new OrderedDictionary<string, object>(parameters.Length, StringComparer.Ordinal);
            foreach (var p in parameters) line.Parameters[p.Name] = p.StringValue ?? (object)(p.LongValue ?? 0);
        }
        return [.. JsonSerializer.SerializeToUtf8Bytes(line, AnalyticsJsonContext.Default.AnalyticsLine), (byte)'\n'];
    }
}

/// <summary>One line of analytics.jsonl: when, which event, and its parameters (texts and whole numbers) in the order given.</summary>
internal sealed class AnalyticsLine
{
    [JsonPropertyName("time"), JsonPropertyOrder(0)]
    public string Time { get; set; } = "";

    [JsonPropertyName("event"), JsonPropertyOrder(1)]
    public string Event { get; set; } = "";

    [JsonPropertyName("params"), JsonPropertyOrder(2), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public OrderedDictionary<string, object>? Parameters { get; set; }
}

// A parameter's value is a string or a long; both are named here so that the values typed as object find their metadata.
[JsonSerializable(typeof(AnalyticsLine))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(long))]
internal sealed partial class AnalyticsJsonContext : JsonSerializerContext;
