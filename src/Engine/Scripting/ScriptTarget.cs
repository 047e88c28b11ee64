using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Where a pointer step acts: a world point, a screen point, a named UI element, or a scene object.</summary>
// A point for the screen and the world, a name for the rest.
public sealed record ScriptTarget(string kind, Vector2 point, string? name)
{
    public override string ToString() => kind switch
    {
        "world" or "screen" => $"{kind} ({point.X}, {point.Y})",
        _ => $"{kind} '{name}'",
    };
}
