namespace TapTrials.Engine;

/// <summary>
/// A pressable UI element. A press on it selects it in the <see cref="EventSystem"/>; a release over
/// it, while it is still the pressed one, is a click. It needs a <see cref="Graphic"/> on its object.
/// </summary>
public sealed class Button : Component
{
    public ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>Scale the button is drawn at while held down.</summary>
    public float pressedScale = 0.94f;

    public bool isPressed => GameEngine.Current?.eventSystem.pressed == this;

    protected override void OnCloned(Component original) => onClick = new ClickEvent();
}
