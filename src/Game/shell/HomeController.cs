namespace TapTrials.Game.Shell;

/// <summary>The home screen's two ways on: the level list, or straight into play.</summary>
public sealed class HomeController : Component
{
    public void LoadListGame() => GameEngine.Require().scenes.LoadScene("MainScene");
    public void LoadGamePlay() => GameEngine.Require().scenes.LoadScene("GamePlay");
}
