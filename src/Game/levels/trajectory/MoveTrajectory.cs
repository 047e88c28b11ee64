using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Trajectory;

/// <summary>
/// Pieces wait on the first waypoint of one shared loop; each tap sends the next one off. Any
/// collision loses; 2 s without one after the last launch wins.
/// </summary>
public sealed class MoveTrajectory : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    /// <summary>Launched in this order. Waiting pieces must touch nothing: their colliders stay off until launch.</summary>
    public Player[] players;
    public GameObject[] wayPoints;
    /// <summary>World units a second, for every piece.</summary>
    public float moveSpeed = 4f;
    public Text tapCountText;
    /// <summary>Only shown after the slash of the counter; it decides nothing.</summary>
    public int countTap = 10;
    int tapCount;
    int currentPlayerIndex;
    bool hasCheckedCollision;

    protected override void Start()
    {
        players = Present(players);
        foreach (var player in players) player.Initialize(wayPoints, moveSpeed);
        WriteCounter();
    }

    /// <summary>The pieces the scene really gave; a missing one is left out with a warning.</summary>
    Player[] Present(Player[] given)
    {
        if (given == null) return Array.Empty<Player>();
        if (Array.IndexOf(given, null) < 0) return given;
        Debug.LogWarning($"MoveTrajectory on '{name}': {given.Count(p => p == null)} of its players are missing and left out");
        return given.Where(p => p != null).ToArray();
    }

    void WriteCounter() => tapCountText.text = Strings.F("counter.taps", tapCount, countTap);

    protected override void Play()
    {
        if (hasCheckedCollision || isGameOver) return;
        if (tapped) Launch();
        CheckCollisionState();
        // A collision seen this frame has ended the level; the clock must not end it a second time.
        if (isGameOver) return;
        UpdateTimer();
    }

    void Launch()
    {
        if (currentPlayerIndex < players.Length)
        {
            var player = players[currentPlayerIndex];
            EnablePlayerComponents(player);
            player.StartMoving();
            AudioManager.Instance.Play("Whoosh");
            currentPlayerIndex++;
            if (currentPlayerIndex == players.Length) StartRoutine(CheckWinCondition());
        }
        tapCount++;
        WriteCounter();
    }

    void EnablePlayerComponents(Player player)
    {
        var collider = player.GetComponent<Collider2D>();
        if (collider != null) collider.enabled = true;
        var body = player.GetComponent<Rigidbody2D>();
        if (body != null) body.bodyType = RigidbodyType2D.Dynamic;
    }

    void CheckCollisionState()
    {
        if (!PathLevel.Collided(players)) return;
        hasCheckedCollision = true;
        readout = Readouts.Lost("readout.cause.crash", currentPlayerIndex, players.Length, "noun.sentOff");
        Decide(new Verdict(false, PathLevel.Collider(players), readout));
        isGameOver = true;
    }

    void UpdateTimer()
    {
        if (!CountDownShown()) return;
        readout = Readouts.TimeUp(currentPlayerIndex, players.Length, "noun.sentOff");
        isGameOver = true;
        Decide(new Verdict(false, PathLevel.Collider(players), readout));
    }

    IEnumerator<Wait> CheckWinCondition()
    {
        yield return Wait.Seconds(2f);
        if (hasCheckedCollision || isGameOver) yield break;
        isGameOver = true;
        PathLevel.StopAll(players);
        readout = Readouts.Won(players.Length, players.Length, "noun.sentOff", timeRemaining);
        yield return Wait.Seconds(0.5f);
        Decide(new Verdict(true, PathLevel.Collider(players), readout));
    }
}
