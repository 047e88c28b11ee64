namespace TapTrials.Engine;

/// <summary>One step of a play script, with its place in the file for error lines.</summary>
public sealed class ScriptStep
{
    public string kind = "";
    public int index;
    public int line;
    public float seconds;
    public float timeout = 10f;
    // Each of these is set by the kinds of step that have it.
    public ScriptTarget? target;
    public ScriptTarget? to;
    public string? text;
    public double min, max;
    public bool flag;
    public string[]? paths;
    public Key key;
    public long frame;
    public ScriptInput[]? inputs;
}
