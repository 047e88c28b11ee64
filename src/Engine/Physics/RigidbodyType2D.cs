namespace TapTrials.Engine;

/// <summary>Dynamic bodies fall and collide; kinematic ones follow their transform and push; static ones never move.</summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }
