namespace TapTrials.Game.Levels.Trajectory;

/// <summary>A back-and-forth piece that remembers whether it ever touched anything.</summary>
public abstract class ShuttlePiece : PathStraight, IPathPiece
{
    /// <summary>Set by the first collision the physics world reports, of whatever kind; never cleared.</summary>
    public bool hasCollided;
    bool IPathPiece.hasCollided => hasCollided;

    protected override void OnCollisionEnter2D(Collision2D collision) => hasCollided = true;
}

public sealed class BluePathPlayer : ShuttlePiece { }
public sealed class RedPathPlayer : ShuttlePiece { }
public sealed class GreenPathPlayer : ShuttlePiece { }
public sealed class YellowPathPlayer : ShuttlePiece { }
