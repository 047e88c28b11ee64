using System.Globalization;
using TapTrials.Game.Core;
using TapTrials.Services;
using static TapTrials.Services.AnalyticsParameter;

namespace TapTrials.Game.Analytics;

/// <summary>
/// The game's one way into analytics: each operation sends its named event or user property
/// straight to the service and keeps nothing. Values go as text ("True"/"False", decimal digits,
/// levels as their 0-based index), except the revenue of an ad impression, which is a number.
/// One tracker lives for the whole run; a later one destroys its own object.
/// </summary>
public sealed class AnalyticsTracker : Component
{
    public static AnalyticsTracker Instance;

    /// <summary>The analytics service, set with the scene.</summary>
    public IAnalytics analytics;

    public const string Ads_Reward_Clicked = "Ads_Reward_Clicked";
    public const string Ads_Reward_Success = "Ads_Reward_Success";
    public const string Ads_Reward_Failed = "Ads_Reward_Failed";
    public const string Ads_Reward_Completed = "Ads_Reward_Completed";
    public const string Ads_Inter_Success = "Ads_Inter_Success";
    public const string Ads_Inter_Failed = "Ads_Inter_Failed";

    protected override void Awake() => LongLived.Claim(ref Instance, this);

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    void Send(string name, params AnalyticsParameter[] parameters) => analytics?.LogEvent(name, parameters);

    static string Flag(bool b) => b ? "True" : "False";
    static string Digits(int i) => i.ToString(CultureInfo.InvariantCulture);

    // Game happenings ------------------------------------------------------------------------------

    /// <summary>An event with one text parameter: the end of a level, a level picked in the list.</summary>
    public void TrackingNormal(string name, string ParameterName, string Value) => Send(name, Text(ParameterName, Value));

    public void LevelStart(string level, bool restart, bool passed) =>
        Send("level_start", Text("level", level), Text("restart", Flag(restart)), Text("passed", Flag(passed)));

    public void LevelPassed(string level, int time_spent) => Send("level_passed", Text("level", level), Text("time_spent", Digits(time_spent)));

    public void LevelFailed(string level, int time_spent) => Send("level_failed", Text("level", level), Text("time_spent", Digits(time_spent)));

    public void UIAppear(string screenName, string popupName) => Send("ui_appear", Text("screen_name", screenName), Text("name", popupName));

    public void ButtonClicked(string screenName, string buttonName) => Send("button_click", Text("screen_name", screenName), Text("name", buttonName));

    // Ad happenings --------------------------------------------------------------------------------

    public void ads_tracking(string loggingEvent, string placement) => Send(loggingEvent, Text("ad_placement", placement));

    public void ads_tracking_faild(string loggingEvent, string failedCode) => Send(loggingEvent, Text("faild_code", failedCode));

    /// <summary>An interstitial failed to display.</summary>
    public void ShowIntersialFailded() => Send("ShowIntersialFailded");

    public void ShowIntersialFailded(bool internet_available, string placement) =>
        Send("show_interstitial_ads_faild", Text("internet_available", Flag(internet_available)), Text("placement", placement));

    public void ShowIntersial(bool internet_available, string placement) =>
        Send("show_interstitial_ads", Text("internet_available", Flag(internet_available)), Text("placement", placement));

    public void InterClicked(bool internet_available, string placement) =>
        Send("interstitial_ads_clicked", Text("internet_available", Flag(internet_available)), Text("placement", placement));

    public void IntersialSuccess(string placement) => Send("interstitial_ads_success", Text("placement", placement));

    /// <summary>A rewarded ad failed to load.</summary>
    public void RewardFaild() => Send("RewardFaild");

    public void ShowReward() => Send("ShowReward");

    public void ShowReward(string placement) => Send("show_rewarded_ads", Text("placement", placement));

    public void RewardSuccess() => Send("RewardSuccess");

    public void RewardSuccess(string placement) => Send("rewarded_ads_success", Text("placement", placement));

    public void RewardClicked() => Send("RewardClicked");

    /// <summary>
    /// A paid impression of a mediated ad, as the mediation hands it over: network, ad unit,
    /// placement and revenue in US dollars (sent as a number; the currency is always "USD").
    /// </summary>
    public void AdImpression(string adSource, string adUnit, string placement, double revenue) =>
        Send("ad_impression", Text("ad_source", adSource), Text("ad_format", adUnit), Text("ad_placement", placement),
            Text("currency", "USD"), Number("value", revenue));

    // User properties ------------------------------------------------------------------------------

    public void SetUserProperty(string propertyName, string propertyValue)
    {
        analytics?.SetUserProperty(propertyName, propertyValue);
        Debug.Log("User property '" + propertyName + "' set to '" + propertyValue + "'.");
    }

    public void setMaxLevel(int maxLevel) => SetUserProperty("level_max", Digits(maxLevel));

    /// <summary>Goes into "level_max" as well: no property of its own has been settled for it.</summary>
    public void setLastLevel(int lastLevel) => SetUserProperty("level_max", Digits(lastLevel));

    public void lastPlacement(string last_placement) => SetUserProperty("last_placement", last_placement);

    public void totalIntertisal(int total) => SetUserProperty("total_interstitial_ads", Digits(total));

    public void total_rewarded_ads(int total) => SetUserProperty("total_rewarded_ads", Digits(total));
}
