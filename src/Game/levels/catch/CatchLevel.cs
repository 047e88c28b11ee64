using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Catch;

/// <summary>
/// A catch level: drag to slide the catcher under the falling items. Catching
/// <see cref="objectTarget"/> items tagged "Item" before the countdown ends wins; the catcher's
/// body touching anything else loses at once. Its levels differ in what they drop and say.
/// </summary>
public abstract class CatchLevel : LevelScript
{
    public override PlayMode playMode => PlayMode.Catch;
    /// <summary>The counter's words before the count; a level that drops something else names it.</summary>
    public string label;
    /// <summary>The counter's text in the string table; <see cref="label"/> is its English start.</summary>
    public string counterKey;

    /// <summary>Limits of the catcher's world x.</summary>
    public float xMin = -1.5f;
    public float xMax = 1.5f;
    /// <summary>Catcher travel per world unit of finger travel (1: under the finger).</summary>
    public float moveSpeed = 1f;
    /// <summary>The object that moves and whose body catches; this object when not set.</summary>
    public GameObject catcher;
    /// <summary>The spawner; switched off when the level ends, which hides what is still falling.</summary>
    public GameObject itemSpawn;
    /// <summary>Last finger position, screen pixels.</summary>
    public Vector3 touchPosition;
    public bool isTouch;
    public Text objectCount;
    /// <summary>Catch indicators, one shown per catch.</summary>
    public GameObject[] objects;
    public int objectCatched;
    public int objectTarget = 10;
    /// <summary>Countdown, seconds.</summary>
    public float timeCatched { get => timeRemaining; set => timeRemaining = value; }
    protected CatchLevel(string label, string counterKey)
    {
        this.label = label;
        this.counterKey = counterKey;
        timeCatched = 20f;
    }

    protected override void Start()
    {
        catcher ??= gameObject;
        WriteCounter();
        Catching.Prepare(this, objects, objectTarget, xMin, xMax);
        Catching.Listen(catcher, OnCatcherTouched);
    }

    void WriteCounter() => objectCount.text = string.Format(Strings.Numbers, Strings.T(counterKey, label + "{0}/{1}"), objectCatched, objectTarget);

    protected override void Play()
    {
        if (isGameOver) return;
        Catching.Follow(catcher.transform, ref isTouch, ref touchPosition, moveSpeed, xMin, xMax);
        WriteCounter();
        // Before the countdown: a catch in the last frame still wins.
        if (objectCatched >= objectTarget)
        {
            itemSpawn?.SetActive(false);
            isGameOver = true;
            readout = Readouts.Won(objectCatched, objectTarget, "noun.caught", timeCatched);
            Decide(new Verdict(true, catcher, readout));
            return;
        }
        if (CountDown())
        {
            // The spawner goes on dropping; the latch keeps whatever lands from ending the level again.
            isGameOver = true;
            readout = Readouts.TimeUp(objectCatched, objectTarget, "noun.caught");
            Decide(new Verdict(false, catcher, readout));
        }
        ShowClock();
    }

    void OnCatcherTouched(Collision2D contact)
    {
        if (Catching.Catch(contact, ref objectCatched, objects) || isGameOver) return;
        readout = Readouts.Caught(contact.gameObject.name, objectCatched, objectTarget);
        AudioManager.Instance.Play("Thunk");
        itemSpawn?.SetActive(false);
        isGameOver = true;
        Decide(new Verdict(false, catcher, readout));
    }
}
