/*
 * Holds one scene's object lists, which SceneManager edits together with each object's scene field
 * when moving it.
 */
using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    internal readonly List<GameObject> roots = new();
    /// <summary>
    /// Includes children as well as roots, so moving a root must walk its whole subtree.
    /// </summary>
    internal readonly List<GameObject> all = new();
    internal bool unloaded;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public bool isLoaded => !unloaded;
    public override string ToString() => $"{name} (#{buildIndex})";
}
