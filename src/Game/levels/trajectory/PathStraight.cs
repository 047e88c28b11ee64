namespace TapTrials.Game.Levels.Trajectory;

/// <summary>Walks its piece to the last waypoint, back to the first, and again, for ever.</summary>
public class PathStraight : Component
{
    GameObject[] waypoints;
    /// <summary>World units a second; also the turning factor of each step.</summary>
    float moveSpeed;
    int waypointIndex;
    bool isMoving;
    bool isReversing;

    /// <summary>Takes the path and speed and puts the piece on its waypoint; it does not start it.</summary>
    public void Initialize(GameObject[] waypoints, float moveSpeed)
    {
        this.waypoints = PathMotion.Checked(this, waypoints);
        this.moveSpeed = moveSpeed;
        if (waypointIndex >= 0 && waypointIndex < this.waypoints.Length) transform.position = this.waypoints[waypointIndex].transform.position;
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
        if (waypoints == null || waypointIndex < 0 || waypointIndex >= waypoints.Length) return;
        if (!PathMotion.Step(transform, waypoints[waypointIndex], moveSpeed)) return;
        // Each end is aimed at for one more step before the piece turns back.
        if (!isReversing)
        {
            waypointIndex++;
            if (waypointIndex >= waypoints.Length) { isReversing = true; waypointIndex = waypoints.Length - 1; }
        }
        else
        {
            waypointIndex--;
            if (waypointIndex < 0) { isReversing = false; waypointIndex = 0; }
        }
    }
}
