namespace TapTrials.Game.Levels;

/// <summary>The target of the apple wheel: splats when the knife reaches it.</summary>
public sealed class Apple1 : Component
{
    public ParticleSystem splatApple;
    /// <summary>Its object carries the whole drawing of the apple.</summary>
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
        if (!other.CompareTag("Knife1")) return;
        var knife = other.GetComponentInParent<Knife1>();
        if (knife != null && !knife.takesTarget) return;
        ActionApple();
    }

    void ActionApple()
    {
        // Two colliders of one knife may reach it in the same step.
        if (isSplat) return;
        isSplat = true;
        // Off the wheel but still inside the level, so leaving the level takes the splash with it.
        transform.SetParent(transform.parent?.parent, true);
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
