using System.Globalization;
using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Tools;

/// <summary>
/// Hold the egg: it rests on a spoon the player drags about and must not touch the ground until
/// <see cref="timeDrag"/> has run out. The egg's body reports its contacts here through a <see cref="ContactRelay"/>.
/// </summary>
public sealed class EggController : LevelScript
{
    public override PlayMode playMode => PlayMode.Carry;
    // The egg is held out, not raced: a shorter clock would make it easier.
    public override bool countdownIsDeadline => false;
    public override Transform carried => gameObject.GetComponentInChildren<SpoonController>(includeInactive: true)?.transform;
    /// <summary>The egg: the object with the rigid body and collider.</summary>
    public GameObject egg;
    /// <summary>The task line.</summary>
    public Text notifi;
    /// <summary>Seconds to hold out; counts down.</summary>
    public float timeDrag { get => timeRemaining; set => timeRemaining = value; }
    public EggController() => timeDrag = 10f;
    bool gameEnded { get => isGameOver; set => isGameOver = value; }
    bool hasCollided;
    // The time asked for; the countdown above is what is left of it.
    float holdFor;

    protected override void Start()
    {
        holdFor = timeDrag;
        notifi.text = Strings.F("level.holdFor", timeDrag);
    }

    protected override void Play()
    {
        if (gameEnded) return;
        if (CountDownShown())
        {
            gameEnded = true;
            Decide(new Verdict(true, egg, Readouts.Hold(holdFor, holdFor, false)));
        }
    }

    /// <summary>A contact of the egg has begun; only the ground counts.</summary>
    public void EggTouched(Collision2D collision)
    {
        if (gameEnded || !collision.gameObject.CompareTag("ground")) return;
        gameEnded = true;
        hasCollided = true;
        AudioManager.Instance.Play("Chop");
        Decide(new Verdict(false, egg, Readouts.Hold(holdFor - timeDrag, holdFor, true)));
    }

    public void EndGame()
    {
        gameEnded = true;
        Decide(new Verdict(!hasCollided, egg, readout), photo: Photo.None);
    }
}
