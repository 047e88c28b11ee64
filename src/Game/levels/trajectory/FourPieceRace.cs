using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Trajectory;

/// <summary>
/// Four pieces, each on a path of its own, sent off by the first four taps in a fixed order. Any
/// collision loses; <see cref="safeAfterLast"/> seconds without one after the fourth tap wins.
/// The levels differ in their pieces' kind of path, their sound and that wait.
/// </summary>
public abstract class FourPieceRace<T1, T2, T3, T4> : LevelScript
    where T1 : Component, IPathPiece where T2 : Component, IPathPiece
    where T3 : Component, IPathPiece where T4 : Component, IPathPiece
{
    public override PlayMode playMode => PlayMode.Tap;
    public T1 object1Follower;
    public T2 object2Follower;
    public T3 object3Follower;
    public T4 object4Follower;
    public GameObject[] waypoints1;
    public GameObject[] waypoints2;
    public GameObject[] waypoints3;
    public GameObject[] waypoints4;
    /// <summary>World units a second, for all four pieces.</summary>
    public float moveSpeed = 4f;
    int tapCount;
    bool hasCheckedCollision;
    IPathPiece[] pieces;
    readonly string launchSound;
    readonly float safeAfterLast;

    protected FourPieceRace(string launchSound, float safeAfterLast)
    {
        this.launchSound = launchSound;
        this.safeAfterLast = safeAfterLast;
    }

    protected override void Start()
    {
        object1Follower.Initialize(waypoints1, moveSpeed);
        object2Follower.Initialize(waypoints2, moveSpeed);
        object3Follower.Initialize(waypoints3, moveSpeed);
        object4Follower.Initialize(waypoints4, moveSpeed);
        pieces = new IPathPiece[] { object1Follower, object2Follower, object3Follower, object4Follower };
    }

    protected override void Play()
    {
        if (hasCheckedCollision || isGameOver) return;
        if (tapped)
        {
            int next = PathLevel.FourPieceLaunch(tapCount++);
            if (next >= 0)
            {
                pieces[next].StartMoving();
                AudioManager.Instance.Play(launchSound);
            }
            if (tapCount == 4) StartRoutine(CheckWinCondition());
        }
        CheckCollisionState();
        // A collision seen this frame has ended the level; the clock must not end it a second time.
        if (isGameOver || !CountDownShown()) return;
        readout = Readouts.TimeUp(Math.Min(tapCount, pieces.Length), pieces.Length, "noun.sentOff");
        isGameOver = true;
        Decide(new Verdict(false, PathLevel.Collider(pieces), readout));
    }

    void CheckCollisionState()
    {
        if (!PathLevel.Collided(pieces)) return;
        hasCheckedCollision = true;
        readout = Readouts.Lost("readout.cause.crash", Math.Min(tapCount, pieces.Length), pieces.Length, "noun.sentOff");
        Decide(new Verdict(false, PathLevel.Collider(pieces), readout));
        isGameOver = true;
    }

    IEnumerator<Wait> CheckWinCondition()
    {
        yield return Wait.Seconds(safeAfterLast);
        if (hasCheckedCollision || isGameOver) yield break;
        isGameOver = true;
        PathLevel.StopAll(pieces);
        readout = Readouts.Won(pieces.Length, pieces.Length, "noun.sentOff", timeRemaining);
        Decide(new Verdict(true, PathLevel.Collider(pieces), readout));
    }
}
