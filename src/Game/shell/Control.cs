using TapTrials.Game.Ads;
using TapTrials.Game.Analytics;
using TapTrials.Game.Core;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Health;
using TapTrials.Game.Levels;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// The gameplay screen's next-level control: it switches levels inside the running scene,
/// without a load, and after the last level in sequence it draws levels at random.
/// </summary>
public sealed class Control : Component
{
    /// <summary>The level title (the text the host writes too).</summary>
    public Text textLevel;
    /// <summary>A notice, cleared on every switch; optional.</summary>
    public Text textNotifi;
    /// <summary>Result read-outs, cleared on every switch; optional.</summary>
    public Text percent, percent1;
    /// <summary>The run's session, whose level this switches; set with the scene.</summary>
    public PlaySession session;

    /// <summary>The last index reached in sequence; the next one after it is drawn at random.</summary>
    public const int LastInSequence = 42;
    /// <summary>Random picks come from 0 up to this, exclusive.</summary>
    public const int RandomLevels = 44;

    public bool IsInternetConnected() => GameEngine.Require().network.reachability != NetworkReachability.NotReachable;

    /// <summary>Retry after a rewarded ad: the scene reloads only once the reward is earned. Offline, nothing happens.</summary>
    public void ResetLevelReward()
    {
        if (!IsInternetConnected()) return;
        AdsIntegration.Instance?.rewardController?.ShowReward(success =>
        {
            if (!success) return;
            PlayEvents.Bought(PlayEvents.RetryPlacement);
            var scenes = GameEngine.Require().scenes;
            scenes.LoadScene(scenes.activeScene.buildIndex);
        });
    }

    /// <summary>Skip after a rewarded ad: the next level comes only once the reward is earned. Offline, nothing happens.</summary>
    public void SkipLevelReward()
    {
        if (!IsInternetConnected()) return;
        AdsIntegration.Instance?.rewardController?.ShowReward(success =>
        {
            if (!success) return;
            PlayEvents.Bought(PlayEvents.SkipPlacement);
            LoadNextLevel();
        });
    }

    public void LoadNextLevel()
    {
        int c = session.level;
        var host = GameObject.FindObjectOfType<LevelManager>();
        if (host == null) return;
        int count = host.levels.Length;
        if (count == 0)
        {
            Debug.LogWarning("Next level: the level host holds no levels; nothing to switch to.");
            return;
        }
        if (GauntletRun.active)
        {
            int next = GauntletRun.Advance();
            host.SwitchLevel(c, next);
            textLevel.text = GauntletRun.Title;
            Clear();
            return;
        }
        if (c + 1 > LastInSequence || c + 1 >= count)
        {
            int span = RandomLevels;
            if (count < span)
            {
                // A roster shorter than the level order expects: draw only from what exists.
                Debug.LogWarning($"Next level: the level host holds {count} levels, fewer than {RandomLevels}; a random level from 0 to {count - 1} is drawn.");
                span = count;
            }
            int r = Rand.Range(0, span);
            host.SwitchLevel(c, r);
            session.level = r;
            // Random levels have no number in the title.
            textLevel.text = "";
            Clear();
            Debug.Log("Loading random level: " + r);
        }
        else
        {
            host.SwitchLevel(c, c + 1);
            session.level = c + 1;
            textLevel.text = Strings.F("level.title", c + 2);
            Clear();
        }
    }

    void Clear()
    {
        if (textNotifi != null) textNotifi.text = "";
        if (percent != null) percent.text = "";
        if (percent1 != null) percent1.text = "";
        var end = GameObject.FindObjectOfType<EndLevel>();
        if (end == null) return;
        end.winPanel?.SetActive(false);
        end.loseLevel?.SetActive(false);
    }
}
