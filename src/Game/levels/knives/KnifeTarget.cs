namespace TapTrials.Game.Levels.Knives;

/// <summary>
/// A knife wheel's target: hit by a knife, it bursts when the knife says so. The hit and the burst
/// are apart: a knife that wins keeps the target whole until its photo has been taken, then bursts it.
/// </summary>
public abstract class KnifeTarget : Component
{
    public ParticleSystem splatApple;
    /// <summary>Its object carries the whole drawing of the target.</summary>
    public Renderer Sprite;
    Rigidbody2D rb;
    bool isSplat, hasBurst;

    /// <summary>Burst: hit by a knife, it bursts when the knife says so (<see cref="Burst"/>).</summary>
    public bool burst => hasBurst;

    /// <summary>The tag of the knives that reach it.</summary>
    protected abstract string knifeTag { get; }

    /// <summary>Whether the knife <paramref name="other"/> belongs to takes the target; null when it belongs to no knife of the level (it bursts at once).</summary>
    protected abstract bool? KnifeTakes(Collider2D other);

    /// <summary>What the target does as it goes, besides hiding its picture and flying its splash.</summary>
    protected virtual void Going() { }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(knifeTag)) return;
        // A knife that lost on the wood or the clock bursts nothing.
        var takes = KnifeTakes(other);
        if (takes == false) return;
        ActionApple(burstNow: takes == null);
    }

    void ActionApple(bool burstNow)
    {
        // Two colliders of one knife may reach it in the same step.
        if (isSplat) return;
        isSplat = true;
        StartRoutine(DropCollider());
        GameObject.Destroy(gameObject, 3f);
        if (burstNow) Burst();
    }

    // Off at the end of the frame: turned off inside this contact, the knife would never hear of it.
    IEnumerator<Wait> DropCollider()
    {
        yield return Wait.EndOfFrame;
        GetComponent<CircleCollider2D>().enabled = false;
    }

    /// <summary>The target goes: its picture hides and its splash flies. Once.</summary>
    public void Burst()
    {
        if (hasBurst || !isSplat) return;
        hasBurst = true;
        Going();
        Sprite.gameObject.SetActive(false);
        splatApple.Play();
    }
}
