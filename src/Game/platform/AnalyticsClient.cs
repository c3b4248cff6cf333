// What the game needs of the mobile analytics client.

/// <summary>
/// The analytics client. <see cref="LogEvent(string)"/> and <see cref="LogEvent(string, AnalyticsParameter[])"/>
/// may be called from any thread: the start-up check's continuation logs from a worker thread.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, fixes) what the client needs; completes later with a status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);

    /// <summary>The client's standard name of the score event.</summary>
    string EventPostScore { get; }

    /// <summary>The client's standard name of the level parameter.</summary>
    string ParameterLevel { get; }

    /// <summary>The client's standard name of the travel-class parameter.</summary>
    string ParameterTravelClass { get; }
}

/// <summary>The outcome of the client's start-up check: only <see cref="Available"/> means it can run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One event parameter: a name and either a 64-bit integer or a text.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        LongValue = value;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        StringValue = value;
    }

    public string Name { get; }
    public long? LongValue { get; }
    public string? StringValue { get; }

    public override string ToString() => StringValue != null ? $"{Name}={StringValue}" : $"{Name}={LongValue}";
}
