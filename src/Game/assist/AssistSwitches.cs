namespace TapTrials.Game.Assist;

/// <summary>
/// The settings pop-up's two assists, reduced motion and the colour-safe palette: kept in their
/// own file beside the three stored switches, so those are never touched by them.
/// </summary>
public sealed class AssistSwitches : Component
{
    public Image motionButton;
    public Image colourButton;
    public Texture on;
    public Texture off;

    // The pop-up opens with what is stored.
    protected override void OnEnable() => Show();

    void Show()
    {
        var extras = ExtraSettings.Current;
        if (extras == null) return;
        if (motionButton != null) motionButton.texture = extras.reducedMotion ? on : off;
        if (colourButton != null) colourButton.texture = extras.colourSafe ? on : off;
    }

    public void MotionClick()
    {
        ExtraSettings.Current.SetReducedMotion(!ExtraSettings.Current.reducedMotion);
        Show();
    }

    public void ColourClick()
    {
        ExtraSettings.Current.SetColourSafe(!ExtraSettings.Current.colourSafe);
        Show();
    }
}
