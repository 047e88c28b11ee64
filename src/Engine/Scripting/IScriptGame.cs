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
    object? PathRoot();
    bool IsPanelShown(string panel);

    /// <summary>The stored settings a script may set, or null for any name.</summary>
    IReadOnlyCollection<string>? settingNames => null;

    /// <summary>Top-level keys the game adds to play scripts (its services' set-up).</summary>
    IReadOnlyCollection<string> scriptKeys => Array.Empty<string>();

    /// <summary>
    /// Reads one of <see cref="scriptKeys"/> when the script loads; a mistake is thrown as
    /// error(pointer under the key, message), which names the line.
    /// </summary>
    object? ParseScriptKey(string key, System.Text.Json.JsonElement value, Func<string, string, PlayScriptException> error) => null;

    /// <summary>Applies what <see cref="ParseScriptKey"/> read, before the first scene loads.</summary>
    void ApplyScriptKey(string key, object? value) { }
}
