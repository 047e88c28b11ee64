using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>
/// One level of the roster: its script's name, a line of help for the player, and how to build it.
/// A script that runs more than one level gives each further one a name of its own
/// (<paramref name="id"/>), so play scripts and the roster's order can tell them apart.
/// </summary>
public sealed record LevelEntry(string script, string hint, Func<LevelKit, GameObject> build, string id = null)
{
    public string name => id ?? script;

    /// <summary>The hint as the player reads it, in the current language (<see cref="hint"/> is the English one).</summary>
    public string shownHint => Strings.T("hint." + name, hint);
}
