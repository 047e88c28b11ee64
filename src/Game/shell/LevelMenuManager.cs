namespace TapTrials.Game.Shell;

/// <summary>
/// The level list. Holds the process-wide current level index (memory only: every start of the
/// app begins at 0). The list screen here is a plain one; picking a level opens it.
/// </summary>
public sealed class LevelMenuManager : Component
{
    /// <summary>0-based index of the level "GamePlay" shows.</summary>
    public static int currentLevel;

    protected override void Start()
    {
        AudioManager.Instance.Play("Home");
        AudioManager.Instance.Stop("GamePlay");
    }

    public void OnClickLevel(int levelNum)
    {
        currentLevel = levelNum;
        GameEngine.Require().scenes.LoadScene("GamePlay");
    }

    public void Home()
    {
        GameEngine.Require().scenes.LoadScene("Home");
        currentLevel = 0;
    }
}
