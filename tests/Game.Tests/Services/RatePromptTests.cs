/*
 * Checks the two rating panels: the one SocialSystem opens and the second one, run by RatePlugin.
 * Build sets up the first with the statistics and analytics it reports to, while the tests of the
 * second create their own objects. Both panels use the "Rated" preference, which keeps a due
 * prompt closed, but they differ in which answers write it, in whether the panel closes and in
 * whether an event is sent. Results are read from the preferences, the opened addresses and the
 * event names.
 */
using Brellix_Rate;
using BrellixSocial;

namespace Tiltfall.Game.Tests.Services;

public class RatePromptTests
{
    /// <summary>
    /// The fields are filled inside the callback in Build, so they hold objects only once that has
    /// run.
    /// </summary>
    private sealed class Scene
    {
        public SocialSystem social = null!;
        public GameObject panel = null!;
        public Button rateButton = null!;
    }

    /// <summary>The live prompt with the statistics and analytics it reports to, and a rate button.</summary>
    private static Scene Build(ServiceRig rig)
    {
        var s = new Scene();
        rig.Engine.Build(() =>
        {
            // GameState has to be called inside a build step. Everything the prompt reports to is
            // created in this same step, ahead of the prompt.
            ServiceRig.GameState();
            new GameObject("analytics").AddComponent<AnalyticsWrapper>();
            new GameObject("statistics").AddComponent<StatisticsManager>();
            s.panel = new GameObject("rate panel");
            // The panel starts closed, so when a test finds it open, the code under test has
            // opened it.
            s.panel.SetActive(false);
            s.social = new GameObject("social").AddComponent<SocialSystem>();
            // Set within the build step, before the first frame, because the store link takes up
            // the package name when frames run.
            s.social.androidPackageName = ServiceSettings.PackageName;
            s.social.rateCanvasAndroid = s.panel.transform;
            var button = new GameObject("rate button");
            s.rateButton = button.AddComponent<Button>();
            // The wrapper is given no reference here; sitting on the button's object is all the
            // wiring a press needs to open the panel.
            button.AddComponent<RateButtonWrapper>();
        });
        rig.Step();
        return s;
    }

    /// <summary>
    /// Keeps the order and the full name, so the count after the colon can be compared too.
    /// </summary>
    private static string[] RatedEvents(ServiceRig rig) => rig.Fakes.Analytics.EventNames.Where(e => e.StartsWith("RatedAt")).ToArray();

    public static TheoryData<string> Answers => new() { "like", "normal", "bad" };

    /// <summary>
    /// Only "like" and "normal" are matched by name; "bad" is reached through the default branch.
    /// </summary>
    private static void Answer(SocialSystem social, string answer)
    {
        switch (answer)
        {
            case "like": social.LikeButtonClick(); break;
            case "normal": social.NormalButtonClick(); break;
            default: social.BadButtonClick(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void AfterAnyAnswerADuePromptStaysClosedButTheRateButtonOpensThePanel(string answer)
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        s.social.RatePopUp();
        Assert.True(s.panel.activeSelf);
        Answer(s.social, answer);
        Assert.False(s.panel.activeSelf);
        // All three answers store 1, the unfavourable ones as well. The default of 0 makes a
        // missing key fail here.
        Assert.Equal(1, rig.Prefs.GetInt("Rated", 0));

        // RatePopUp is the prompt that comes by itself and respects the stored mark; the button is
        // the player's own wish and passes it by.
        s.social.RatePopUp();
        Assert.False(s.panel.activeSelf);
        s.rateButton.Press();
        Assert.True(s.panel.activeSelf);
    }

    [Theory]
    [InlineData("like", null, "RatedAt:1")]
    [InlineData("normal", 3, "RatedAt:3")]
    [InlineData("bad", 12, "RatedAt:12")]
    public void EachAnswerSendsOneRatedEventWithThePromptCount(string answer, int? askReviewShows, string expected)
    {
        using var rig = new ServiceRig();
        // With null the key stays unset and the event says 1. A stored 3 comes out as RatedAt:3
        // and not 4, so opening the panel directly does not raise the count.
        if (askReviewShows is int n) rig.Prefs.SetInt("AskReviewShows", n);
        var s = Build(rig);
        s.social.OpenRatePanel();
        Answer(s.social, answer);
        Assert.Equal([expected], RatedEvents(rig));
    }

    [Theory]
    [InlineData("like", ServiceSettings.StorePage)]
    [InlineData("normal", "mailto:" + ServiceSettings.FeedbackEmail + "?subject=Tiltfall%20feedback")]
    [InlineData("bad", "mailto:" + ServiceSettings.FeedbackEmail + "?subject=Tiltfall%20feedback")]
    public void TheLikeAnswerOpensTheStorePageAndTheOthersTheFeedbackMail(string answer, string address)
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        // The panel has not been opened here: an answer opens its address whether or not the panel
        // is showing.
        Answer(s.social, answer);
        Assert.Equal([address], rig.Fakes.Urls.Opened);
    }

    /// <summary>
    /// In the second case "+" becomes %2B, "=" becomes %3D and each blank %20. Letters outside
    /// ASCII are escaped byte by byte in UTF-8, so "è" gives the two escapes %C3%A8. An empty
    /// subject still leaves "?subject=" at the end, and the "@" of the address is not escaped.
    /// </summary>
    [Theory]
    [InlineData("Tiltfall feedback", "Tiltfall%20feedback")]
    [InlineData("1+1 = 2", "1%2B1%20%3D%202")]
    [InlineData("Très bien & co?", "Tr%C3%A8s%20bien%20%26%20co%3F")]
    [InlineData("", "")]
    public void TheSubjectIsEscapedWithBlanksAsPercentTwentyNeverPlus(string subject, string escaped)
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        s.social.SendEmail("a@example.com", subject);
        Assert.Equal(["mailto:a@example.com?subject=" + escaped], rig.Fakes.Urls.Opened);
    }

    [Fact]
    public void RateInProgressLastsUntilOneGameSecondAfterClosingAndAReopeningKeepsIt()
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        s.social.OpenRatePanel();
        s.social.CloseRatePanel();
        Assert.True(s.social.RateInProgress);
        // At time scale 0 two seconds of frames add no game time, so the one second wait after
        // closing does not advance.
        Time.timeScale = 0;
        rig.StepSeconds(2);
        Assert.True(s.social.RateInProgress);
        Time.timeScale = 1;
        rig.StepSeconds(0.5f);
        // Reopened half a second into the wait. The next second takes the total to 1.5, past the
        // point where the first closing would have ended the flag, yet it must hold while the
        // panel is open.
        s.social.OpenRatePanel();
        rig.StepSeconds(1);
        Assert.True(s.social.RateInProgress);
        s.social.CloseRatePanel();
        // StepSeconds adds one frame to the rounded-up count, so the full second has surely passed
        // when the flag is read.
        rig.StepSeconds(1);
        Assert.False(s.social.RateInProgress);
    }

    [Fact]
    public void TheStoreLinkGetsThePackageNameOnTheFirstFrame()
    {
        using var rig = new ServiceRig();
        SocialSystem social = rig.Add<SocialSystem>(setUp: c => c.androidPackageName = "com.example.x");
        // No frame has run yet, so the link is still the bare prefix.
        Assert.Equal(ServiceSettings.StoreDetailsPrefix, social.GetShareLink());
        rig.Step(2);
        Assert.Equal(ServiceSettings.StoreDetailsPrefix + "com.example.x", social.GetShareLink());
    }

    // The second panel: like leaves it open, and normal and bad never mark the game rated; nothing is counted.
    [Theory]
    [InlineData("like", true, ServiceSettings.StorePage)]
    [InlineData("normal", false, "mailto:" + ServiceSettings.FeedbackEmail + "?subject=Tiltfall%20Normal%20rate")]
    [InlineData("bad", false, "mailto:" + ServiceSettings.FeedbackEmail + "?subject=Tiltfall%20Bad%20rate")]
    public void TheSecondPanelStaysOpenAndOnlyItsLikeMarksTheGameRated(string answer, bool rated, string address)
    {
        using var rig = new ServiceRig();
        GameObject panel = null!;
        RatePlugin plugin = null!;
        Button button = null!;
        rig.Engine.Build(() =>
        {
            new GameObject("analytics").AddComponent<AnalyticsWrapper>();
            panel = new GameObject("second panel");
            panel.SetActive(false);
            plugin = new GameObject("rate plugin").AddComponent<RatePlugin>();
            plugin.androidPackageName = ServiceSettings.PackageName;
            plugin.rateCanvas = panel;
            var b = new GameObject("second rate button");
            button = b.AddComponent<Button>();
            b.AddComponent<RateButton>();
        });
        rig.Step();
        button.Press();
        Assert.True(panel.activeSelf);
        switch (answer)
        {
            case "like": plugin.LikeButtonClick(); break;
            case "normal": plugin.NormalButtonClick(); break;
            default: plugin.BadButtonClick(); break;
        }
        // Unlike the first panel, this one is still open after each of the three answers.
        Assert.True(panel.activeSelf);
        // Asks for the key and not its value, so that even a stored 0 would count as having marked
        // the game.
        Assert.Equal(rated, rig.Prefs.HasKey("Rated"));
        Assert.Equal([address], rig.Fakes.Urls.Opened);
        Assert.Empty(RatedEvents(rig));
    }

    /// <summary>
    /// The panel opens at the fourth call and then at every fifth: 4, 9, 14. Fifteen calls cover
    /// three openings and one call beyond the last.
    /// </summary>
    [Theory]
    [InlineData(false, "4 9 14")]
    [InlineData(true, "")]
    public void TheSecondPanelsCadenceOpensAtFourNineFourteenUnlessTheGameWasRated(bool ratedBefore, string expected)
    {
        using var rig = new ServiceRig();
        if (ratedBefore) rig.Prefs.SetInt("Rated", 1);
        GameObject panel = null!;
        RatePlugin plugin = null!;
        rig.Engine.Build(() =>
        {
            panel = new GameObject("second panel");
            panel.SetActive(false);
            plugin = new GameObject("rate plugin").AddComponent<RatePlugin>();
            plugin.rateCanvas = panel;
        });
        rig.Step();
        var opened = new List<int>();
        for (int n = 1; n <= 15; n++)
        {
            plugin.UpdateRate();
            if (panel.activeSelf) opened.Add(n);
            // Closed after every call, opened or not; otherwise a panel opened at 4 would be
            // counted again at 5.
            plugin.CloseRatePanel();
        }
        // With no openings the join gives an empty string, which is what the rated case expects.
        Assert.Equal(expected, string.Join(" ", opened));
    }
}
