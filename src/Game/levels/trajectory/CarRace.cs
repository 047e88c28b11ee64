namespace TapTrials.Game.Levels.Trajectory;

/// <summary>
/// Cars, each on a one-way path of its own; the player taps the cars themselves to send them off,
/// in any order. Won when all have arrived without a collision. The levels differ in how many cars.
/// </summary>
public abstract class CarRace : LevelScript
{
    public override PlayMode playMode => PlayMode.Pick;
    public BlueCar object1Follower;
    public GreenCar object2Follower;
    public OrangeCar object3Follower;
    public PinkCar object4Follower;
    public GameObject[] waypoints1;
    public GameObject[] waypoints2;
    public GameObject[] waypoints3;
    public GameObject[] waypoints4;
    /// <summary>World units a second, for every car.</summary>
    public float moveSpeed = 4f;
    /// <summary>Arrivals so far, for all its name says.</summary>
    int carsStartedMoving;
    bool hasCheckedCollision;
    Car[] cars;
    Car[] Cars => cars ??= Line().ToArray();
    /// <summary>The cars in the order of their paths.</summary>
    protected virtual IEnumerable<Car> Line() => new Car[] { object1Follower, object2Follower, object3Follower, object4Follower };
    protected virtual IEnumerable<GameObject[]> Paths() => new[] { waypoints1, waypoints2, waypoints3, waypoints4 };
    public override IReadOnlyList<Car> pickable => Cars;

    protected override void Start()
    {
        var paths = Paths().ToArray();
        for (int i = 0; i < Cars.Length; i++) cars[i].Initialize(paths[i], moveSpeed);
        foreach (var car in cars) car.OnCarFinishedMoving += CheckAllCarsFinished;
    }

    protected override void Play()
    {
        if (hasCheckedCollision || isGameOver) return;
        CheckCollisionState();
        // A collision seen this frame has ended the level; the clock must not end it a second time.
        if (isGameOver || !CountDownShown()) return;
        readout = Readouts.TimeUp(carsStartedMoving, cars.Length, "noun.arrived");
        isGameOver = true;
        Decide(new Verdict(false, PathLevel.Collider(cars), readout));
    }

    void CheckCollisionState()
    {
        if (!PathLevel.Collided(cars)) return;
        hasCheckedCollision = true;
        readout = Readouts.Lost("readout.cause.crash", carsStartedMoving, cars.Length, "noun.arrived");
        Decide(new Verdict(false, PathLevel.Collider(cars), readout));
        isGameOver = true;
    }

    void CheckAllCarsFinished()
    {
        carsStartedMoving++;
        if (AllCarsFinished() && carsStartedMoving == cars.Length) CheckWinCondition();
    }

    bool AllCarsFinished() => cars.All(c => !c.IsMoving);

    void CheckWinCondition()
    {
        if (hasCheckedCollision || isGameOver) return;
        isGameOver = true;
        PathLevel.StopAll(cars);
        readout = Readouts.Won(cars.Length, cars.Length, "noun.arrived", timeRemaining);
        Decide(new Verdict(true, PathLevel.Collider(cars), readout));
    }
}
