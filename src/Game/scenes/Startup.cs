/*
 * Creates the objects behind sound, vibration, analytics, ads and consent, and connects them to
 * the backends held by the GameContext. EnsureServices builds the services and calls Ads; it goes
 * on to RemoteConfig only if fetchOnAnyStart is set, and otherwise that step waits for a direct
 * call. Two flags on the context, servicesBuilt and loaderBuilt, keep each half to one build. The
 * deployment may be null, in which case the ids taken from it are null too.
 */
using TapTrials.Game.Ads;
using TapTrials.Game.Analytics;
using TapTrials.Game.Audio;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;
using TapTrials.Services.Consent;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Scenes;

/// <summary>Creates the long-lived services; they move themselves out of the scene when they wake.</summary>
public static class Startup
{
    public static void EnsureServices(GameContext ctx)
    {
        // The flag is set before the work, so a call made while the services are being built
        // returns at once.
        if (ctx.servicesBuilt) return;
        ctx.servicesBuilt = true;
        SoundBank.WarnTo(ctx.engine.log.Warning);
        var audio = new GameObject("AudioManager");
        // Waits here until the sounds are synthesised.
        audio.AddComponent<AudioManager>().sounds = SoundBank.Catalogue();
        var vib = new GameObject("VibrationManager");
        vib.AddComponent<VibrationManager>().haptics = ctx.haptics;
        new GameObject("AnalyticsTracker").AddComponent<AnalyticsTracker>().analytics = ctx.analytics;
        AwayCard.Create();
        MenuFocus.Create();
        Ads(ctx);
        if (ctx.fetchOnAnyStart) RemoteConfig(ctx);
    }

    /// <summary>The ad orchestrator with its four formats, the direct ads controller with its banner, and the house-ad display.</summary>
    static void Ads(GameContext ctx)
    {
        var d = ctx.deployment;
        var go = new GameObject("AdsIntegration");
        // Kept on the context as well, and passed to the four formats and the direct controller so
        // they share one orchestrator.
        var ads = ctx.ads = go.AddComponent<AdsIntegration>();
        ads.sdk = ctx.mediation;
        ads.attribution = ctx.attribution;
        ads.MediationSdkKey = d?.mediationSdkKey;
        ads.noadsActive = ctx.noAdsAtStart;
        ads.interstitialController = go.AddComponent<MediationInterstitial>();
        ads.interstitialController.sdk = ctx.mediation;
        ads.interstitialController.ads = ads;
        ads.interstitialController.InterstitialAdUnitIdAndroid = d?.interstitialUnit;
        ads.rewardController = go.AddComponent<MediationRewarded>();
        ads.rewardController.sdk = ctx.mediation;
        ads.rewardController.ads = ads;
        // Takes the rewarded unit in spite of the property's name; the banner below does the same
        // with its own unit.
        ads.rewardController.InterstitialAdUnitIdAndroid = d?.rewardedUnit;
        ads.bannerController = go.AddComponent<MediationBanner>();
        ads.bannerController.sdk = ctx.mediation;
        ads.bannerController.ads = ads;
        ads.bannerController.InterstitialAdUnitIdAndroid = d?.bannerUnit;
        ads.openController = go.AddComponent<MediationAppOpen>();
        ads.openController.sdk = ctx.mediation;
        ads.openController.ads = ads;
        ads.openController.AppOpenAdUnitIdAndroid = d?.appOpenUnit;

        var direct = new GameObject("DirectAdsController");
        var controller = direct.AddComponent<DirectAdsController>();
        controller.sdk = ctx.directAds;
        controller.attribution = ctx.attribution;
        controller.ads = ads;
        var banner = controller.bannerAds = direct.AddComponent<BannerViewController>();
        banner.sdk = ctx.directAds;
        banner.direct = controller;
        banner.ads = ads;
        banner.androidAdUnit = d?.directBannerUnit;
        banner.adaptive_banner = true;

        // Only the local network gets its screens made here; with another mediation backend this
        // whole block is skipped, direct banner display included.
        if (ctx.mediation is LocalAdNetwork network)
        {
            var house = HouseAdDisplay.Create();
            network.display = house;
            if (ctx.creatives is HouseAdCreatives creatives)
            {
                network.creatives = creatives;
                // Ads come seconds later: the pictures start on the second frame, so the first one
                // does not wait for a level to be built and drawn.
                ctx.engine.RunOnMainThread(() => ctx.engine.RunOnMainThread(() => HouseAdPictures.Create(creatives)));
            }
            if (ctx.directAds is DirectAdNetwork directNetwork)
            {
                // The direct banner display is built from the house display, so it depends on the
                // local mediation network as well.
                directNetwork.display = DirectBannerDisplay.Create(house);
                directNetwork.creatives = ctx.creatives;
                directNetwork.AddInspected(new LocalAdNetworkUnits(network));
            }
        }
        if (ctx.directAds != null)
        {
            // Without unit ids the list stays empty and the manager is still created.
            var units = d?.nativeUnits ?? Array.Empty<string>();
            var slots = new List<(string, string)>();
            // Position decides the slot: units[0] goes with NativeSlots.Name(0), so reordering the
            // ids moves them between slots.
            for (int i = 0; i < units.Length; i++) slots.Add((NativeSlots.Name(i), units[i]));
            NativeAdsManager.Create(ctx.directAds, slots);
        }
        if (ctx.consent is DesktopConsent consent) consent.display = ConsentForm.Create();
    }

    /// <summary>
    /// What acts once when the app starts: the remote configuration loader (it fetches and starts
    /// attribution when it wakes) and the consent controller (it asks for consent if it must).
    /// </summary>
    public static void RemoteConfig(GameContext ctx)
    {
        // Has its own flag, since EnsureServices may have called this already.
        if (ctx.loaderBuilt) return;
        ctx.loaderBuilt = true;
        var loader = new GameObject("RemoteConfigLoader").AddComponent<RemoteConfigLoader>();
        loader.remoteConfig = ctx.remoteConfig;
        loader.attribution = ctx.attribution;
        loader.appToken = ctx.deployment?.attributionAppToken;
        // With no consent backend the loader still exists, but no consent controller is made.
        if (ctx.consent == null) return;
        var consent = new GameObject("ConsentController").AddComponent<ConsentController>();
        consent.sdk = ctx.consent;
        consent.testDeviceId = ctx.deployment?.testDeviceId;
    }
}
