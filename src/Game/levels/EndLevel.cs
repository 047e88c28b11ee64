using TapTrials.Game.Core;

namespace TapTrials.Game.Levels;

/// <summary>What follows a verdict: the photo, the moment, the panel and all that a finished level sets going.</summary>
public interface IVerdictHost
{
    void Decide(LevelScript level, Verdict verdict, float panelDelay, Photo photo);
    void ShowWinPanel();
    void ShowlosePanel();
}

/// <summary>
/// The end-of-level presenter every level holds in its <c>endLevelScript</c>: the scene's two
/// panels, and the host that fans a verdict out, which lives with the shell above the levels.
/// </summary>
public sealed class EndLevel : Component
{
    public GameObject winPanel;
    public GameObject loseLevel;
    /// <summary>The run's session, set with the scene.</summary>
    public PlaySession session;
    /// <summary>Set with the scene.</summary>
    public IVerdictHost host;

    public void Decide(LevelScript level, Verdict verdict, float panelDelay, Photo photo) => host.Decide(level, verdict, panelDelay, photo);

    public void ShowWinPanel() => host.ShowWinPanel();

    public void ShowlosePanel() => host.ShowlosePanel();
}
