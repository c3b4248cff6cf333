/*
 * Checks the consent panel's life: it asks on a fresh install, stores the answer, restates it on
 * later starts and can be reopened. Build puts a panel with two pop-ups, a label and one held-back
 * object into the rig and steps one frame, in which the panel decides what to show. Calling
 * Restart and then Build on the same rig plays the next launch, with the stored preferences kept.
 */
using GDPR;

namespace Tiltfall.Game.Tests.Services;

public class ConsentPanelTests
{
    /// <summary>
    /// The parts of one built scene. Its changes counter starts at zero for every Build, so it
    /// counts the events of that start alone.
    /// </summary>
    private sealed class Scene
    {
        public GDPRConsentPanel panel = null!;
        public GameObject portrait = null!, landscape = null!, held = null!;
        public Text label = null!;
        public int changes;
    }

    private static Scene Build(ServiceRig rig)
    {
        var s = new Scene();
        rig.Engine.Build(() =>
        {
            var go = new GameObject("consent");
            s.portrait = new GameObject("portrait");
            s.landscape = new GameObject("landscape");
            // Both begin hidden, so a pop-up found active was opened by the panel.
            s.portrait.SetActive(false);
            s.landscape.SetActive(false);
            s.held = new GameObject("held");
            s.label = new GameObject("address").AddComponent<Text>();
            s.panel = go.AddComponent<GDPRConsentPanel>();
            s.panel.Configure(s.portrait, s.landscape, [s.label], [s.held]);
            // Subscribed before the first frame, or the restatement of a stored answer at start
            // would be missed.
            s.panel.OnConsentChange += () => s.changes++;
        });
        rig.Step();
        return s;
    }

    [Fact]
    public void AFreshInstallOpensThePopUpWritesNothingAndHoldsTheObjectsBack()
    {
        using var rig = new ServiceRig();
        var s = Build(rig);

        Assert.True(s.portrait.activeSelf);
        Assert.False(s.landscape.activeSelf);
        Assert.False(s.held.activeSelf);
        Assert.False(rig.Prefs.HasKey("gdprfirst"));
        Assert.False(rig.Prefs.HasKey("gdprconsent"));
        // An open question raises no change, though AsBool already reads false.
        Assert.Equal(0, s.changes);
        Assert.False(s.panel.AsBool);
        Assert.Equal(ServiceSettings.PrivacyPolicy, s.label.text);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnAnswerIsStoredShowsTheObjectsAndIsRestatedOnTheNextStart(bool allow, int stored)
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        s.panel.ChangeConsent(allow);
        // The fallbacks differ from the expected values, so a key that was never written fails the
        // check.
        Assert.Equal((0, stored), (rig.Prefs.GetInt("gdprfirst", 1), rig.Prefs.GetInt("gdprconsent", -1)));
        Assert.True(s.held.activeSelf);
        Assert.Equal(1, s.changes);
        Assert.Equal((allow, stored), (s.panel.AsBool, s.panel.AsInt));

        rig.Restart();
        var next = Build(rig);
        Assert.False(next.portrait.activeSelf);
        Assert.True(next.held.activeSelf);
        // Nobody answered in this run: the one change is the stored answer being restated.
        Assert.Equal(1, next.changes);
        Assert.Equal(allow, next.panel.AsBool);
    }

    [Fact]
    public void AStoredAnswerOtherThanOneCountsAsRefusedAndIsOverwrittenByTheRestatement()
    {
        using var rig = new ServiceRig();
        // A gdprfirst of 0 marks the question as answered. Just a consent of 1 counts as yes, so
        // the 5 is read as no and written back as 0.
        rig.Prefs.SetInt("gdprfirst", 0);
        rig.Prefs.SetInt("gdprconsent", 5);
        var s = Build(rig);
        Assert.False(s.panel.AsBool);
        Assert.Equal(0, rig.Prefs.GetInt("gdprconsent", -1));
    }

    [Fact]
    public void LeavingWithoutAnAnswerAsksAgainOnTheNextStart()
    {
        using var rig = new ServiceRig();
        Build(rig);
        rig.Restart();
        var s = Build(rig);
        Assert.True(s.portrait.activeSelf);
        Assert.False(s.held.activeSelf);
    }

    [Theory]
    [InlineData(1080, 1920, "portrait")]
    [InlineData(1920, 1080, "landscape")]
    [InlineData(1080, 1080, "portrait")]
    public void ThePopUpFollowsTheScreensShapeAndASquareScreenTakesThePortraitOne(int width, int height, string expected)
    {
        using var rig = new ServiceRig(width, height);
        var s = Build(rig);
        Assert.Equal(expected, s.panel.PopUp!.name);
        Assert.True(s.panel.PopUp.activeSelf);
    }

    [Fact]
    public void TheButtonReopensTheQuestionAndThePolicyOpensItsAddress()
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        s.panel.ChangeConsent(true);
        // Hidden by hand, so that the button alone can account for its being active again. The
        // held object stays shown while the question is reopened.
        s.portrait.SetActive(false);
        var button = rig.Add<GDPRButton>();
        button.OpenGDPR();
        Assert.True(s.portrait.activeSelf);
        Assert.True(s.held.activeSelf);

        s.panel.OpenPrivacyPolicy();
        Assert.Equal([ServiceSettings.PrivacyPolicy], rig.Fakes.Urls.Opened);
    }

    [Fact]
    public void ASecondPanelFromAReloadedMenuRemovesItselfAndLeavesTheFirstInCharge()
    {
        using var rig = new ServiceRig();
        var s = Build(rig);
        // Built without a restart, so the first panel is still alive. The extra step gives the
        // second time to be removed; it never picked a pop-up.
        var again = Build(rig);
        rig.Step();
        Assert.Same(s.panel, GDPRConsentPanel.Instance);
        Assert.False(again.panel.IsLive());
        Assert.Null(again.panel.PopUp);
    }
}
