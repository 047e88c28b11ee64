using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Knives;

/// <summary>
/// Knife throw at the apple: one tap throws the knife up at the turning wheel, where it sticks.
/// Hitting the apple wins; hitting the wood loses at once.
/// </summary>
public sealed class Knife1 : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    /// <summary>Strength of the upward throw impulse.</summary>
    public float speed = 1f;
    public bool isFire;
    public bool isHitted;
    public Rigidbody2D rb;
    public GameObject cirle;
    bool wonOnTarget;
    Apple1 target;

    /// <summary>Whether an apple touched now may splat: the level still runs, or it is this knife's win.</summary>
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
            isGameOver = true;
            // A loss here shows its panel at once.
            Decide(new Verdict(false, rb.gameObject, Readouts.TimeUp()), 0);
        }
        ShowClock();
    }

    void ThrowKnife()
    {
        if (isFire) return;
        isFire = true;
        AudioManager.Instance.Play("Whoosh");
        var boxes = rb.gameObject.GetComponents<BoxCollider2D>();
        for (int i = 0; i < boxes.Count && i < 2; i++) boxes[i].enabled = true;
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.AddForce(new Vector2(0, speed), ForceMode2D.Impulse);
    }

    /// <summary>Sets the knife in the wheel: it stays where it struck and turns with the wheel, instead of falling out.</summary>
    public void StickTo(Transform wheel)
    {
        rb.transform.SetParent(wheel, true);
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0;
    }

    void OnKnifeTrigger(Collider2D other)
    {
        if (!other.CompareTag("Apple1") || isHitted || isGameOver) return;
        StickTo(cirle.transform);
        AudioManager.Instance.Play("Chop");
        isHitted = true;
        isGameOver = true;
        wonOnTarget = true;
        readout = Readouts.Throw(true, rb.transform.position, cirle, "Apple1");
        // The apple stays whole on the stopped wheel until the photo has it.
        target = other.GetComponentInParent<Apple1>();
        cirle.GetComponent<Circle1>().canRotate = false;
        Decide(new Verdict(true, rb.gameObject, readout), 1.5f, Photo.After(0.5f, () => target?.Burst()));
    }

    void OnKnifeCollision(Collision2D collision)
    {
        if (!collision.CompareTag("Wood") || isHitted || isGameOver) return;
        readout = Readouts.Throw(false, rb.transform.position, cirle, "Apple1");
        // The wood may be a part of the wheel rather than the wheel's own object.
        var wheel = collision.gameObject.GetComponentInParent<Circle1>() ?? cirle.GetComponent<Circle1>();
        wheel.OnKnifeHit(this);
        AudioManager.Instance.Play("Thunk");
        Debug.Log("Lose");
        isGameOver = true;
        Decide(new Verdict(false, rb.gameObject, readout), 0);
    }
}
