using TapTrials.Game.Gauntlet;

namespace TapTrials.Game.Shell;

/// <summary>
/// Shows the win or lose panel at the end of a level, with its side effects. It does not guard
/// against a second call: each level's game-over latch makes sure it is called once.
/// </summary>
public sealed class EndLevel : Component
{
    public GameObject winPanel;
    public GameObject loseLevel;

    public void ShowWinPanel() => Show(winPanel, "Win", "LevelComplete");

    public void ShowlosePanel() => Show(loseLevel, "Lose", "LevelFail");

    void Show(GameObject panel, string sound, string outcome)
    {
        // A replay's panel is the attempt's again: no new play, so no level event and no ad.
        var replay = GetComponent<TapTrials.Game.Replay.ReplayDirector>();
        bool again = replay != null && replay.playing;
        if (!again) DirectAdsController.Instance?.bannerAds?.ResetCollapsibleBanner();
        VibrationManager.Instance.VibrationCall();
        AudioManager.Instance.Play(sound);
        panel.SetActive(true);
        // The level that was played: a Home pressed in the same frame has already reset the current index.
        var host = GetComponent<LevelManager>();
        var level = host != null && host.playingIndex >= 0 ? host.playingIndex : LevelMenuManager.currentLevel;
        ReadoutLine.Fill(panel, host, level);
        if (panel == winPanel) TapTrials.Game.Progress.LevelProgress.Current.MarkWon(level);
        GameEngine.Require().trace.Emit("panel_shown", w =>
        {
            w.WriteString("panel", sound == "Win" ? "win" : "lose");
            w.WriteNumber("level", level);
            if (again) w.WriteBoolean("replay", true);
        });
        replay?.PanelShown(sound == "Win" ? "win" : "lose");
        if (again) return;
        AnalyticsTracker.Instance.TrackingNormal("TrackingEndlevel", outcome, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (GauntletRun.active)
        {
            // The run goes on from the panel: no interstitial between rounds.
            GauntletRun.Verdict(sound == "Win");
            GauntletCard.Show(panel, sound == "Win", GetComponent<Control>(), host);
            return;
        }
        AdsIntegration.Instance?.InterstitialInvoked();
    }
}
