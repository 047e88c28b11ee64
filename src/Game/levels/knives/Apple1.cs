namespace TapTrials.Game.Levels.Knives;

/// <summary>The target of the apple wheel: splats, and its splash stays where it splatted.</summary>
public sealed class Apple1 : KnifeTarget
{
    protected override string knifeTag => "Knife1";

    protected override bool? KnifeTakes(Collider2D other) => other.GetComponentInParent<Knife1>()?.takesTarget;

    // Off the wheel but still inside the level, so leaving the level takes the splash with it.
    protected override void Going() => transform.SetParent(transform.parent?.parent, true);
}
