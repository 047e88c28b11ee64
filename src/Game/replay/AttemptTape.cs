namespace TapTrials.Game.Replay;

/// <summary>
/// One attempt at a level as the engine played it, from the level's first frame to the frame its
/// panel showed: each frame's time, the inputs handed in before it, and the random draws. A few
/// bytes a frame: a float, and an entry only for a frame that had input.
/// </summary>
public sealed class AttemptTape
{
    public int level;
    public float timeScale = 1f;
    public Vector2 pointerAtStart;
    /// <summary>Physics time not yet stepped when the level's first frame began.</summary>
    public float physicsCarry;
    public readonly List<float> frameTimes = new(4096);
    /// <summary>Inputs by the index of the frame they reach, in the order they came.</summary>
    public readonly List<(int frame, ScriptInput input)> inputs = new();
    public TapeRandom random;
    /// <summary>Frames in which the game stood still under a cover (an ad, focus lost, the pause card), in order.</summary>
    public readonly List<int> heldFrames = new();
    /// <summary>Frames after whose UI step something was selected: the play field's guard read the pointer as the UI's.</summary>
    public readonly List<int> selectedFrames = new();
    /// <summary>Frames whose press landed on the UI, not on the play field.</summary>
    public readonly List<int> pressOverUIFrames = new();
    /// <summary>"win" or "lose" once the attempt has ended; null while it runs.</summary>
    public string panel;
    /// <summary>The index of the frame the panel showed in.</summary>
    public int panelFrame = -1;

    public int frames => frameTimes.Count;
    public bool ended => panel != null;

    /// <summary>Frames a second the attempt ran at, for pacing its replay in the window.</summary>
    public float frameRate
    {
        get
        {
            double sum = 0;
            foreach (var t in frameTimes) sum += t;
            return sum > 0 ? (float)(frameTimes.Count / sum) : 120f;
        }
    }
}
