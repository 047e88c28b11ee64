namespace TapTrials.Engine;

/// <summary>A play script that cannot be read or run; the message names the place in the file.</summary>
public sealed class PlayScriptException : Exception
{
    public PlayScriptException(string message) : base(message) { }
}
