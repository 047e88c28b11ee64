using TapTrials.Game.Ads;
using TapTrials.Game.Audio;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// A settings row's volume: "−" and "+" step it by a tenth, kept beside the mute switch and
/// applied at once (a muted type keeps it for when it is unmuted).
/// </summary>
public sealed class VolumeControl : Component
{
    public const int Step = 10;
    public TypeSound type;
    public Text label;

    protected override void OnEnable() => Show();

    public int percent => (int)MathF.Round(AudioManager.Level(type) * 100);

    public void Louder() => Set(percent + Step);
    public void Softer() => Set(percent - Step);

    void Set(int value)
    {
        AudioManager.Instance?.SetVolume(type, Math.Clamp(value, 0, 100));
        Show();
    }

    void Show()
    {
        if (label != null) label.text = Strings.F("settings.percent", percent);
    }

    /// <summary>The row at <paramref name="y"/>: its label, then − value +.</summary>
    public static VolumeControl Build(GameObject card, string name, string text, TypeSound type, float y)
    {
        var caption = UiKit.Label(name + "VolumeLabel", card, text, 56, Palette.Ink, TextAlign.MiddleLeft);
        caption.gameObject.Rect().Place(UiKit.Top, new Vector2(-120, y), new Vector2(500, 110));
        var control = card.AddComponent<VolumeControl>();
        control.type = type;
        UiKit.Button(name + "SofterButton", card, "-", Palette.Blue, UiKit.Top, new Vector2(165, y), new Vector2(90, 100), control.Softer, 60).Feedback(interstitial: false);
        control.label = UiKit.Label(name + "VolumeValue", card, Strings.F("settings.percent", 100), 46, Palette.Ink);
        control.label.gameObject.Rect().Place(UiKit.Top, new Vector2(275, y), new Vector2(130, 100));
        UiKit.Button(name + "LouderButton", card, "+", Palette.Blue, UiKit.Top, new Vector2(385, y), new Vector2(90, 100), control.Louder, 60).Feedback(interstitial: false);
        control.Show();
        return control;
    }
}
