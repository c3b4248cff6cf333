/*
 * Checks that AnalyticsWrapper starts a dependency check, forwards events whether or not it has
 * finished, and sends start_game once it succeeds. The fake client holds the check open until a
 * test completes it, and the test then awaits StartupCheck before it reads the events. The
 * listener test covers how a won level becomes an event.
 */
namespace Tiltfall.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Upper limit for the wait: a check that never ends fails the test with a timeout and does not
    /// hang the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task AnAvailableClientGetsStartGameFromTheWorkerThreadAndEarlierEventsStillGoThrough()
    {
        using var rig = new ServiceRig();
        var wrapper = rig.Add<AnalyticsWrapper>();
        rig.Step();
        // Sent while the check is still open; it must reach the client and stand ahead of
        // start_game.
        wrapper.LogString("before the check");
        Assert.Equal(1, rig.Fakes.Analytics.ChecksStarted);

        rig.Fakes.Analytics.CompleteCheck(DependencyStatus.Available);
        await wrapper.StartupCheck!.WaitAsync(Patience);
        rig.Engine.MakeCurrent(); // the test may go on on another thread
        Assert.Equal(["before the check", "start_game"], rig.Fakes.Analytics.EventNames);
        Assert.Contains("Starting the game", rig.Log);
    }

    [Fact]
    public async Task AFailedCheckLogsNoStartEventAndForwardingGoesOn()
    {
        using var rig = new ServiceRig();
        var wrapper = rig.Add<AnalyticsWrapper>();
        rig.Step();
        rig.Fakes.Analytics.CompleteCheck(DependencyStatus.UnavailableMissing);
        await wrapper.StartupCheck!.WaitAsync(Patience);
        rig.Engine.MakeCurrent(); // the test may go on on another thread
        wrapper.LogEvent("after", [new AnalyticsParameter("n", 3)]);
        Assert.Equal(["after"], rig.Fakes.Analytics.EventNames);
        Assert.Contains(rig.Log, l => l.StartsWith("Analytics set-up failed"));
    }

    [Fact]
    public void AWonLevelIsReportedAsTheStandardScoreEvent()
    {
        using var rig = new ServiceRig();
        rig.Add<AnalyticsWrapper>();
        var listener = rig.Add<AnalyticsListener>();
        listener.FLogWon(37, "medium");
        var (name, parameters) = Assert.Single(rig.Fakes.Analytics.Events);
        Assert.Equal("post_score", name);
        Assert.Equal(["level=37", "travel_class=medium"], parameters.Select(p => p.ToString()));
        // The int level arrives as a long parameter, not as text.
        Assert.Equal(37L, parameters[0].LongValue);
    }
}
