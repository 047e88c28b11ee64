namespace TapTrials.Engine;

/// <summary>What a play script needs from the game it drives.</summary>
public interface IScriptGame
{
    /// <summary>Names a "waitPanel" step may use.</summary>
    IReadOnlyCollection<string> panelNames { get; }
    int levelCount { get; }
    /// <summary>Index of the first level run by the named script, or -1.</summary>
    int LevelIndex(string script);
    /// <summary>Sets the level to start on, before the first scene loads.</summary>
    void SetStartLevel(int level);
    /// <summary>Where value paths start: the active level's script, or null when none plays.</summary>
    object PathRoot();
    bool IsPanelShown(string panel);
}
