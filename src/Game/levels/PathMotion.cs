namespace TapTrials.Game.Levels;

/// <summary>The one movement step every path follower takes, and the check of the path it is given.</summary>
public static class PathMotion
{
    /// <summary>How close counts as having reached a waypoint, world units.</summary>
    public const float ArrivalDistance = 0.1f;

    /// <summary>
    /// The path as the follower will use it: a missing path or missing waypoints are left out with
    /// a warning naming the piece, so a bad scene leaves it standing rather than crashing the level.
    /// </summary>
    public static GameObject[] Checked(Component follower, GameObject[] waypoints)
    {
        var who = $"{follower.GetType().Name} on '{follower.name}'";
        if (waypoints == null || waypoints.Length == 0)
        {
            Debug.LogWarning($"{who} has no waypoints; it stays where it is");
            return Array.Empty<GameObject>();
        }
        if (Array.IndexOf(waypoints, null) < 0) return waypoints;
        var kept = waypoints.Where(w => w != null).ToArray();
        Debug.LogWarning($"{who}: {waypoints.Length - kept.Length} of its waypoints are missing and left out" + (kept.Length == 0 ? "; it stays where it is" : ""));
        return kept;
    }

    /// <summary>
    /// Moves the piece one frame towards the waypoint in the plane z = 0 and turns it to face the
    /// way it goes; true when the waypoint now counts as reached.
    /// </summary>
    public static bool Step(Transform piece, GameObject waypoint, float moveSpeed)
    {
        var t = waypoint.transform.position;
        var target = new Vector2(t.X, t.Y);
        var p = piece.position;
        var now = MoveTowards(new Vector2(p.X, p.Y), target, moveSpeed * Time.deltaTime);
        piece.position = new Vector3(now, 0);

        var to = target - now;
        float length = to.Length();
        var direction = length > 1e-5f ? to / length : Vector2.Zero;
        float facing = MathF.Atan2(direction.Y, direction.X) * Angles.Rad2Deg;
        // The speed doubles as the turning factor: from 1 up the piece faces its way at once.
        piece.rotation = TurnTowards(piece.rotation, facing, Math.Clamp(moveSpeed, 0f, 1f));
        return Vector2.Distance(now, target) <= ArrivalDistance;
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float sq = d.LengthSquared();
        if (sq == 0 || (maxStep >= 0 && sq <= maxStep * maxStep)) return to;
        return from + d / MathF.Sqrt(sq) * maxStep;
    }

    static float TurnTowards(float fromDegrees, float toDegrees, float t)
    {
        var q = Quaternion.Slerp(ZRotation(fromDegrees), ZRotation(toDegrees), t);
        return 2f * MathF.Atan2(q.Z, q.W) * Angles.Rad2Deg;
    }

    static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Angles.Deg2Rad);
}
