namespace TapTrials.Game.Audio;

/// <summary>Which mute switch governs a sound.</summary>
public enum TypeSound { EFFECT = 0, MUSIC = 1 }
