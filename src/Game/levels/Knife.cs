namespace TapTrials.Game.Levels;

/// <summary>
/// Knife throw at the ball: one tap throws the knife up at the turning wheel. Hitting the ball
/// wins and the knife vanishes; hitting the wood loses.
/// </summary>
public sealed class Knife : Component, IReadout
{
    /// <summary>Strength of the upward throw impulse.</summary>
    public float speed = 1f;
    public bool isFire;
    public bool isHitted;
    public Rigidbody2D rb;
    public GameObject cirle;
    public Text timerText;
    public float timeRemaining = 30f;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    bool isGameOver;
    bool isPointerOverUI;
    bool wonOnTarget;
    GameObject stuck;
    Ball target;
    const float StuckDepth = 0.3f;

    /// <summary>Whether a ball touched now may burst: the level still runs, or it is this knife's win.</summary>
    public bool takesTarget => !isGameOver || wonOnTarget;

    protected override void Start()
    {
        rb = GetComponentInChildren<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        // The level object holds the script; the knife's own object feels the contacts.
        var contacts = rb.gameObject.AddComponent<ContactRelay>();
        contacts.trigger = OnKnifeTrigger;
        contacts.collision = OnKnifeCollision;
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI) ThrowKnife();
        timeRemaining -= Time.deltaTime;
        if (timeRemaining <= 0)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            cirle.GetComponent<Circle>().canRotate = false;
            StartRoutine(ShowEndPanelAfterDelay(false));
        }
        timerText.text = LevelClock.Format(timeRemaining);
    }

    void ThrowKnife()
    {
        if (isFire) return;
        isFire = true;
        AudioManager.Instance.Play("Whoosh");
        rb.GetComponent<BoxCollider2D>().enabled = true;
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.AddForce(new Vector2(0, speed), ForceMode2D.Impulse);
    }

    void OnKnifeTrigger(Collider2D other)
    {
        if (!other.CompareTag("Ball") || isHitted || isGameOver) return;
        isHitted = true;
        isGameOver = true;
        wonOnTarget = true;
        readout = Readouts.Throw(true, rb.transform.position, cirle, "Ball");
        // The knife goes in; the ball bursts (with its pop) once the photo has it.
        AudioManager.Instance.Play("Chop");
        target = other.GetComponentInParent<Ball>();
        var sprite = rb.GetComponentInChildren<Renderer>();
        if (sprite != null)
        {
            // The thrown knife goes into the ball; its picture stays stuck in the wheel, so the photo shows the hit.
            var art = sprite.gameObject;
            // Sunk a little into the wood, where the ball stood, as a knife that struck would be.
            var hub = cirle.transform.position - art.transform.position;
            var at = art.transform.position + (hub.Length() > 0 ? Vector3.Normalize(hub) * StuckDepth : Vector3.Zero);
            stuck = GameObject.Instantiate(art, at, art.transform.rotation, cirle.transform);
            stuck.name = "StuckKnife";
            art.SetActive(false);
        }
        cirle.GetComponent<Circle>().canRotate = false;
        StartRoutine(TakeScreenShot());
        StartRoutine(ShowEndPanelAfterDelay(true));
    }

    void OnKnifeCollision(Collision2D collision)
    {
        if (!collision.CompareTag("Wood") || isHitted || isGameOver) return;
        readout = Readouts.Throw(false, rb.transform.position, cirle, "Ball");
        AudioManager.Instance.Play("Thunk");
        isGameOver = true;
        cirle.GetComponent<Circle>().canRotate = false;
        StartRoutine(ShowEndPanelAfterDelay(false));
    }

    IEnumerator<Wait> TakeScreenShot() => TargetHit.PhotoThenBurst(1f, () => target?.Burst());

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, stuck ?? rb.gameObject);
        yield return Wait.Seconds(1.3f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
