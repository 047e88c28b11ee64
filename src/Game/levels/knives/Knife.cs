using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Knives;

/// <summary>
/// Knife throw at the ball: one tap throws the knife up at the turning wheel. Hitting the ball
/// wins and the knife vanishes; hitting the wood loses.
/// </summary>
public sealed class Knife : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    /// <summary>Strength of the upward throw impulse.</summary>
    public float speed = 1f;
    public bool isFire;
    public bool isHitted;
    public Rigidbody2D rb;
    public GameObject cirle;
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

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped) ThrowKnife();
        if (CountDown())
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            cirle.GetComponent<Circle>().canRotate = false;
            Decide(new Verdict(false, stuck ?? rb.gameObject, readout), 1.3f);
        }
        ShowClock();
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
        Decide(new Verdict(true, stuck ?? rb.gameObject, readout), 1.3f, Photo.After(1f, () => target?.Burst()));
    }

    void OnKnifeCollision(Collision2D collision)
    {
        if (!collision.CompareTag("Wood") || isHitted || isGameOver) return;
        readout = Readouts.Throw(false, rb.transform.position, cirle, "Ball");
        AudioManager.Instance.Play("Thunk");
        isGameOver = true;
        cirle.GetComponent<Circle>().canRotate = false;
        Decide(new Verdict(false, stuck ?? rb.gameObject, readout), 1.3f);
    }
}
