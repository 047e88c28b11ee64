namespace TapTrials.Game.Levels.Trajectory;

/// <summary>
/// Walks its piece round a loop of waypoints for ever. The first waypoint is only where it
/// starts: after the last one it goes on with the second.
/// </summary>
public class FollowThePath : Component
{
    GameObject[] waypoints;
    /// <summary>World units a second; also the turning factor of each step.</summary>
    float moveSpeed;
    int waypointIndex;
    bool isMoving;

    /// <summary>Takes the path and speed and puts the piece on its waypoint; it does not start it.</summary>
    public void Initialize(GameObject[] waypoints, float moveSpeed)
    {
        this.waypoints = PathMotion.Checked(this, waypoints);
        this.moveSpeed = moveSpeed;
        if (waypointIndex < this.waypoints.Length) transform.position = this.waypoints[waypointIndex].transform.position;
    }

    public void StartMoving() => isMoving = true;

    /// <summary>Stops where it is; a later start goes on to the same waypoint.</summary>
    public void StopMoving() => isMoving = false;

    protected override void Update()
    {
        if (isMoving) Move();
    }

    protected virtual void Move()
    {
        if (waypoints == null || waypointIndex >= waypoints.Length) return;
        if (!PathMotion.Step(transform, waypoints[waypointIndex], moveSpeed)) return;
        waypointIndex++;
        if (waypointIndex == waypoints.Length) waypointIndex = 1;
    }
}
