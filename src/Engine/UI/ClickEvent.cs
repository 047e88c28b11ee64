using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>Listeners of a button's click, called in the order they were added.</summary>
public sealed class ClickEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { GameEngine.Current?.log.Error($"Click handler failed: {ex}"); }
        }
    }
}
