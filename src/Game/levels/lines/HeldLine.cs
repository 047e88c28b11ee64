using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Lines;

/// <summary>What the hold-to-draw levels do alike with the line they draw.</summary>
public static class HeldLine
{
    /// <summary>
    /// The press, hold and release of one frame, in that order: a press starts a fresh line of two
    /// points at <paramref name="foot"/>, holding grows it along <paramref name="direction"/> at a
    /// unit a second, and the frame a release is taken returns true. Nothing counts over the UI or
    /// after the one release. Only a line being drawn is measured: a press that never reached the
    /// level (the window was in the background) leaves its release with no line behind it.
    /// </summary>
    public static bool Step(LineRenderer line, Vector3 foot, Vector3 direction, bool isPointerOverUI, bool hasInteracted,
        ref bool isHolding, ref float holdTime, ref Vector3 startPoint)
    {
        if (Input.GetMouseButtonDown(0) && !hasInteracted && !isPointerOverUI)
        {
            isHolding = true;
            AudioManager.Instance.Play("Rise");
            holdTime = 0;
            startPoint = foot;
            line.positionCount = 2;
            line.SetPosition(0, startPoint);
            line.SetPosition(1, startPoint);
        }
        if (isHolding)
        {
            holdTime += Time.deltaTime;
            line.SetPosition(1, startPoint + direction * holdTime);
        }
        if (!Input.GetMouseButtonUp(0) || !isHolding || hasInteracted || isPointerOverUI) return false;
        isHolding = false;
        AudioManager.Instance.Stop("Rise");
        AudioManager.Instance.Play("Tick");
        return true;
    }
}
