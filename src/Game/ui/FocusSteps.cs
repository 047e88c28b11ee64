namespace TapTrials.Game.Ui;

/// <summary>
/// Put on a part of a screen whose buttons the arrows go through in an order of their own: a
/// scrolling grid, whose next row a press cannot reach until it is scrolled into view. Given the
/// button under the focus ring and the way (x right, y down), <see cref="step"/> names the button
/// to go to, or null to leave it to the nearest button that way.
/// </summary>
public sealed class FocusSteps : Component
{
    public Func<Button, int, int, Button> step;
}
