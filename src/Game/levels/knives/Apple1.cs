namespace TapTrials.Game.Levels.Knives;

/// <summary>
/// The target of the apple wheel: splats when the knife reaches it. A knife that wins keeps it
/// whole on the stopped wheel until its photo has been taken, then splats it.
/// </summary>
public sealed class Apple1 : Component
{
    public ParticleSystem splatApple;
    /// <summary>Its object carries the whole drawing of the apple.</summary>
    public Renderer Sprite;
    Rigidbody2D rb;
    bool isSplat, hasBurst;

    /// <summary>Splatted: hit by a knife, it splats when the knife says so (<see cref="Burst"/>).</summary>
    public bool burst => hasBurst;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Knife1")) return;
        var knife = other.GetComponentInParent<Knife1>();
        if (knife != null && !knife.takesTarget) return;
        ActionApple(burstNow: knife == null);
    }

    void ActionApple(bool burstNow)
    {
        // Two colliders of one knife may reach it in the same step.
        if (isSplat) return;
        isSplat = true;
        StartRoutine(TargetHit.DropCollider(this));
        GameObject.Destroy(gameObject, 3f);
        if (burstNow) Burst();
    }

    /// <summary>The apple splats: off the wheel, its picture hidden, its splash flying. Once.</summary>
    public void Burst()
    {
        if (hasBurst || !isSplat) return;
        hasBurst = true;
        // Off the wheel but still inside the level, so leaving the level takes the splash with it.
        transform.SetParent(transform.parent?.parent, true);
        TargetHit.Pop(Sprite, splatApple);
    }
}
