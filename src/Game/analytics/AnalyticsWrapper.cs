/// <summary>
/// The game's one door to the analytics service. On its first frame it starts the client's start-up check; when
/// the check says the client is available it logs "start_game". Events are forwarded at once either way.
/// </summary>
public sealed class AnalyticsWrapper : Behaviour
{
    private static readonly EngineLocal<AnalyticsWrapper?> instance = new(null);
    private bool duplicate;

    public static AnalyticsWrapper? Instance => instance.Value;

    /// <summary>The start-up check's continuation, for tests that wait for it (it runs on a worker thread).</summary>
    public Task? StartupCheck { get; private set; }

    protected override void Awake()
        => duplicate = !PersistentSingleton.Register(instance, this, PersistentSingleton.Removal.AtEndOfFrame);

    protected override void Start()
    {
        if (duplicate) return;
        var client = PlatformServices.Current.Analytics;
        // The continuation runs on a worker thread, where no engine is current: it takes the log with it and
        // touches nothing of the game.
        var log = Engine.Current.Log;
        StartupCheck = client.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
            {
                client.LogEvent("start_game");
                log.Debug("Starting the game");
            }
            else
            {
                string why = task.IsCompletedSuccessfully ? task.Result.ToString()
                    : task.Exception?.GetBaseException().Message ?? "cancelled";
                log.Debug("Analytics set-up failed: " + why);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void LogString(string text) => PlatformServices.Current.Analytics.LogEvent(text);

    public void LogEvent(string StringEvent, AnalyticsParameter[] allparams)
        => PlatformServices.Current.Analytics.LogEvent(StringEvent, allparams);
}
