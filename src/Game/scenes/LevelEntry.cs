namespace TapTrials.Game.Scenes;

/// <summary>One level of the roster: its script's name, a line of help for the player, and how to build it.</summary>
public sealed record LevelEntry(string script, string hint, Func<LevelKit, GameObject> build);
