/// <summary>
/// An analytics client that records events (from any thread). Its start-up check completes when the test calls
/// <see cref="CompleteCheck"/>, or at once when <see cref="AutoComplete"/> is set.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsClient
{
    private readonly object _gate = new();
    private readonly List<(string name, AnalyticsParameter[] parameters)> _events = new();
    private TaskCompletionSource<DependencyStatus>? _check;

    public DependencyStatus? AutoComplete { get; set; }
    public int ChecksStarted { get; private set; }

    public string EventPostScore => "post_score";
    public string ParameterLevel => "level";
    public string ParameterTravelClass => "travel_class";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        ChecksStarted++;
        _check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (AutoComplete is { } status) _check.SetResult(status);
        return _check.Task;
    }

    public void CompleteCheck(DependencyStatus status)
    {
        if (_check == null) throw new InvalidOperationException("The check has not been started");
        _check.SetResult(status);
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (_gate) _events.Add((name, parameters));
    }

    public IReadOnlyList<(string name, AnalyticsParameter[] parameters)> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public string[] EventNames
    {
        get { lock (_gate) return _events.Select(e => e.name).ToArray(); }
    }

    /// <summary>Waits (briefly) until an event of this name has been logged from any thread.</summary>
    public bool WaitForEvent(string name, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (EventNames.Contains(name)) return true;
            Thread.Sleep(5);
        }
        return EventNames.Contains(name);
    }
}
