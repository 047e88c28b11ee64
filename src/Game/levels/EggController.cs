using System.Globalization;

namespace TapTrials.Game.Levels;

/// <summary>
/// Hold the egg: it rests on a spoon the player drags about and must not touch the ground until
/// <see cref="timeDrag"/> has run out. The egg's body reports its contacts here through a <see cref="ContactRelay"/>.
/// </summary>
public sealed class EggController : Component, IReadout
{
    /// <summary>The egg: the object with the rigid body and collider.</summary>
    public GameObject egg;
    public Text timerText;
    /// <summary>The task line.</summary>
    public Text notifi;
    /// <summary>Seconds to hold out; counts down.</summary>
    public float timeDrag = 10f;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    bool gameEnded;
    bool hasCollided;
    // The time asked for; the countdown above is what is left of it.
    float holdFor;

    protected override void Start()
    {
        holdFor = timeDrag;
        notifi.text = string.Format(CultureInfo.InvariantCulture, "Hold for {0} seconds", timeDrag);
    }

    protected override void Update()
    {
        if (gameEnded) return;
        timeDrag -= Time.deltaTime;
        timerText.text = LevelClock.Format(timeDrag);
        if (timeDrag <= 0)
        {
            ScreenshotHandler.Instance.CaptureScreenshot();
            gameEnded = true;
            readout = Readouts.Hold(holdFor, holdFor, false);
            StartRoutine(ShowEndPanelAfterDelay());
        }
    }

    /// <summary>A contact of the egg has begun; only the ground counts.</summary>
    public void EggTouched(Collision2D collision)
    {
        if (gameEnded || !collision.gameObject.CompareTag("ground")) return;
        gameEnded = true;
        hasCollided = true;
        readout = Readouts.Hold(holdFor - timeDrag, holdFor, true);
        AudioManager.Instance.Play("Chop");
        StartRoutine(ShowEndPanelAfterDelay());
    }

    public void EndGame()
    {
        gameEnded = true;
        StartRoutine(ShowEndPanelAfterDelay());
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay()
    {
        LevelFeel.Decided(this, !hasCollided, egg);
        yield return Wait.Seconds(1f);
        // Read now, not when the routine began: the verdict is whatever the egg did.
        if (hasCollided) endLevelScript.ShowlosePanel();
        else endLevelScript.ShowWinPanel();
    }
}
