/*
 * Checks when AdsManager preloads and shows ads, in which order it asks its services, and how
 * consent and the no-ads setting reach it. Services are journaling fakes that share one list, so
 * the order of calls across them can be read off. They must be handed over before the first step,
 * which starts the manager and initialises them. After that UpdateAds stands for one won level,
 * and ShowAds asks for an ad directly.
 */
namespace Tiltfall.Game.Tests.Services;

public class AdsManagerTests
{
    /// <summary>
    /// Builds the fakes in the order of specs, starts the manager and empties the journal, so a
    /// test sees just the calls it causes. The caller owns the rig and must dispose it; the
    /// returned array keeps the order of specs, whatever the manager does with its own list.
    /// </summary>
    private static (ServiceRig rig, AdsManager manager, JournalAdService[] services) Started(int showRate,
        params (string name, int priority)[] specs)
    {
        var rig = new ServiceRig();
        var journal = new List<string>();
        var services = new JournalAdService[specs.Length];
        AdsManager manager = null!;
        rig.Engine.Build(() =>
        {
            var go = new GameObject("ads");
            for (int i = 0; i < specs.Length; i++)
            {
                var s = new GameObject(specs[i].name).AddComponent<JournalAdService>();
                s.journal = journal;
                s.Priority = specs[i].priority;
                services[i] = s;
            }
            manager = go.AddComponent<AdsManager>();
            manager.SetServices(services.ToArray<IAdService>());
            manager.ShowRate = showRate;
        });
        rig.Step();
        journal.Clear();
        return (rig, manager, services);
    }

    // Per won level: P = services asked to preload, S = an ad asked for, - = neither.
    [Theory]
    [InlineData(2, "P S P S P S")]
    [InlineData(1, "PS PS PS PS PS PS")]
    [InlineData(3, "- P S - P S")]
    public void PreloadsOneLevelBeforeEachDueLevelAndShowsOnIt(int showRate, string expected)
    {
        var (rig, manager, services) = Started(showRate, ("only", 0));
        using var _ = rig;
        var seen = new List<string>();
        for (int n = 1; n <= 6; n++)
        {
            services[0].journal.Clear();
            manager.UpdateAds();
            // Any entry that does not end in "Cache" is read as S, so an unexpected call would
            // show up as a mismatch.
            var step = string.Concat(services[0].journal.Select(j => j.EndsWith("Cache") ? "P" : "S"));
            seen.Add(step.Length == 0 ? "-" : step);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(6, manager.LevelsCount);
        Assert.Equal(Enumerable.Range(1, 6).Select(n => "Update Ads " + n), rig.Log.Where(l => l.StartsWith("Update Ads")));
    }

    /// <summary>
    /// With a rate of 2, six levels make three due: 2, 4 and 6. When no ad is shown the key is not
    /// even created.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void CountsShownAdsOnlyWhenOneWasShown(bool hasAd, int expectedShown)
    {
        var (rig, manager, services) = Started(2, ("only", 0));
        using var _ = rig;
        services[0].hasAd = hasAd;
        for (int n = 0; n < 6; n++) manager.UpdateAds();
        Assert.Equal(expectedShown, rig.Prefs.GetInt("AdsShownStats", 0));
        Assert.Equal(hasAd, rig.Prefs.HasKey("AdsShownStats"));
    }

    [Fact]
    public void WithNoAdsSetServicesStillStartAndPreloadButNothingIsShown()
    {
        using var rig = new ServiceRig();
        // Stored before the manager starts, as a purchase from an earlier run would be.
        rig.Prefs.SetInt("No Ads", 1);
        var journal = new List<string>();
        AdsManager manager = null!;
        rig.Engine.Build(() =>
        {
            var s = new GameObject("only").AddComponent<JournalAdService>();
            s.journal = journal;
            s.hasAd = true;
            manager = new GameObject("ads").AddComponent<AdsManager>();
            manager.SetServices(s);
        });
        rig.Step();
        for (int n = 0; n < 4; n++) manager.UpdateAds();

        Assert.True(manager.AdsDisabled);
        // Four wins at the default rate give two preloads and two "Ads disabled" lines; the
        // journal holds no ShowAds entry.
        Assert.Equal(["only Personalized=False", "only Initialize", "only Cache", "only Cache"], journal);
        Assert.Equal(2, rig.Log.Count(l => l == "Ads disabled"));
        Assert.DoesNotContain("Showing Ads", rig.Log);
        Assert.False(rig.Prefs.HasKey("AdsShownStats"));
    }

    [Theory]
    [InlineData(true, "high ShowAds")]
    [InlineData(false, "high ShowAds, low ShowAds")]
    public void AsksTheHigherPriorityFirstAndStopsAtTheFirstThatShows(bool highHasAd, string expected)
    {
        // The low one is listed first, and the sort that follows the start is still a game second
        // away, so ShowAds has to go by priority itself.
        var (rig, manager, services) = Started(2, ("low", 1), ("high", 5));
        using var _ = rig;
        services[1].hasAd = highHasAd;
        services[0].hasAd = true;
        Assert.True(manager.ShowAds());
        // Either service's journal would do, as both point to the same list.
        Assert.Equal(expected, string.Join(", ", services[0].journal));
        Assert.Contains("Showing Ads", rig.Log);
    }

    [Fact]
    public void StartGivesEachServiceTheConsentBeforeInitialisingItAndSortsOneGameSecondLater()
    {
        using var rig = new ServiceRig();
        var journal = new List<string>();
        AdsManager manager = null!;
        rig.Engine.Build(() =>
        {
            var low = new GameObject("low").AddComponent<JournalAdService>();
            var high = new GameObject("high").AddComponent<JournalAdService>();
            low.journal = high.journal = journal;
            low.Priority = 1;
            high.Priority = 5;
            manager = new GameObject("ads").AddComponent<AdsManager>();
            manager.SetServices(low, high);
        });
        rig.Step();
        Assert.Equal(["low Personalized=False", "low Initialize", "high Personalized=False", "high Initialize"], journal);
        Assert.Contains("False", rig.Log);

        // With the time scale at 0, two seconds of steps bring no game time and the order must
        // hold; one second at normal scale then sorts it.
        Time.timeScale = 0;
        rig.StepSeconds(2);
        Assert.Equal(["low", "high"], manager.Services.Select(s => s.name));
        Time.timeScale = 1;
        rig.StepSeconds(1);
        Assert.Equal(["high", "low"], manager.Services.Select(s => s.name));
    }

    [Fact]
    public void WithoutServicesShowingLogsAndReturnsFalse()
    {
        var (rig, manager, _) = Started(2);
        using var _r = rig;
        Assert.False(manager.ShowAds());
        // The line is written even with nobody to ask, so it marks an attempt and not a shown ad.
        Assert.Contains("Showing Ads", rig.Log);
    }

    [Fact]
    public void DisableAdsIsStoredAndHoldsOnTheNextStart()
    {
        var (rig, manager, _) = Started(2, ("only", 0));
        using var _r = rig;
        AdsManager.DisableAds();
        Assert.True(manager.AdsDisabled);
        // The stored setting outlives the restart, and the new manager picks it up on its first
        // frame.
        rig.Restart();
        var again = rig.Add<AdsManager>();
        rig.Step();
        Assert.True(again.AdsDisabled);
        Assert.Contains("True", rig.Log);
    }
}
