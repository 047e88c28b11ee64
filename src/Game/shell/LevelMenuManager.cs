using System.Globalization;
using TapTrials.Game.Ads;
using TapTrials.Game.Analytics;
using TapTrials.Game.Core;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Shell;

/// <summary>
/// The level list's actions: pick a level, go home. The current level index is the session's
/// (memory only: every start of the app begins at 0).
/// </summary>
public sealed class LevelMenuManager : Component
{
    /// <summary>0-based index of the level "GamePlay" shows.</summary>
    public static int currentLevel
    {
        get => PlaySession.Current.level;
        set => PlaySession.Current.level = value;
    }

    protected override void Start() => DirectAdsController.Instance?.bannerAds?.ShowAd();

    public void OnClickLevel(int levelNum)
    {
        currentLevel = levelNum;
        GameEngine.Require().scenes.LoadScene("GamePlay");
        AnalyticsTracker.Instance.TrackingNormal("TrackingMenuLevel", "Level", levelNum.ToString(CultureInfo.InvariantCulture));
    }

    public void Home()
    {
        GameEngine.Require().scenes.LoadScene("Home");
        currentLevel = 0;
    }
}
