namespace TapTrials.Engine;

/// <summary>Listeners of a button's click, called in the order they were added.</summary>
public sealed class ClickEvent : SceneEvent
{
    protected override string failureLabel => "Click handler";
}
