using System.Globalization;
using TapTrials.Game.Analytics;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// Rewarded ads through the mediation SDK, for a caller that waits on the outcome. The reward
/// callback hears true once, when the reward is earned, and is then let go; it hears false when
/// no ad is ready, when the ad fails to show and on every failed load while it is held.
/// </summary>
public sealed class MediationRewarded : Component
{
    public SceneEvent OnRewardLoaded = new();
    public SceneEvent OnRewardOpened = new();
    public SceneEvent OnRewardClosed = new();
    public string RewardedAdUnitId;
    /// <summary>The rewarded ad unit of the deployment (the field keeps this name in the rewarded component).</summary>
    public string InterstitialAdUnitIdAndroid;
    public string InterstitialAdUnitIdIos;
    public bool isInitalized;
    public Action<bool> rewardAction;
    public int rewardedRetryAttempt;
    public IMediationSdk sdk;
    /// <summary>The orchestrator that holds this format, set with the scene.</summary>
    public AdsIntegration ads;

    /// <summary>
    /// Set sdk before the first call. Handlers are added once only, because a doubled reward or
    /// failure event would be handled twice; the load at the end runs on each call.
    /// </summary>
    public void InitializeRewardedAds()
    {
        RewardedAdUnitId = InterstitialAdUnitIdAndroid;
        if (!isInitalized)
        {
            isInitalized = true;
            // Moving each event to the main thread lets the handlers share rewardAction and the
            // retry count with ShowReward without locks.
            var ev = sdk.Rewarded;
            ev.OnAdLoadedEvent += (unit, info) => RunOnMainThread(() => OnRewardedAdLoadedEvent(unit, info));
            ev.OnAdLoadFailedEvent += (unit, error) => RunOnMainThread(() => OnRewardedAdLoadFailedEvent(unit, error));
            ev.OnAdDisplayFailedEvent += (unit, error, info) => RunOnMainThread(() => OnRewardedAdDisplayFailedEvent(unit, error, info));
            ev.OnAdDisplayedEvent += (unit, info) => RunOnMainThread(() => OnRewardedAdDisplayedEvent(unit, info));
            ev.OnAdClickedEvent += (unit, info) => RunOnMainThread(() => OnRewardedAdClickedEvent(unit, info));
            ev.OnAdHiddenEvent += (unit, info) => RunOnMainThread(() => OnRewardedAdHiddenEvent(unit, info));
            ev.OnAdReceivedRewardEvent += (unit, reward, info) => RunOnMainThread(() => OnRewardedAdReceivedRewardEvent(unit, reward, info));
            ev.OnAdRevenuePaidEvent += (unit, info) => RunOnMainThread(() => OnRewardedAdRevenuePaidEvent(unit, info));
        }
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => sdk?.LoadAd(AdFormat.Rewarded, RewardedAdUnitId);

    public void ShowReward(Action<bool> callback)
    {
        rewardAction = callback;
        if (sdk != null && sdk.IsAdReady(AdFormat.Rewarded, RewardedAdUnitId))
        {
            FullScreenShow.Ask(this, sdk, AdFormat.Rewarded, RewardedAdUnitId);
            return;
        }
        callback?.Invoke(false);
        if (sdk != null && !sdk.IsAdReady(AdFormat.Rewarded, RewardedAdUnitId)) LoadRewardedAd();
    }

    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        OnRewardLoaded.Invoke();
        rewardedRetryAttempt = 0;
    }

    void OnRewardedAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        rewardedRetryAttempt++;
        // The exponent stops at 6: failures 1, 2 and 3 wait 2, 4 and 8 s, the sixth and later ones
        // 64 s.
        float retryDelay = MathF.Pow(2, Math.Min(6, rewardedRetryAttempt));
        Invoke(LoadRewardedAd, retryDelay);
        rewardAction?.Invoke(false);
        AnalyticsTracker.Instance?.RewardFaild();
    }

    void OnRewardedAdDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        LoadRewardedAd();
        rewardAction?.Invoke(false);
        AnalyticsTracker.Instance?.ads_tracking_faild(AnalyticsTracker.Ads_Reward_Failed, errorInfo.MediatedNetworkErrorCode.ToString(CultureInfo.InvariantCulture));
    }

    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        // Watched to the end or left early, the return from it is no trip away: no app-open ad after it.
        var open = ads?.openController;
        if (open != null) open.isBlockOpenAds = true;
        OnRewardOpened.Invoke();
    }

    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) =>
        AnalyticsTracker.Instance?.ads_tracking(AnalyticsTracker.Ads_Reward_Clicked, adInfo.Placement);

    void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        LoadRewardedAd();
        // Its return to the foreground brings no app-open ad, but still restarts the pacing as a
        // return does: no interstitial comes within an interval of a rewarded ad either.
        ads?.ResetInterstitialTime();
        OnRewardClosed.Invoke();
        AnalyticsTracker.Instance?.ads_tracking(AnalyticsTracker.Ads_Reward_Completed, adInfo.Placement);
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        // Released before the call: a callback that changes scenes, or a second reward event, never reaches it again.
        var action = rewardAction;
        rewardAction = null;
        action?.Invoke(true);
        AnalyticsTracker.Instance?.ads_tracking(AnalyticsTracker.Ads_Reward_Success, adInfo.Placement);
    }

    void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ads?.LogRevenueToAnalytics(adUnitId, adInfo);
}
