namespace TapTrials.Game.Levels.Trajectory;

/// <summary>Seven cars to bring home: the four of the cake level's kind, then three more.</summary>
public sealed class MoveCarTrajectory : CarRace
{
    public PurpleCar object5Follower;
    public RedCar object6Follower;
    public YellowCar object7Follower;
    public GameObject[] waypoints5;
    public GameObject[] waypoints6;
    public GameObject[] waypoints7;

    protected override IEnumerable<Car> Line() => base.Line().Concat(new Car[] { object5Follower, object6Follower, object7Follower });

    protected override IEnumerable<GameObject[]> Paths() => base.Paths().Concat(new[] { waypoints5, waypoints6, waypoints7 });
}
