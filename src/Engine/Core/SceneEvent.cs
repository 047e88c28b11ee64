using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// A hook whose listeners are set with the scene, called in the order they were added. A
/// listener that throws is logged and the others still run.
/// </summary>
public class SceneEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    /// <summary>How a failing listener is named in the log.</summary>
    protected virtual string failureLabel => "Event listener";

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { GameEngine.Current?.log.Error($"{failureLabel} failed: {ex}"); }
        }
    }
}
