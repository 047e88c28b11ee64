namespace TapTrials.Game.Levels;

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

    /// <summary>
    /// The win photo, then the burst of what the knife hit: the photo shows the winning moment,
    /// target and all. The burst comes the frame after the capture drew its picture, and comes at
    /// that moment even when no photo is taken (a replay), so the play looks the same.
    /// </summary>
    public static IEnumerator<Wait> PhotoThenBurst(float wait, Action burst)
    {
        yield return Wait.Seconds(wait);
        ScreenshotHandler.Instance.CaptureScreenshot();
        yield return Wait.NextFrame;
        burst?.Invoke();
    }
}
