/*
 * Checks achievement reporting and the achievements button against fake game services. The manager
 * signs in on its first frame, so the tests add it and step before calling it. The pack's count of
 * completed levels is read from preferences under a key such as e1completed, which the tests write
 * directly.
 */
namespace Tiltfall.Game.Tests.Services;

public class AchievementsTests
{
    [Fact]
    public void APacksAchievementIsReportedFromOneHundredLevelsOnAndAgainAtEachLaterCompletion()
    {
        using var rig = new ServiceRig();
        var manager = rig.Add<AchievementsManager>();
        rig.Step();
        var reported = new List<string>();
        foreach (int count in new[] { 99, 100, 101 })
        {
            rig.Prefs.SetInt("e1completed", count);
            // Counts the reports added by this call alone, since the fake's list keeps growing: 99
            // adds none, 100 and 101 add one apiece.
            int before = rig.Fakes.GameServices.Reports.Count;
            manager.CheckPackCompletedAchievement(1);
            reported.Add(count + ":" + (rig.Fakes.GameServices.Reports.Count - before));
        }
        Assert.Equal(["99:0", "100:1", "101:1"], reported);
        // Progress stays at 100 even for the count of 101.
        Assert.All(rig.Fakes.GameServices.Reports, r => Assert.Equal((AchievementIds.achievement_medium_game, 100.0), (r.id, r.progress)));
    }

    [Theory]
    [InlineData(true, "ACHIEVEMENT AWARDED: True")]
    [InlineData(false, "ACHIEVEMENT AWARDED: False")]
    public void TheReportGoesOutSignedInOrNotAndItsOutcomeIsLogged(bool signInSucceeds, string line)
    {
        using var rig = new ServiceRig();
        rig.Fakes.GameServices.SignInSucceeds = signInSucceeds;
        rig.Prefs.SetInt("e2completed", 100);
        var manager = rig.Add<AchievementsManager>();
        rig.Step();
        Assert.Equal(1, rig.Fakes.GameServices.Activations);
        Assert.Equal(1, rig.Fakes.GameServices.SignInAttempts);
        // The report is sent even after a failed sign-in; the logged flag alone tells the two
        // cases apart.
        manager.CheckPackCompletedAchievement(2);
        Assert.Equal(AchievementIds.achievement_hard_game, Assert.Single(rig.Fakes.GameServices.Reports).id);
        Assert.Contains(line, rig.Log);
    }

    [Theory]
    [InlineData(true, true, 0, 1)]
    [InlineData(false, true, 1, 1)]
    [InlineData(false, false, 1, 0)]
    public void TheButtonSignsInWhenNeededAndOpensTheScreenOnlyOnSuccess(bool signedIn, bool signInSucceeds, int attempts, int screens)
    {
        using var rig = new ServiceRig();
        Button button = null!;
        rig.Engine.Build(() =>
        {
            var go = new GameObject("achievements button");
            button = go.AddComponent<Button>();
            go.AddComponent<AchievementsButton>();
        });
        rig.Step();
        // Set after the first frame and just before the press, which is what must read them. A
        // signed-in player goes straight to the screen with no new attempt.
        rig.Fakes.GameServices.IsAuthenticated = signedIn;
        rig.Fakes.GameServices.SignInSucceeds = signInSucceeds;
        button.Press();
        Assert.Equal((attempts, screens), (rig.Fakes.GameServices.SignInAttempts, rig.Fakes.GameServices.AchievementsScreensShown));
    }
}
