using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Core;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// The gauntlet's part of the win and lose panels: a card over their buttons that says how the run
/// stands and has the one way on (the next round, or home once the lives are gone). The panel's
/// own words, photo and read-out stay in view above it.
/// </summary>
public static class GauntletCard
{
    public const string Name = "GauntletCard", ButtonName = "GauntletGoButton";

    public static void Show(GameObject panel, bool win, Control control, LevelManager host)
    {
        var card = panel.transform.Children.Select(c => c.gameObject).FirstOrDefault(g => g.name == Name) ?? Build(panel);
        // Last among the panel's children: drawn over its buttons and the first to take a press.
        card.transform.SetAsLastSibling();
        card.SetActive(true);
        // Under the read-out, over the panel's buttons; on the lose panel over the rewarded retry and
        // skip and the ad card as well: the run's one way on is the card's. Its foot stays on the
        // panel's floor, above the expanded banner.
        float top = win ? WinTop : LoseTop, foot = win ? GamePlayScene.PanelFloor : LoseFoot;
        card.Rect().Place(UiKit.Top, new Vector2(0, top), new Vector2(1000, foot - top), new Vector2(0.5f, 0));
        Text Find(string n) => Child(card, n).GetComponent<Text>();
        var best = ExtraSettings.Current?.best ?? 0;
        int roundNo = GauntletRun.round + 1;
        Find("GauntletTitle").text = GauntletRun.over ? Strings.T("gauntlet.runOver") : win ? Strings.F("gauntlet.cleared", roundNo) : Strings.F("gauntlet.lost", roundNo);
        Find("GauntletLine").text = GauntletRun.over
            ? Strings.F("gauntlet.overLine", GauntletRun.cleared, best)
            : Strings.F("gauntlet.livesLine", GauntletRun.lives, GauntletRun.cleared);
        var button = Child(card, ButtonName).GetComponent<Button>();
        button.gameObject.GetComponentInChildren<Text>(true).text = GauntletRun.over ? Strings.T("gauntlet.home") : win ? Strings.T("gauntlet.next") : Strings.T("gauntlet.goOn");
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            VibrationManager.Instance?.VibrationCall();
            AudioManager.Instance?.Play("Button");
            // No interstitial between rounds: the run goes straight on.
            if (GauntletRun.over) host.Home();
            else control.LoadNextLevel();
        });
        PlaySession.Current.gauntletCard = button;
    }

    /// <summary>Enter on a panel with the card: its button. False where no card shows.</summary>
    public static bool Press()
    {
        var shown = GameEngine.Current is { } e ? PlaySession.Of(e).gauntletCard : null;
        if (shown == null || shown.gameObject.isDestroyed || !shown.isActiveAndEnabled) return false;
        GameEngine.Require().trace.Emit("ui_click", w => w.WriteString("name", ButtonName));
        shown.onClick.Invoke();
        return true;
    }

    static GameObject Child(GameObject root, string name)
    {
        foreach (var c in root.transform.Children)
        {
            if (c.gameObject.name == name) return c.gameObject;
            var deeper = Child(c.gameObject, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // Layout units from the top of the screen: just under each panel's read-out.
    const float WinTop = GamePlayScene.WinCardTop + 845, LoseTop = GamePlayScene.LoseCardTop + 530, LoseFoot = 1250;

    static GameObject Build(GameObject panel)
    {
        var card = UiKit.Panel(Name, panel, Palette.Cream, 50, 10);
        var title = UiKit.Label("GauntletTitle", card.gameObject, "", 72, Palette.DeepBlue);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 85), new Vector2(940, 110));
        var line = UiKit.Label("GauntletLine", card.gameObject, "", 52, Palette.Ink);
        line.bold = false;
        line.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 190), new Vector2(940, 90));
        UiKit.Button(ButtonName, card.gameObject, "", Palette.Yellow, UiKit.Top, new Vector2(0, 345), new Vector2(620, 140), null, 66);
        return card.gameObject;
    }
}
