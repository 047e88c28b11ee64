namespace TapTrials.Game.Levels;

/// <summary>Drives its piece along the path once, stops on the last waypoint and says so.</summary>
public class CarPath : Component
{
    public delegate void CarFinishedMovingHandler();

    /// <summary>Raised once, at the last waypoint, after the car has stopped; handlers run in the order they subscribed.</summary>
    public event CarFinishedMovingHandler OnCarFinishedMoving;

    GameObject[] waypoints;
    /// <summary>World units a second; also the turning factor of each step.</summary>
    float moveSpeed;
    int waypointIndex;
    bool isMoving;

    public bool IsMoving => isMoving;

    /// <summary>Takes the path and speed and puts the car on its waypoint; it does not start it.</summary>
    public void Initialize(GameObject[] waypoints, float moveSpeed)
    {
        this.waypoints = PathMotion.Checked(this, waypoints);
        this.moveSpeed = moveSpeed;
        if (waypointIndex < this.waypoints.Length) transform.position = this.waypoints[waypointIndex].transform.position;
    }

    /// <summary>A car at the end of its path goes nowhere.</summary>
    public void StartMoving() => isMoving = true;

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
        if (waypointIndex < waypoints.Length) return;
        isMoving = false;
        OnCarFinishedMoving?.Invoke();
    }
}
