using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Static access to the running engine's physics world.</summary>
public static class Physics2D
{
    public static Vector2 gravity
    {
        get => GameEngine.Require().physics.gravity;
        set => GameEngine.Require().physics.gravity = value;
    }

    public static Collider2D? OverlapPoint(Vector2 point) => GameEngine.Require().physics.OverlapPoint(point);
}
