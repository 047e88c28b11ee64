namespace TapTrials.Game.Levels.Trajectory;

/// <summary>A looping piece that remembers whether it ever touched anything.</summary>
public abstract class LoopingPiece : FollowThePath, IPathPiece
{
    /// <summary>Set by the first collision the physics world reports, of whatever kind; never cleared.</summary>
    public bool hasCollided;
    bool IPathPiece.hasCollided => hasCollided;

    protected override void OnCollisionEnter2D(Collision2D collision) => hasCollided = true;
}

public sealed class Player : LoopingPiece { }
public sealed class BluePlayer : LoopingPiece { }
public sealed class RedPlayer : LoopingPiece { }
public sealed class GreenPlayer : LoopingPiece { }
public sealed class YellowPlayer : LoopingPiece { }
