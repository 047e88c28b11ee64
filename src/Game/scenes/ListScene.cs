/*
 * Assembles the level list screen in one pass of Build. The menu manager comes early because the
 * cards and the home button both refer to it; then come the headings, the clipped scroll view with
 * its strip, one Card per roster entry, and the InfinityScroll, which is given the finished strip
 * and cards. Card width plus gap, 350, is the pitch shared by the window's width, the strip's
 * padding and the automatic step.
 */
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Progress;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Scenes;

/// <summary>
/// The level list: one card per level of the roster, each with its number and a picture of the
/// level, on a strip that scrolls by itself and that the player drags, scrolls and steps with the
/// keys. Three cards fit into the window; one automatic step is one card.
/// </summary>
public static class ListScene
{
    const float CardWidth = 300, CardHeight = 620, Spacing = 50;
    /// <summary>
    /// Colours repeat every four cards: index 5 gives 5 % 4 = 1, green.
    /// </summary>
    static Color[] CardColours => new[] { Palette.Yellow, Palette.Green, Palette.Blue, Palette.Red };

    public static void Build()
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        var menu = new GameObject("LevelMenuManager").AddComponent<LevelMenuManager>();
        var title = UiKit.Label("Title", canvas, Strings.T("list.title"), 110, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 300), new Vector2(1000, 160));
        var sub = UiKit.Label("Subtitle", canvas, Strings.T("list.subtitle"), 52, Palette.Blue);
        sub.bold = false;
        sub.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 420), new Vector2(1000, 90));

        var view = UiKit.Node("ScrollView", canvas);
        view.Rect().Place(UiKit.Centre, new Vector2(0, 40), new Vector2(3 * (CardWidth + Spacing), CardHeight + 60));
        view.AddComponent<ScrollClip>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = UiKit.Node("Content", view);
        var strip = content.Rect();
        // Anchored to the window's left edge and stretched over its height, so a zero sizeDelta
        // still leaves the strip as tall as the window, with no width of its own yet.
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(0, 1);
        strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = Vector2.Zero;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = Spacing;
        // Half a gap at each end centres every card in its pitch, so the strip wraps by whole pitches.
        row.paddingLeft = row.paddingRight = Spacing / 2;
        scroll.content = strip;
        scroll.viewport = view.Rect();

        var roster = PlayOrder.Roster;
        // Cards, pictures and levelIndex share the roster's index, so the targets must come back
        // in roster order, one for each entry.
        LevelPictures.Create(roster);
        var pictures = LevelPictures.Targets(roster);
        var cards = new UIRect[roster.Count];
        for (int i = 0; i < cards.Length; i++) cards[i] = Card(content, menu, i, pictures[i]);

        var infinity = view.AddComponent<InfinityScroll>();
        infinity.scrollRect = scroll;
        infinity.viewPortTransform = view.Rect();
        infinity.contentPanelTransform = strip;
        infinity.HLG = row;
        infinity.ItemList = cards;
        infinity.moveAmount = CardWidth + Spacing;
        infinity.moveDuration = 0.5f;

        UiKit.Button("HomeButton", canvas, Strings.T("list.home"), Palette.Blue, UiKit.Bottom, new Vector2(0, -260), new Vector2(480, 160), menu.Home, 64).Feedback();
    }

    static UIRect Card(GameObject strip, LevelMenuManager menu, int index, RenderTarget picture)
    {
        var card = UiKit.Panel("Level" + (index + 1), strip, CardColours[index % CardColours.Length], 40, 8);
        // Each card gets the same zero position; spreading them out is left to the strip's layout
        // group.
        card.gameObject.Rect().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        var button = card.gameObject.AddComponent<Button>().Feedback();
        var frame = UiKit.Panel("Frame", card.gameObject, Palette.Cream, 0, 6);
        // 234 is half the frame's height of 468, so the sum sets the frame's middle and leaves 26
        // of the card showing above it.
        frame.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 26 + 234), new Vector2(264, 468));
        var shot = UiKit.Node("Picture", frame.gameObject).AddComponent<RawImage>();
        shot.texture = picture;
        shot.gameObject.Rect().Stretch();
        var badge = UiKit.Panel("Badge", card.gameObject, Palette.Cream, 40, 6);
        badge.gameObject.Rect().Place(UiKit.Bottom, new Vector2(0, -70), new Vector2(150, 92));
        var number = UiKit.Label("Number", badge.gameObject, (index + 1).ToString(), 64, Palette.Ink);
        number.gameObject.Rect().Stretch();
        ProgressMark.Add(card.gameObject, index);
        // The index stays zero-based for the script and the progress mark; only the object name
        // and the printed number add one.
        var level = card.gameObject.AddComponent<LevelObject>();
        level.levelButton = button;
        level.levelIndex = index;
        level.levelMenu = menu;
        return card.gameObject.Rect();
    }
}
