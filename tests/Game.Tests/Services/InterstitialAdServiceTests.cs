/*
 * Checks the interstitial service against a recording ad network: what a request carries, when an
 * ad may be shown and when Cache replaces the current one. Initialize sends the first request;
 * later ones come from Cache, which keeps an ad that has loaded and otherwise makes a new one. The
 * tests finish, fail or close loads by hand, so they control every state change. The last two
 * cover the consent at scene start and the SDK's start.
 */
using GDPR;

namespace Tiltfall.Game.Tests.Services;

public class InterstitialAdServiceTests
{
    /// <summary>
    /// Consent is set before the caller runs Initialize, since that call sends the first request
    /// with it. The caller disposes the rig.
    /// </summary>
    private static (ServiceRig rig, InterstitialAdService service) Service(bool personalized = false)
    {
        var rig = new ServiceRig();
        var service = rig.Add<InterstitialAdService>();
        service.Personalized = personalized;
        return (rig, service);
    }

    /// <summary>
    /// Needs a request to have been made first, as it assumes that a current ad exists.
    /// </summary>
    private static RecordingInterstitial Current(InterstitialAdService s) => (RecordingInterstitial)s.CurrentInterstitial!;

    [Fact]
    public void ARequestNamesTheAdUnitTheFourTestDevicesAndTheConsentExtraAndListensToAllThreeEvents()
    {
        var (rig, service) = Service();
        using var _ = rig;
        service.Initialize(["ignored", "arguments"]);

        var ad = Assert.Single(rig.Fakes.Ads.Interstitials);
        Assert.Equal(ServiceSettings.InterstitialAdUnit, ad.AdUnitId);
        var request = Assert.Single(ad.Requests);
        Assert.Equal([AdRequest.TestDeviceSimulator, .. ServiceSettings.TestDevices], request.TestDevices);
        Assert.Equal([new KeyValuePair<string, string>("npa", "1")], request.Extras);
        // One handler on each of the three events; a second subscription would show up here as a
        // 2.
        Assert.Equal((1, 1, 1), ad.HandlerCounts);
    }

    [Fact]
    public void ACacheWhileARequestIsInFlightStartsAnotherAndTheEarlierOneStillLogsItsEvents()
    {
        var (rig, service) = Service();
        using var _ = rig;
        service.Initialize();
        // Kept in a local because Cache is about to replace the current ad.
        var first = Current(service);
        service.Cache();
        var second = Current(service);

        Assert.NotSame(first, second);
        Assert.Equal(2, rig.Fakes.Ads.Interstitials.Count);
        int mark = rig.Log.Count;
        first.CompleteLoad();
        Assert.Single(rig.LogSince(mark));
        // The ad that loaded is no longer the current one, so it does not make the service
        // available.
        Assert.False(service.IsAvailable());

        second.CompleteLoad();
        // The current ad is loaded and unshown, so this call must leave it in place.
        service.Cache();
        Assert.Same(second, Current(service));
    }

    [Fact]
    public void AfterTheCloseNoAdIsShownUntilANewOneHasBeenRequestedAndHasLoaded()
    {
        var (rig, service) = Service();
        using var _ = rig;
        service.Initialize();
        Assert.False(service.ShowAds());
        var ad = Current(service);
        ad.CompleteLoad();
        Assert.True(service.ShowAds());
        Assert.False(service.ShowAds());
        ad.Close();
        Assert.Equal(RecordingInterstitial.AdState.Destroyed, ad.State);
        // Closing destroys the ad but leaves it as the current one; the service does not request a
        // successor until Cache is called.
        Assert.Same(ad, service.CurrentInterstitial);
        Assert.False(service.ShowAds());

        service.Cache();
        var next = Current(service);
        Assert.NotSame(ad, next);
        Assert.False(service.ShowAds());
        next.CompleteLoad();
        Assert.True(service.ShowAds());
    }

    [Fact]
    public void AFailedLoadIsOnlyLoggedAndTheNextCacheReplacesIt()
    {
        var (rig, service) = Service();
        using var _ = rig;
        service.Initialize();
        var ad = Current(service);
        ad.FailLoad();
        // Still one interstitial: a failure does not start a retry by itself.
        Assert.Single(rig.Fakes.Ads.Interstitials);
        Assert.False(service.ShowAds());
        service.Cache();
        Assert.NotSame(ad, Current(service));
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, "0")]
    public void TheConsentExtraAsksForNonPersonalisedAdsUnlessThePlayerConsented(bool personalized, string npa)
    {
        var (rig, service) = Service(personalized);
        using var _ = rig;
        service.Initialize();
        Assert.Equal(npa, Current(service).Requests[0].Extra("npa"));
    }

    [Fact]
    public void ChangingTheConsentOnlyAffectsLaterRequests()
    {
        var (rig, service) = Service(personalized: false);
        using var _ = rig;
        service.Initialize();
        var first = Current(service);
        service.Personalized = true;
        service.Cache();
        // The extra is fixed when the request is made, so the first keeps "1" after the change.
        Assert.Equal("1", first.Requests[0].Extra("npa"));
        Assert.Equal("0", Current(service).Requests[0].Extra("npa"));
    }

    // The first frames of a scene run in creation order here: the manager either finds the panel's answer or,
    // running first, the panel's "not yet" false, which then holds for the whole run.
    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void TheManagersFirstRequestCarriesTheConsentThePanelHasOnItsFirstFrame(bool panelFirst, string npa)
    {
        using var rig = new ServiceRig();
        // An answered question with consent given. In the second case the request still carries
        // "1", as the manager runs before the panel has read the stored yes.
        rig.Prefs.SetInt("gdprfirst", 0);
        rig.Prefs.SetInt("gdprconsent", 1);
        rig.Engine.Build(() =>
        {
            if (panelFirst) new GameObject("consent").AddComponent<GDPRConsentPanel>();
            var go = new GameObject("ads");
            var service = go.AddComponent<InterstitialAdService>();
            go.AddComponent<AdsManager>().SetServices(service);
            if (!panelFirst) new GameObject("consent").AddComponent<GDPRConsentPanel>();
        });
        rig.Step();
        Assert.Equal(npa, Assert.Single(rig.Fakes.Ads.Requests()).Extra("npa"));
    }

    [Fact]
    public void TheInitializerStartsTheSdkWithTheAppIdOnCreation()
    {
        using var rig = new ServiceRig();
        rig.Add<AdNetworkInitializer>();
        // No step comes before this check, so the start cannot wait for the first frame.
        Assert.Equal([ServiceSettings.AdsAppId], rig.Fakes.Ads.InitializedWith);
    }
}
