namespace TapTrials.Game.Levels;

/// <summary>The target of the ball wheel: bursts when the knife reaches it.</summary>
public sealed class Ball : Component
{
    public ParticleSystem splatApple;
    /// <summary>Its object carries the whole drawing of the ball.</summary>
    public Renderer Sprite;
    Rigidbody2D rb;
    bool isSplat;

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
        ActionApple();
    }

    void ActionApple()
    {
        // Two colliders of one knife may reach it in the same step.
        if (isSplat) return;
        isSplat = true;
        StartRoutine(DropCollider());
        Sprite.gameObject.SetActive(false);
        splatApple.Play();
        GameObject.Destroy(gameObject, 3f);
    }

    // Off at the end of the frame: turned off inside this contact, the knife would never hear of it.
    IEnumerator<Wait> DropCollider()
    {
        yield return Wait.EndOfFrame;
        GetComponent<CircleCollider2D>().enabled = false;
    }
}
