using System.Globalization;
using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Slice;

/// <summary>
/// Cut in the asked ratio: the knife slides left and right above the object; one tap brings it
/// down, the two shares are shown, and the level is won if the right-hand share is within 0.05 of
/// <see cref="per1"/>.
/// </summary>
public sealed class SliceObject : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject knight;
    public GameObject board;
    public GameObject spawnKnight;
    public Text notifi;
    /// <summary>Share between the cut and <see cref="endPosX"/>.</summary>
    public Text percent;
    /// <summary>Share between <see cref="startPosX"/> and the cut.</summary>
    public Text percent1;
    public float per = 0.5f;
    /// <summary>The share the cut is judged against.</summary>
    public float per1 = 0.5f;
    public float startPosX = -1.2f;
    public float endPosX = 1.2f;
    /// <summary>Seconds for one leg of the slide.</summary>
    public float timeX = 2f;
    /// <summary>World height the cut brings the knife down to.</summary>
    public float targetY = -1f;
    /// <summary>Seconds for the cut.</summary>
    public float jumpDuration = 0.5f;
    /// <summary>What is cut, as the read-out names it.</summary>
    public string objectName = "noun.cake";
    bool isJumping;
    bool hasJumped;
    // Height of the slide line the cut left, for a leg that begins while the knife is down.
    float slideY;

    protected override void Start()
    {
        notifi.text = Strings.F("level.sliceRatio", Share(per), Share(per1));
        StartRoutine(MoveKnight());
    }

    // Rounded so 0.3 reads 30, not 30.000002.
    static float Share(float f) => MathF.Round(f * 100f, 2);

    IEnumerator<Wait> MoveKnight()
    {
        while (!hasJumped)
        {
            yield return StartRoutine(MoveFromTo(knight.transform.position.X, endPosX, timeX));
            // The leg under way is finished after a cut, but no new one begins.
            if (hasJumped) yield break;
            yield return StartRoutine(MoveFromTo(endPosX, startPosX, timeX));
        }
    }

    IEnumerator<Wait> MoveFromTo(float fromX, float toX, float duration)
    {
        var p = knight.transform.position;
        float y0 = isJumping ? slideY : p.Y;
        var from = new Vector3(fromX, y0, p.Z);
        var to = new Vector3(toX, y0, p.Z);
        float elapsed = 0;
        // Runs on after the cut: the knife goes back to its line and finishes the leg.
        while (elapsed < duration)
        {
            if (!isJumping) knight.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / duration, 0, 1));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        if (!isJumping && !hasJumped) knight.transform.position = to;
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped && !isJumping)
        {
            UpdateBoardScale();
            StartRoutine(JumpKnight());
        }
        if (CountDown() && !isJumping)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, board, readout));
        }
        ShowClock();
    }

    void UpdateBoardScale()
    {
        var s = board.transform.localScale;
        board.transform.localScale = new Vector3(s.X * 1.01f, s.Y, s.Z);
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        float elapsed = 0;
        var start = knight.transform.position;
        slideY = start.Y;
        var end = new Vector3(start.X, targetY, start.Z);
        while (elapsed < jumpDuration)
        {
            knight.transform.position = Vector3.Lerp(start, end, Math.Clamp(elapsed / jumpDuration, 0, 1));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        knight.transform.position = end;
        // The mark always sits on the object's middle line, y = 0.
        var mark = GameObject.Instantiate(spawnKnight, new Vector3(end.X, 0, end.Z), 0f);
        mark.transform.SetParent(board.transform, true);
        AudioManager.Instance.Play("Cut");
        float r = (endPosX - end.X) / (endPosX - startPosX);
        percent.text = (r * 100f).ToString("0.00", Strings.Numbers) + "%";
        percent1.text = ((1f - r) * 100f).ToString("0.00", Strings.Numbers) + "%";
        // A hair of slack so a share read as exactly 5 points off counts as within.
        bool isWin = MathF.Abs(r - per1) <= 0.05f + 1e-5f;
        readout = Readouts.Share(1f - r, 1f - per1, 0.05f, objectName);
        if (isWin) HideSprite(knight);
        isGameOver = true;
        Decide(new Verdict(isWin, board, readout));
        isJumping = false;
        hasJumped = true;
    }

    static void HideSprite(GameObject o)
    {
        foreach (var sprite in o.GetComponents<Renderer>()) sprite.enabled = false;
        foreach (var child in o.transform.Children) HideSprite(child.gameObject);
    }
}
