using TapTrials.Game.Scenes;

namespace TapTrials.Game.Gauntlet;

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
        // On the lose panel it covers the rewarded retry and skip as well: the run's one way on is the card's.
        // Its foot above the banner's strip, so the one way on is never under the ad.
        card.Rect().Place(UiKit.Bottom, new Vector2(0, win ? -425 : -520), new Vector2(1000, win ? 530 : 720));
        Text Find(string n) => Child(card, n).GetComponent<Text>();
        var best = ExtraSettings.Current?.best ?? 0;
        int roundNo = GauntletRun.round + 1;
        Find("GauntletTitle").text = GauntletRun.over ? "RUN OVER" : win ? $"ROUND {roundNo} CLEARED" : $"ROUND {roundNo} LOST";
        Find("GauntletLine").text = GauntletRun.over
            ? $"Rounds cleared: {GauntletRun.cleared}   Best: {best}"
            : $"Lives left: {GauntletRun.lives}   Cleared: {GauntletRun.cleared}";
        var button = Child(card, ButtonName).GetComponent<Button>();
        button.gameObject.GetComponentInChildren<Text>(true).text = GauntletRun.over ? "HOME" : win ? "NEXT ROUND" : "GO ON";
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

    static GameObject Build(GameObject panel)
    {
        var card = UiKit.Panel(Name, panel, Palette.Cream, 50, 10);
        card.gameObject.Rect().Place(UiKit.Bottom, new Vector2(0, -370), new Vector2(1000, 640));
        var title = UiKit.Label("GauntletTitle", card.gameObject, "", 72, Palette.DeepBlue);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 95), new Vector2(940, 110));
        var line = UiKit.Label("GauntletLine", card.gameObject, "", 52, Palette.Ink);
        line.bold = false;
        line.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 215), new Vector2(940, 90));
        UiKit.Button(ButtonName, card.gameObject, "", Palette.Yellow, UiKit.Bottom, new Vector2(0, -150), new Vector2(620, 150), null, 66);
        return card.gameObject;
    }
}
