using System.Globalization;
using TapTrials.Game.Ads;
using TapTrials.Game.Analytics;
using TapTrials.Game.Audio;
using TapTrials.Game.Capture;
using TapTrials.Game.Core;
using TapTrials.Game.Feel;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Progress;
using TapTrials.Game.Replay;

namespace TapTrials.Game.Shell;

/// <summary>
/// The end of a level, in one place and one order, behind the level's <see cref="EndLevel"/>: a level's verdict is photographed, given its
/// moment, and after the level's delay shown on the win or lose panel with what follows a finished
/// level (banner, vibration, sound, read-out, progress, the level event, the interstitial). It does
/// not guard against a second verdict: each level's latch makes sure it decides once.
/// </summary>
public sealed class EndOfLevel : Component, IVerdictHost
{
    EndLevel presenter;
    EndLevel end => presenter ??= GetComponent<EndLevel>();
    GameObject winPanel => end.winPanel;
    GameObject loseLevel => end.loseLevel;
    PlaySession session => end.session;

    /// <summary>A level's verdict. The photo and the panel's wait run on the level's own object, so a level left before its panel shows none.</summary>
    public void Decide(LevelScript level, Verdict verdict, float panelDelay, Photo photo)
    {
        if (photo.taken && photo.after <= 0 && photo.then == null) ScreenshotHandler.Instance.CaptureScreenshot();
        else if (photo.taken) level.StartRoutine(PhotoAfter(photo));
        if (panelDelay > 0) level.StartRoutine(ShowEndPanelAfterDelay(level, verdict, panelDelay));
        else
        {
            LevelFeel.Decided(level, verdict.win, verdict.piece);
            Show(verdict);
        }
    }

    static IEnumerator<Wait> PhotoAfter(Photo photo)
    {
        yield return Wait.Seconds(photo.after);
        ScreenshotHandler.Instance.CaptureScreenshot();
        if (photo.then == null) yield break;
        yield return Wait.NextFrame;
        photo.then();
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(LevelScript level, Verdict verdict, float seconds)
    {
        LevelFeel.Decided(level, verdict.win, verdict.piece);
        yield return Wait.Seconds(seconds);
        Show(verdict);
    }

    public void ShowWinPanel() => Show(new Verdict(true, null, PlayedReadout()));

    public void ShowlosePanel() => Show(new Verdict(false, null, PlayedReadout()));

    /// <summary>For a panel asked for without a verdict: whatever the level being played says of itself.</summary>
    Readout PlayedReadout()
    {
        var host = GetComponent<LevelManager>();
        var i = PlayedIndex(host);
        return host != null && i >= 0 && i < host.levels.Length ? host.levels[i].GetComponent<IReadout>()?.readout : null;
    }

    // The level that was played: a Home pressed in the same frame has already reset the current index.
    int PlayedIndex(LevelManager host) => host != null && host.playingIndex >= 0 ? host.playingIndex : session.level;

    void Show(Verdict v)
    {
        var panel = v.win ? winPanel : loseLevel;
        var name = v.win ? "win" : "lose";
        // A replay's panel is the attempt's again: no new play, so no level event and no ad.
        var replay = GetComponent<ReplayDirector>();
        bool again = replay != null && replay.playing;
        if (!again) DirectAdsController.Instance?.bannerAds?.ResetCollapsibleBanner();
        VibrationManager.Instance.VibrationCall();
        AudioManager.Instance.Play(v.win ? "Win" : "Lose");
        panel.SetActive(true);
        var host = GetComponent<LevelManager>();
        var level = PlayedIndex(host);
        ReadoutLine.Fill(panel, v.readout);
        if (v.win) LevelProgress.Current.MarkWon(level);
        GameEngine.Require().trace.Emit("panel_shown", w =>
        {
            w.WriteString("panel", name);
            w.WriteNumber("level", level);
            if (again) w.WriteBoolean("replay", true);
        });
        replay?.PanelShown(name);
        if (again) return;
        AnalyticsTracker.Instance.TrackingNormal("TrackingEndlevel", v.win ? "LevelComplete" : "LevelFail", level.ToString(CultureInfo.InvariantCulture));
        if (GauntletRun.active)
        {
            // The run goes on from the panel: no interstitial between rounds.
            GauntletRun.Verdict(v.win);
            GauntletCard.Show(panel, v.win, GetComponent<Control>(), host);
            return;
        }
        AdsIntegration.Instance?.InterstitialInvoked();
    }
}
