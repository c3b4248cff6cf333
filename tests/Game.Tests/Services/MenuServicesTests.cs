/*
 * Drives the built menu scene through its own buttons and checks what arrives at the recording
 * fakes: ad requests, analytics events, opened pages and started activities. Build creates the
 * scene and hands back its services. Each test then answers the privacy pop-up, which covers a
 * fresh install, before it goes on to the button it is about. Disposing the rig fails a test if a
 * callback logged an error, so a test can fail after its last assertion.
 */
using BrellixSocial;

namespace Tiltfall.Game.Tests.Services;

/// <summary>The services as the menu scene holds them: panels, bindings and buttons working together.</summary>
public class MenuServicesTests
{
    /// <summary>The menu scene as the game builds it, with the services found in it.</summary>
    private static MenuServices.Built Build(ServiceRig rig)
    {
        MenuServices.Built built = null!;
        rig.Engine.Build(() =>
        {
            MenuScene.Build();
            built = MenuServices.LastBuilt!;
        });
        // Start waits for the frame after a build step, so one frame has to run before a test
        // touches the services.
        rig.Step();
        return built;
    }

    private static string[] Texts(GameObject root) => root.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();

    /// <summary>
    /// First throws when no button has the name, so a renamed button fails the test at the lookup.
    /// </summary>
    private static Button Named(IEnumerable<Button> buttons, string name) => buttons.First(b => b.name == name);

    [Fact]
    public void OnAFreshInstallTheAdNetworkWaitsForTheAnswerAndItsFirstRequestCarriesIt()
    {
        using var rig = new ServiceRig();
        var menu = Build(rig);
        Assert.True(menu.PopUps.Portrait.activeSelf);
        Assert.Contains("Your privacy", Texts(menu.PopUps.Portrait));
        Assert.Contains(ServiceSettings.PrivacyPolicy, Texts(menu.PopUps.Portrait));
        Assert.False(menu.Ads.activeSelf);
        Assert.Empty(rig.Fakes.Ads.InitializedWith);

        Named(menu.PopUps.Buttons, "allow").Press();
        rig.Step();
        Assert.False(menu.PopUps.Portrait.activeSelf);
        Assert.Equal([ServiceSettings.AdsAppId], rig.Fakes.Ads.InitializedWith);
        // Single checks that exactly one request went out and returns it; "allow" shows up in it
        // as npa "0".
        Assert.Equal("0", Assert.Single(rig.Fakes.Ads.Requests()).Extra("npa"));

        // The restart keeps the preferences but installs fresh fakes, so the requests counted
        // below belong to the second run alone. The services must be built again, as the old ones
        // went with the first run.
        rig.Restart();
        menu = Build(rig);
        Assert.False(menu.PopUps.Portrait.activeSelf);
        Assert.True(menu.Ads.activeSelf);
        Assert.Equal("0", Assert.Single(rig.Fakes.Ads.Requests()).Extra("npa"));
    }

    [Fact]
    public void ChangingTheAnswerThroughThePrivacyButtonReachesTheNextAdRequest()
    {
        using var rig = new ServiceRig();
        var menu = Build(rig);
        Named(menu.PopUps.Buttons, "allow").Press();
        rig.Step();
        menu.Buttons.Privacy.Press();
        Assert.True(menu.PopUps.Portrait.activeSelf);
        Named(menu.PopUps.Buttons, "refuse").Press();
        // The first request went out after "allow". This one is asked for by hand, with no frame
        // in between, so the new answer has to be in force at once: the list reads "0", then "1".
        menu.AdsManager.Services[0].Cache();
        Assert.Equal(["0", "1"], rig.Fakes.Ads.Requests().Select(r => r.Extra("npa")));
    }

    [Fact]
    public void TheStarsLightWhileThePointerIsOverThemAndTheRateButtonOpensThePanel()
    {
        using var rig = new ServiceRig(540, 960);
        var menu = Build(rig);
        Named(menu.PopUps.Buttons, "refuse").Press();
        menu.Buttons.Rate.Press();
        rig.Step();
        Assert.True(menu.RatePanel.Panel.activeSelf);
        Assert.Contains("Enjoying Tiltfall?", Texts(menu.RatePanel.Panel));

        var stars = menu.RatePanel.Stars;
        var centre = stars.GetComponent<UIRect>()!.screenRect.center;
        rig.Host.Input.pointerPresent = true;
        // The pointer's y runs opposite to that of screenRect, so it is turned over: a centre at
        // 300 on the 960 high screen becomes 660.
        rig.Host.Input.pointerPosition = new Vector2(centre.X, rig.Engine.Screen.height - centre.Y);
        rig.Step();
        Assert.All(stars.stars, s => Assert.Equal(stars.pressedColor, s.color));
        rig.Host.Input.pointerPosition = new Vector2(5, 5);
        rig.Step();
        Assert.All(stars.stars, s => Assert.Equal(stars.normalColor, s.color));
    }

    [Fact]
    public void TheBackKeyClosesTheRatePanelWithoutLeavingTheMenu()
    {
        using var rig = new ServiceRig(540, 960);
        var menu = Build(rig);
        Named(menu.PopUps.Buttons, "refuse").Press();
        menu.Buttons.Rate.Press();
        rig.Step();
        Assert.True(menu.RatePanel.Panel.activeSelf);

        rig.Host.Input.TapKey("escape");
        // Sixty frames give the panel time to close and a quit request time to show before both
        // are checked.
        rig.Step(60);
        Assert.False(menu.RatePanel.Panel.activeSelf);
        Assert.False(rig.Engine.QuitRequested);
    }

    [Fact]
    public void TheMenuButtonsShareMailAndOpenTheirPages()
    {
        using var rig = new ServiceRig();
        var menu = Build(rig);
        Named(menu.PopUps.Buttons, "allow").Press();
        menu.Buttons.Share.Press();
        rig.Step();
        Assert.Single(rig.Fakes.Android.StartedActivities);
        Assert.Contains("PressedShareAt:MainMenu", rig.Fakes.Analytics.EventNames);

        menu.Buttons.MoreGames.Press();
        menu.Buttons.Achievements.Press();
        menu.Buttons.SecondRate.Press();
        // The exact list shows that, of all the buttons pressed here, only MoreGames opened an
        // address.
        Assert.Equal([ServiceSettings.DeveloperPage], rig.Fakes.Urls.Opened);
        Assert.Equal(1, rig.Fakes.GameServices.AchievementsScreensShown);
        Assert.True(menu.SecondRatePanel.Panel.activeSelf);
    }
}
