using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Knives;

/// <summary>
/// The target of the ball wheel: bursts when the knife reaches it. The hit and the burst are
/// apart: a knife that wins keeps the ball whole until its photo has been taken, then bursts it.
/// </summary>
public sealed class Ball : Component
{
    public ParticleSystem splatApple;
    /// <summary>Its object carries the whole drawing of the ball.</summary>
    public Renderer Sprite;
    Rigidbody2D rb;
    bool isSplat, hasBurst;

    /// <summary>Burst: hit by a knife, it bursts when the knife says so (<see cref="Burst"/>).</summary>
    public bool burst => hasBurst;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Knife")) return;
        // A knife that lost on the wood or the clock bursts nothing.
        var knife = other.GetComponentInParent<Knife>();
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

    /// <summary>The ball goes: its picture hides and its splash flies. Once.</summary>
    public void Burst()
    {
        if (hasBurst || !isSplat) return;
        hasBurst = true;
        TargetHit.Pop(Sprite, splatApple);
        AudioManager.Instance?.Play("Pop");
    }
}
