using TapTrials.Game.Ads;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Progress;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// Home's "Continue": beside PLAY (which still starts at the first level), it starts at the first
/// level not won yet. Shown only while some but not all levels are won; PLAY makes room for it.
/// </summary>
public sealed class ContinueButton : Component
{
    public Button play;
    public Button button;
    /// <summary>The level Continue starts, or -1 while it is hidden.</summary>
    public int level = -1;

    public static ContinueButton Build(GameObject canvas, Button play)
    {
        var c = new GameObject("ContinueController").AddComponent<ContinueButton>();
        c.play = play;
        c.button = UiKit.Button("ContinueButton", canvas, Strings.T("home.continue"), Palette.Yellow, UiKit.Top, new Vector2(225, 1050), new Vector2(370, 200), c.Continue, 58).Feedback();
        c.Show();
        return c;
    }

    Vector2? playAt, playSize;

    /// <summary>Shown or hidden as the progress now stands (a reset hides it and gives PLAY its room back).</summary>
    public void Show()
    {
        level = LevelProgress.Current.ContinueAt(PlayOrder.Roster.Count);
        bool show = level >= 0;
        button.gameObject.SetActive(show);
        var rect = play.gameObject.Rect();
        playAt ??= rect.anchoredPosition;
        playSize ??= rect.sizeDelta;
        if (show) rect.Place(UiKit.Top, new Vector2(-200, 1050), new Vector2(440, 200));
        else rect.Place(UiKit.Top, playAt.Value, playSize.Value);
    }

    public void Continue()
    {
        if (level < 0) return;
        LevelMenuManager.currentLevel = level;
        GameEngine.Require().scenes.LoadScene(GameScenes.Play);
    }
}
