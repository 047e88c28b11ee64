using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// Scenes by name and build index. A load requested during a frame happens at the end of that
/// frame, after destroyed objects have gone; objects marked to survive loads live in a scene of
/// their own.
/// </summary>
public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly List<SceneDefinition> build = new();
    internal Scene? active;
    internal readonly Scene persistent = new("DontDestroyOnLoad", -1);
    internal Scene? targetForNewObjects;
    internal Scene? loadingScene;
    int pendingIndex = -1;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    /// <summary>Adds a scene to the build list; its position is its build index.</summary>
    public void Register(SceneDefinition def)
    {
        if (IndexOf(def.name) >= 0) throw new ArgumentException($"Scene '{def.name}' is registered twice.");
        build.Add(def);
    }

    public int sceneCountInBuild => build.Count;
    public Scene? activeScene => active;
    public IReadOnlyList<SceneDefinition> Definitions => build;
    public bool loadPending => pendingIndex >= 0;

    public int IndexOf(string name)
    {
        for (int i = 0; i < build.Count; i++) if (build[i].name == name) return i;
        return -1;
    }

    /// <summary>Requests a load by name; it takes effect after the current frame.</summary>
    public void LoadScene(string name)
    {
        var i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Unknown scene '{name}'.");
        pendingIndex = i;
    }

    /// <summary>Requests a load by build index; it takes effect after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        pendingIndex = buildIndex;
    }

    internal void MoveToPersistent(GameObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        if (obj.scene == persistent) return;
        obj.scene?.roots.Remove(obj);
        persistent.roots.Add(obj);
        SetScene(obj, persistent);
    }

    static void SetScene(GameObject obj, Scene to)
    {
        var from = obj.scene;
        from?.all.Remove(obj);
        obj.scene = to;
        to.all.Add(obj);
        foreach (var c in obj.transform.children) SetScene(c.gameObject, to);
    }

    internal bool ApplyPending()
    {
        if (pendingIndex < 0) return false;
        var index = pendingIndex;
        pendingIndex = -1;
        LoadNow(index);
        return true;
    }

    /// <summary>Unloads the active scene and builds another one now (between frames).</summary>
    internal void LoadNow(int index)
    {
        var def = build[index];
        if (active != null) engine.UnloadScene(active);
        var scene = new Scene(def.name, index);
        active = scene;
        loadingScene = scene;
        targetForNewObjects = scene;
        engine.BeginBuild();
        try { def.build(scene); }
        finally
        {
            loadingScene = null;
            engine.EndBuild();
        }
        engine.trace.Emit("scene_loaded", w => { w.WriteString("scene", def.name); w.WriteNumber("buildIndex", index); });
    }
}
