/*
 * Checks the values StatisticsManager seeds into the preferences at start and the share presses it
 * counts. Build makes the manager with the game state and analytics it works with; Seeds then
 * reads the three values back. Restarting the rig keeps the preferences, which is how a later
 * start is played.
 */
namespace Tiltfall.Game.Tests.Services;

public class StatisticsTests
{
    private static StatisticsManager Build(ServiceRig rig, bool redOn = true)
    {
        StatisticsManager stats = null!;
        rig.Engine.Build(() =>
        {
            ServiceRig.GameState(redOn);
            new GameObject("analytics").AddComponent<AnalyticsWrapper>();
            stats = new GameObject("statistics").AddComponent<StatisticsManager>();
        });
        rig.Step(2); // the seed waits for the start-up's frame
        return stats;
    }

    /// <summary>
    /// The defaults, -9 and "absent", are values no test expects, so a key that was not seeded
    /// shows up as a mismatch.
    /// </summary>
    private static (int, int, string) Seeds(ServiceRig rig) =>
        (rig.Prefs.GetInt("AllowRedBeforeWhiteBalls", -9), rig.Prefs.GetInt("AdsShown", -9),
            rig.Prefs.GetString("ControlTypeStats", "absent"));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AFirstStartSeedsTheThreeValues(bool redOn, int allowRed)
    {
        using var rig = new ServiceRig();
        Build(rig, redOn);
        Assert.Equal((allowRed, 0, "tilt"), Seeds(rig));
    }

    [Fact]
    public void LaterStartsLeaveStoredValuesAloneButTreatNoneAsAbsent()
    {
        using var rig = new ServiceRig();
        Build(rig);
        rig.Prefs.SetInt("AllowRedBeforeWhiteBalls", 0);
        rig.Prefs.SetInt("AdsShown", 7);
        rig.Prefs.SetString("ControlTypeStats", "swipe");
        rig.Restart();
        // Built with red on, which would seed 1; the stored 0 surviving shows that nothing was
        // written over it.
        Build(rig);
        Assert.Equal((0, 7, "swipe"), Seeds(rig));

        rig.Prefs.SetString("ControlTypeStats", "none");
        rig.Restart();
        Build(rig);
        Assert.Equal((0, 7, "tilt"), Seeds(rig));
    }

    [Fact]
    public void TheTextShareIsCountedOncePerPressAndNotAfterTheManagerIsDisabled()
    {
        using var rig = new ServiceRig();
        var stats = Build(rig);
        var sharing = rig.Add<GeneralSharing>();
        sharing.OnShareSimpleText();
        rig.Step();
        Assert.Equal(["PressedShareAt:MainMenu"], rig.Fakes.Analytics.EventNames.Where(e => e.StartsWith("Pressed")));

        stats.gameObject.SetActive(false);
        sharing.OnShareSimpleText();
        // Still the one event from before: the second press added none.
        Assert.Single(rig.Fakes.Analytics.EventNames, e => e.StartsWith("Pressed"));
    }
}
