/*
 * Builds the speed row and holds no speed of its own: a click stores the next step for the running
 * engine through GameSpeed, and the label is then redrawn from the stored value.
 */
using TapTrials.Game.Ui;

namespace TapTrials.Game.Assist;

/// <summary>The settings pop-up's game-speed row: a button that steps 100 % → 75 % → 50 % → 100 %.</summary>
public sealed class GameSpeedControl : Component
{
    public Text label;
    public Button button;

    protected override void OnEnable() => Show();

    public void Click()
    {
        var e = GameEngine.Require();
        GameSpeed.Set(e, GameSpeed.Next(GameSpeed.Percent(e)));
        Show();
    }

    void Show()
    {
        // The label is null until Build has made the button, which itself needs this component
        // first for its click handler.
        if (label != null) label.text = Strings.F("settings.percent", GameSpeed.Percent(GameEngine.Require()));
    }

    public static GameSpeedControl Build(GameObject card, float y)
    {
        var text = UiKit.Label("SpeedLabel", card, Strings.T("settings.gameSpeed"), 60, Palette.Ink, TextAlign.MiddleLeft);
        text.gameObject.Rect().Place(UiKit.Top, new Vector2(-120, y), new Vector2(500, 120));
        var control = card.AddComponent<GameSpeedControl>();
        // The 100 is only a starting text, shown until Show writes the stored percent.
        var button = UiKit.Button("SpeedButton", card, Strings.F("settings.percent", 100), Palette.Blue, UiKit.Top, new Vector2(250, y), new Vector2(220, 110), control.Click, 52);
        control.button = button;
        control.label = button.gameObject.GetComponentInChildren<Text>(true);
        return control;
    }
}
