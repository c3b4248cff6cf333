/*
 * Checks when a level counts as won and what that win saves. Each test builds a world from a small
 * level made in memory and reads the outcome from the panels and from PlayerPrefs, while a counter
 * placed on the win panel notes each time it is enabled. One test lets a ball be caught and then
 * repeats the check by hand, one calls SaveProgress directly, and one unloads a level that still
 * has balls.
 */
using static Tiltfall.Game.Tests.Gameplay.GameWorld;

namespace Tiltfall.Game.Tests.Gameplay;

public class WinCheckTests
{
    /// <summary>Counts how often a panel is shown.</summary>
    private sealed class ShowCounter : Behaviour
    {
        public int shown;
        protected override void OnEnable() => shown++;
    }

    /// <summary>
    /// The only ball starts at the position of the first hole, so it is caught without any tilt.
    /// </summary>
    private static LevelFile OneCatchAway => Level([Hole("white", 0, 0), Hole("white", 2, 4)], Ball("white", 0, 0));

    [Fact]
    public void TheLastBallGoingShowsTheWinPanelOnceHidesTheRestAndSavesProgress()
    {
        // The saved record comes from these rules, not the scene name: currentE 1 picks the key
        // ending in Pack1 and currentS 3 is the value, although the scene is e1s2.
        using var world = InLevel(OneCatchAway, r => { r.currentE = 1; r.currentS = 3; }, name: "e1s2");
        var c = world.Controller;
        var counter = c.winUI!.AddComponent<ShowCounter>();
        Assert.True(world.StepUntil(() => c.winUI.activeSelf, 60));
        Assert.All(c.nonWinUI, p => Assert.False(p.activeSelf));
        Assert.Equal(3, PlayerPrefs.GetInt("LastLevelAchievedInPack1"));

        // Later checks do nothing: the in-level panel shown again stays, the record is not written again.
        c.nonWinUI[0].SetActive(true);
        // The 7 is a marker: a second save would put 3 back.
        PlayerPrefs.SetInt("LastLevelAchievedInPack1", 7);
        c.CheckCountBalls();
        Assert.True(c.nonWinUI[0].activeSelf);
        Assert.Equal(7, PlayerPrefs.GetInt("LastLevelAchievedInPack1"));
        Assert.Equal(1, counter.shown);
    }

    [Fact]
    public void SaveProgressKeepsTheLevelMostRecentlyWonNotTheHighest()
    {
        using var world = InLevel(OneCatchAway);
        var rules = world.Rules;
        rules.currentE = 1;
        rules.currentS = 7;
        rules.SaveProgress();
        rules.currentS = 3;
        rules.SaveProgress();
        Assert.Equal(3, rules.LastAchievedLevelInPack(1));
        Assert.Equal(0, rules.LastAchievedLevelInPack(2));
    }

    [Theory]
    [InlineData(true)]   // the replay reload: balls stay in the list while torn down
    [InlineData(false)]  // back to the menu with balls left
    public void TearingDownALevelWithBallsLeftShowsNoWin(bool replay)
    {
        var level = Level([Hole("white", 2, 4)], Ball("white", -2, -4), Ball("white", 0, -4));
        using var world = InLevel(level);
        var c = world.Controller;
        var counter = c.winUI!.AddComponent<ShowCounter>();
        // Taken before the load, because afterwards the test needs the old balls to see that they
        // are gone.
        var balls = world.Balls();
        if (replay)
        {
            c.replay = true;
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        }
        else
        {
            SceneManager.LoadScene(0);
        }
        world.Step();
        Assert.All(balls, b => Assert.False(b.IsLive()));
        Assert.Equal(0, counter.shown);
        Assert.False(PlayerPrefs.HasKey("LastLevelAchievedInPack0"));
        if (replay)
        {
            // The old controller still lists both balls, so its count never fell to the zero that
            // would mean a win.
            Assert.Equal(2, c.balls.Count);
            Assert.Equal(2, SceneController.instance.balls.Count);
            Assert.False(SceneController.instance.replay, "the new controller starts without the flag");
        }
    }
}
