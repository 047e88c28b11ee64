using TapTrials.Game.Ads;
using TapTrials.Game.Analytics;
using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Core;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Replay;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// Hosts the levels of the gameplay scene: every level object starts inactive and the one at the
/// current level index is switched on. Also the gameplay screen's home, list and retry buttons.
/// </summary>
public sealed class LevelManager : Component
{
    public GameObject[] levels = Array.Empty<GameObject>();
    public Text textLevel;
    /// <summary>The run's session, whose level this host shows; set with the scene.</summary>
    public PlaySession session;
    /// <summary>Builds level i afresh, inactive and in its initial state (null if it cannot); set with the scene.</summary>
    public Func<int, GameObject> buildLevel;
    // Levels switched on during this visit of the scene: one of them comes back as a fresh copy.
    readonly HashSet<int> played = new();

    /// <summary>The index of the level switched on last: what a panel reports even if Home has already reset the current index.</summary>
    public int playingIndex { get; private set; } = -1;

    // Set before the scene's first frame, so every frame of a level runs at the chosen speed.
    protected override void Awake() => GameEngine.Require().timeScale = GameSpeed.Scale(GameEngine.Require());

    protected override void OnDestroy() => GameEngine.Require().timeScale = 1f;

    protected override void Start()
    {
        LoadLevel();
        AudioManager.Instance.Play("GamePlay");
        AudioManager.Instance.Stop("Home");
        DirectAdsController.Instance?.bannerAds?.ShowAd();
    }

    public void LoadLevel()
    {
        var index = session.level;
        textLevel.text = GauntletRun.active ? GauntletRun.Title : Strings.F("level.title", index + 1);
        if (index < levels.Length && index >= 0) Activate(index, false);
    }

    /// <summary>
    /// Switches levels in place: <paramref name="from"/> goes off, <paramref name="to"/> comes on.
    /// A level already played during this visit is built anew, so it starts from the beginning
    /// rather than where it was left (a finished level would otherwise stay finished).
    /// </summary>
    public void SwitchLevel(int from, int to)
    {
        if (from >= 0 && from < levels.Length) levels[from].SetActive(false);
        var fresh = played.Contains(to) && buildLevel != null ? GameEngine.Require().Build(() => buildLevel(to)) : null;
        if (fresh != null)
        {
            GameObject.Destroy(levels[to]);
            levels[to] = fresh;
        }
        Activate(to, true);
    }

    void Activate(int index, bool inThisFrame)
    {
        var level = levels[index];
        played.Add(index);
        playingIndex = index;
        // A gauntlet round's countdown is cut before the level's script first runs.
        if (GauntletRun.active) GauntletRun.Shorten(level, GauntletRun.round);
        // A world with no history of earlier levels: a replay of this one then steps the same way.
        GameEngine.Require().physics.Restart();
        level.SetActive(true);
        var script = level.Components.Count > 0 ? level.Components[0].GetType().Name : "";
        GameEngine.Require().trace.Emit("level_activated", w => { w.WriteNumber("index", index); w.WriteString("script", script); });
        var replay = GetComponent<ReplayDirector>();
        if (replay?.playing != true) PlayEvents.LevelStarted(index);
        replay?.LevelStarted(index, inThisFrame);
    }

    public void Home()
    {
        GauntletRun.Stop();
        GameEngine.Require().scenes.LoadScene("Home");
        session.level = 0;
    }

    public void ListGame()
    {
        GauntletRun.Stop();
        GameEngine.Require().scenes.LoadScene("MainScene");
    }

    public void ResetLevel()
    {
        if (!GauntletRun.PayForRetry()) return;
        GameEngine.Require().scenes.LoadScene(GameEngine.Require().scenes.activeScene.buildIndex);
    }

    /// <summary>The level object being played, if any.</summary>
    public GameObject activeLevel
    {
        get
        {
            var i = session.level;
            return i >= 0 && i < levels.Length && levels[i].activeSelf ? levels[i] : null;
        }
    }
}
