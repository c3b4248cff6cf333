/*
 * Starts the game on a prepared store and checks what it seeds, reads and saves. The tests use
 * start: false where the store or the options have to be changed before the game sees them, and
 * then call Boot or start in a level; Fresh does this for a store without a consent answer. To
 * prove that a value was saved and is not only in memory, a test opens a second PreferencesStore
 * on the same folder. LevelFlowTests supplies the steps for playing and winning levels.
 */
namespace Tiltfall.Game.Tests.Screens;

/// <summary>A first start of the game on an empty store, from the menu or straight into a level.</summary>
public class FreshInstallTests
{
    /// <summary>A fresh store (the consent question unanswered), started in the menu or in a level.</summary>
    private static ScreenWorld Fresh(bool inLevel)
    {
        // The world is built but not booted, so the key can go and the level can be written before
        // the game looks for them.
        var world = ScreenWorld.Start(start: false);
        world.Engine.Prefs.DeleteKey("gdprfirst");
        if (inLevel)
        {
            world.WriteLevel("e0s0");
            Assert.True(GameScenes.StartInLevel(world.Engine, "e0s0", out _));
            world.Step(4);
            Assert.Equal("e0s0", world.SceneName);
        }
        else
        {
            world.Boot();
        }
        world.Step(2);
        return world;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStatisticsRecordTheWhiteFirstRuleInForce(bool inLevel)
    {
        using var world = Fresh(inLevel);
        Assert.True(world.Rules.redOn);
        // The default of -9 is no value the game would store here, so a missing key fails and
        // cannot pass for an answer.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.AllowRedBeforeWhiteBalls, -9));
        // Seeded values are flushed: a store read from the disk has them.
        var onDisk = new PreferencesStore(world.Engine.Prefs.Folder, new EngineLog());
        Assert.Equal(1, onDisk.GetInt(PrefKeys.AllowRedBeforeWhiteBalls, -9));
    }

    [Fact]
    public void TheConsentAnswerGivenInALevelWakesTheAdsAndLaterWinsCount()
    {
        using var world = Fresh(inLevel: true);
        // Until the question is answered there is no ads manager at all.
        Assert.Null(AdsManager.Instance);
        var popUps = MenuServices.LastBuilt!.PopUps;
        Assert.True(popUps.Portrait.activeInHierarchy, "the consent question is asked in the level");

        popUps.Buttons.First(b => b.name == "refuse").Press();
        world.Step(2);

        // Even a refusal creates the manager, with services in it.
        var ads = Assert.IsType<AdsManager>(AdsManager.Instance);
        Assert.NotEmpty(ads.Services);
        // The answer is on disk at once.
        var onDisk = new PreferencesStore(world.Engine.Prefs.Folder, new EngineLog());
        // The default is 1, so reading 0 shows that the key was really written.
        Assert.Equal(0, onDisk.GetInt("gdprfirst", 1));

        LevelFlowTests.Win(world);
        Assert.Equal(1, ads.LevelsCount);
        LevelFlowTests.Play(world, 0, 2);
        LevelFlowTests.Win(world);
        // The instance is read again after another level was played; a count of 2 shows that the
        // first win was carried over.
        Assert.Equal(2, AdsManager.Instance!.LevelsCount);
    }

    [Fact]
    public void AWinsCompletionKeysAreOnDiskBeforeTheNextSceneLoads()
    {
        using var world = ScreenWorld.Start();
        LevelFlowTests.Play(world, 1, 5);
        LevelFlowTests.Win(world);
        var onDisk = new PreferencesStore(world.Engine.Prefs.Folder, new EngineLog());
        // The key counts levels from 0 while Play and the last level reached count from 1, so the
        // fifth level is 4 here and 5 below.
        Assert.Equal(1, onDisk.GetInt(PrefKeys.LevelCompleted(1, 4)));
        Assert.Equal(1, onDisk.GetInt(PrefKeys.PackCompleted(1)));
        Assert.Equal(5, onDisk.GetInt(PrefKeys.LastLevelAchievedInPack(1)));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AControlTypeOutOfRangeIsReadAsTiltWithAWarningNamingIt(int stored)
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.ControlType, stored), start: false);
        world.Host.Restart(); // the stored value is read from the disk, as at a real start
        world.Boot();
        Assert.Equal(0, world.Rules.controlBallsType);
        // The warning must name the key, so that the bad entry can be found from the log.
        Assert.Contains(world.Engine.Log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("\"ControlType\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AHostileCalibrationValueNeverFloodsTheLog()
    {
        // Three million digits are far beyond the range of a float, so the value is refused and
        // the rotation stays the identity.
        using var world = ScreenWorld.Start(store: s => s.SetString(PrefKeys.AccQuat, new string('7', 3_000_000) + ":0:0"), start: false);
        world.Host.Restart();
        world.Boot();
        Assert.Equal(Quaternion.Identity, world.Rules.accQuat);
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains("\"AccQuat\"", StringComparison.Ordinal));
        // Holds for the whole log, so no other message may quote the value in full either.
        Assert.All(world.Engine.Log.Lines, l => Assert.InRange(l.Length, 0, 1000));
    }

    [Fact]
    public void AnOrientationGivenForOneRunLeavesTheStoredOneUntilThePlayerChooses()
    {
        using var world = ScreenWorld.Start(start: false);
        // Has to be set before Boot, because the menu applies it as it starts.
        GameScenes.Options.Orientation = ScreenOrientation.LandscapeLeft;
        world.Boot();
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.Engine.Screen.orientation);
        // An orientation given for one run must not be written to the store as if the player had
        // chosen it.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Orientation));
        SceneManager.LoadScene(0);
        world.Step(2);
        // Loading the menu again must not drop the given orientation while no choice is stored.
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.Engine.Screen.orientation);

        // The player picks portrait on the orientation screen: that choice holds from then on.
        var screen = world.One<ScreenOrientationUI>();
        screen.vertical!.isOn = true;
        screen.Back();
        SceneManager.LoadScene(0);
        world.Step(2);
        // The test does not touch the option again, so the player's choice has to win over it on
        // the next load.
        Assert.Equal(ScreenOrientation.Portrait, world.Engine.Screen.orientation);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Orientation, 9));
    }
}
