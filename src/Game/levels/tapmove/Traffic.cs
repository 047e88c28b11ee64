namespace TapTrials.Game.Levels.TapMove;

/// <summary>
/// One more car on a crossing's loop, behind the one the level drives: the same path at the level's
/// speed, never turned, standing once that car stands (the level is over). Spaced evenly round the
/// loop, the cars make a steady beat of traffic with gaps a crossing fits in and a burst of taps does not.
/// </summary>
public sealed class Traffic : Component
{
    public TapToMoveObject level;
    public GameObject[] waypoints;
    /// <summary>The waypoint it heads for.</summary>
    public int waypointIndex;
    Vector3 leadWas;
    bool leadSeen;

    protected override void Update()
    {
        // The level's car moves in its routine, after this: it drove in the last step if it stands elsewhere now.
        var lead = level.Car.transform.position;
        bool drove = leadSeen && lead != leadWas;
        (leadWas, leadSeen) = (lead, true);
        if (!drove || waypoints == null || waypoints.Length == 0) return;
        if (PathMotion.Step(transform, waypoints[waypointIndex], level.moveSpeed))
            waypointIndex = (waypointIndex + 1) % waypoints.Length;
        transform.rotation = 0;
    }
}
