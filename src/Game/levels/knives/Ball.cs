using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Knives;

/// <summary>The target of the ball wheel and of the balloons: bursts with a pop.</summary>
public sealed class Ball : KnifeTarget
{
    protected override string knifeTag => "Knife";

    protected override bool? KnifeTakes(Collider2D other) => other.GetComponentInParent<Knife>()?.takesTarget;

    protected override void Going() => AudioManager.Instance?.Play("Pop");
}
