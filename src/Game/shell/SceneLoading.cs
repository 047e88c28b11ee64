namespace TapTrials.Game.Shell;

/// <summary>
/// The start-up screen: aims for 120 frames per second, fills its bar, then opens the scene at
/// build index 1. It stays alive for the rest of the run.
/// </summary>
public sealed class SceneLoading : Component
{
    public static SceneLoading Instance;
    public Image progressBar;
    /// <summary>How long the bar takes to fill, seconds.</summary>
    public float loadSeconds = 1f;

    protected override void Awake()
    {
        if (!LongLived.Claim(ref Instance, this)) return;
        Application.targetFrameRate = 120;
    }

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    protected override void Start() => StartRoutine(Load());

    IEnumerator<Wait> Load()
    {
        float t = 0;
        while (t < loadSeconds)
        {
            t += Time.deltaTime;
            if (progressBar != null) progressBar.fillAmount = Math.Clamp(t / loadSeconds, 0, 1);
            yield return Wait.NextFrame;
        }
        GameEngine.Require().scenes.LoadScene(1);
    }
}
