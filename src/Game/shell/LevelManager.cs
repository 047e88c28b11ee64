namespace TapTrials.Game.Shell;

/// <summary>
/// Hosts the levels of the gameplay scene: every level object starts inactive and the one at the
/// current level index is switched on. Also the gameplay screen's home, list and retry buttons.
/// </summary>
public sealed class LevelManager : Component
{
    public GameObject[] levels = Array.Empty<GameObject>();
    public Text textLevel;

    protected override void Start()
    {
        LoadLevel();
        AudioManager.Instance.Play("GamePlay");
        AudioManager.Instance.Stop("Home");
    }

    public void LoadLevel()
    {
        var index = LevelMenuManager.currentLevel;
        textLevel.text = "LEVEL " + (index + 1);
        if (index < levels.Length && index >= 0)
        {
            levels[index].SetActive(true);
            var script = levels[index].Components.Count > 0 ? levels[index].Components[0].GetType().Name : "";
            GameEngine.Require().trace.Emit("level_activated", w => { w.WriteNumber("index", index); w.WriteString("script", script); });
        }
    }

    public void Home()
    {
        GameEngine.Require().scenes.LoadScene("Home");
        LevelMenuManager.currentLevel = 0;
    }

    public void ListGame() => GameEngine.Require().scenes.LoadScene("MainScene");

    public void ResetLevel() => GameEngine.Require().scenes.LoadScene(GameEngine.Require().scenes.activeScene.buildIndex);

    /// <summary>The level object being played, if any.</summary>
    public GameObject activeLevel
    {
        get
        {
            var i = LevelMenuManager.currentLevel;
            return i >= 0 && i < levels.Length && levels[i].activeSelf ? levels[i] : null;
        }
    }
}
