/*
 * Plays and wins levels in a full screen world, through the Play and Win helpers of
 * LevelFlowTests, and then reads what reached the ad, rating and game services. Stored preferences
 * are seeded before the start to set up cases such as an already rated game or a nearly finished
 * pack.
 */
using BrellixSocial;

namespace Tiltfall.Game.Tests.Screens;

/// <summary>What the win screen asks of the services: the pack achievement, the ads' count and the rate prompt.</summary>
public class WinServicesTests
{
    [Fact]
    public void EveryWinCountsForTheAdsFirstOrNotAndTheAdsCountBeforeTheRatePromptOpens()
    {
        using var world = ScreenWorld.Start();
        var ads = AdsManager.Instance!;
        var social = SocialSystem.Instance!;
        // The same level is won ten times, so nine of the wins are repeats and still count; the
        // prompt opens on the tenth.
        for (int win = 1; win <= 10; win++)
        {
            LevelFlowTests.Play(world, 0, 1);
            LevelFlowTests.Win(world);
            Assert.Equal(win, ads.LevelsCount);
            Assert.Equal(win == 10, social.RateInProgress);
        }
    }

    [Fact]
    public void AnAnsweredRatePromptStaysClosedWhenItIsDueButTheCadenceGoesOn()
    {
        using var world = ScreenWorld.Start(store: s => s.SetInt(PrefKeys.Rated, 1));
        for (int win = 1; win <= 10; win++)
        {
            LevelFlowTests.Play(world, 0, 2);
            LevelFlowTests.Win(world);
        }
        Assert.False(SocialSystem.Instance!.RateInProgress);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.AskReviewShows));
    }

    [Theory]
    [InlineData(98, false)]
    [InlineData(99, true)]    // this first win brings the pack to 100
    public void TheFirstWinThatCompletesAPackReportsItsAchievement(int doneBefore, bool reported)
    {
        // Started in two steps so that the recording platform is in place before Boot. With 98
        // stored the win makes 99 and nothing is reported.
        using var world = ScreenWorld.Start(store: s => s.SetInt("e2completed", doneBefore), start: false);
        var services = new RecordingPlatform().Install();
        world.Boot();
        LevelFlowTests.Play(world, 2, 100);
        LevelFlowTests.Win(world);
        Assert.Equal(reported, services.GameServices.Reports.Exists(r => r.id == AchievementIds.achievement_hard_game && r.progress == 100));
    }
}
