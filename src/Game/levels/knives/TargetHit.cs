namespace TapTrials.Game.Levels.Knives;

/// <summary>What the knife levels' targets share between the hit and the burst.</summary>
static class TargetHit
{
    // Off at the end of the frame: turned off inside this contact, the knife would never hear of it.
    public static IEnumerator<Wait> DropCollider(Component target)
    {
        yield return Wait.EndOfFrame;
        target.GetComponent<CircleCollider2D>().enabled = false;
    }

    public static void Pop(Renderer sprite, ParticleSystem splash)
    {
        sprite.gameObject.SetActive(false);
        splash.Play();
    }
}
