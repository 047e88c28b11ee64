using TapTrials.Game.Ads;

namespace TapTrials.Game.Scenes;

/// <summary>Creates the long-lived services; they move themselves out of the scene when they wake.</summary>
public static class Startup
{
    public static void EnsureServices(GameContext ctx)
    {
        if (ctx.servicesBuilt) return;
        ctx.servicesBuilt = true;
        var audio = new GameObject("AudioManager");
        audio.AddComponent<AudioManager>().sounds = SoundBank.Catalogue();
        var vib = new GameObject("VibrationManager");
        vib.AddComponent<VibrationManager>().haptics = ctx.haptics;
        new GameObject("AnalyticsTracker").AddComponent<AnalyticsTracker>().analytics = ctx.analytics;
        Ads(ctx);
        if (ctx.fetchOnAnyStart) RemoteConfig(ctx);
    }

    /// <summary>The ad orchestrator with its four formats, the direct ads controller with its banner, and the house-ad display.</summary>
    static void Ads(GameContext ctx)
    {
        var d = ctx.deployment;
        var go = new GameObject("AdsIntegration");
        var ads = ctx.ads = go.AddComponent<AdsIntegration>();
        ads.sdk = ctx.mediation;
        ads.attribution = ctx.attribution;
        ads.MediationSdkKey = d?.mediationSdkKey;
        ads.noadsActive = ctx.noAdsAtStart;
        ads.interstitialController = go.AddComponent<MediationInterstitial>();
        ads.interstitialController.sdk = ctx.mediation;
        ads.interstitialController.InterstitialAdUnitIdAndroid = d?.interstitialUnit;
        ads.rewardController = go.AddComponent<MediationRewarded>();
        ads.rewardController.sdk = ctx.mediation;
        ads.rewardController.InterstitialAdUnitIdAndroid = d?.rewardedUnit;
        ads.bannerController = go.AddComponent<MediationBanner>();
        ads.bannerController.sdk = ctx.mediation;
        ads.bannerController.InterstitialAdUnitIdAndroid = d?.bannerUnit;
        ads.openController = go.AddComponent<MediationAppOpen>();
        ads.openController.sdk = ctx.mediation;
        ads.openController.AppOpenAdUnitIdAndroid = d?.appOpenUnit;

        var direct = new GameObject("DirectAdsController");
        var controller = direct.AddComponent<DirectAdsController>();
        controller.bannerAds = direct.AddComponent<BannerViewController>();

        if (ctx.mediation is TapTrials.Services.Ads.LocalAdNetwork network)
        {
            network.display = HouseAdDisplay.Create();
            if (ctx.creatives is HouseAdCreatives creatives)
            {
                network.creatives = creatives;
                HouseAdPictures.Create(creatives);
            }
        }
    }

    /// <summary>The remote configuration loader: it fetches and starts attribution when it wakes, once a run.</summary>
    public static void RemoteConfig(GameContext ctx)
    {
        if (ctx.loaderBuilt) return;
        ctx.loaderBuilt = true;
        var loader = new GameObject("RemoteConfigLoader").AddComponent<RemoteConfigLoader>();
        loader.remoteConfig = ctx.remoteConfig;
        loader.attribution = ctx.attribution;
        loader.appToken = ctx.deployment?.attributionAppToken;
    }
}
