namespace TapTrials.Game.Levels;

/// <summary>What a trajectory level needs of each of its pieces, whatever path the piece follows.</summary>
public interface IPathPiece
{
    bool hasCollided { get; }
    void StartMoving();
    void StopMoving();
    void Initialize(GameObject[] waypoints, float moveSpeed);
}
