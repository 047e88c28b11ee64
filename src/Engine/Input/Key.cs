namespace TapTrials.Engine;

/// <summary>Keys the game reacts to.</summary>
public enum Key { Escape, Back, Space, Enter, F12, Tab, Left, Right, Up, Down, Shift, PageUp, PageDown }
