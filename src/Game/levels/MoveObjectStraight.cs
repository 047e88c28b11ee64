namespace TapTrials.Game.Levels;

/// <summary>
/// Four back-and-forth pieces, each on a path of its own, sent off by the first four taps in a fixed
/// order. Any collision loses; 5 s without one after the fourth tap wins.
/// </summary>
public sealed class MoveObjectStraight : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public BluePathPlayer object1Follower;
    public RedPathPlayer object2Follower;
    public GreenPathPlayer object3Follower;
    public YellowPathPlayer object4Follower;
    public GameObject[] waypoints1;
    public GameObject[] waypoints2;
    public GameObject[] waypoints3;
    public GameObject[] waypoints4;
    /// <summary>World units a second, for all four pieces.</summary>
    public float moveSpeed = 4f;
    int tapCount;
    bool hasCheckedCollision;
    IPathPiece[] pieces;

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
                AudioManager.Instance.Play("Vroom");
            }
            if (tapCount == 4) StartRoutine(CheckWinCondition());
        }
        CheckCollisionState();
        // A collision seen this frame has ended the level; the clock must not end it a second time.
        if (isGameOver || !CountDownShown()) return;
        readout = Readouts.TimeUp(Math.Min(tapCount, pieces.Length), pieces.Length, "sent off");
        isGameOver = true;
        Decide(new Verdict(false, PathLevel.Collider(pieces), readout));
    }

    void CheckCollisionState()
    {
        if (!PathLevel.Collided(pieces)) return;
        hasCheckedCollision = true;
        readout = Readouts.Lost("A crash", Math.Min(tapCount, pieces.Length), pieces.Length, "sent off");
        Decide(new Verdict(false, PathLevel.Collider(pieces), readout));
        isGameOver = true;
    }

    IEnumerator<Wait> CheckWinCondition()
    {
        yield return Wait.Seconds(5f);
        if (hasCheckedCollision || isGameOver) yield break;
        isGameOver = true;
        PathLevel.StopAll(pieces);
        readout = Readouts.Won(pieces.Length, pieces.Length, "sent off", timeRemaining);
        Decide(new Verdict(true, PathLevel.Collider(pieces), readout));
    }
}
