using TapTrials.Game.Core;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// "Paused" over whatever shows while the window has lost focus, so a player coming back sees a
/// game that waits rather than one that froze. It goes the moment focus is back. Long-lived.
/// </summary>
public sealed class AwayCard : Component
{
    static AwayCard instance;
    public GameObject card;

    public static AwayCard Create()
    {
        var root = UiKit.Canvas("AwayCanvas", 200);
        var away = root.AddComponent<AwayCard>();
        var dim = UiKit.Panel("AwayDim", root, Palette.Shade);
        dim.gameObject.Rect().Stretch();
        // Only a picture: it must never take a press from what lies under it.
        dim.raycastTarget = false;
        var card = UiKit.Panel("AwayCard", dim.gameObject, Palette.Cream, 60, 10);
        card.raycastTarget = false;
        card.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(700, 360));
        var title = UiKit.Label("AwayTitle", card.gameObject, Strings.T("away.title"), 110, Palette.DeepBlue);
        title.raycastTarget = false;
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 130), new Vector2(660, 150));
        var sub = UiKit.Label("AwayText", card.gameObject, Strings.T("away.text"), 46, Palette.Ink);
        sub.raycastTarget = false;
        sub.bold = false;
        sub.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 260), new Vector2(660, 70));
        away.card = dim.gameObject;
        away.card.SetActive(false);
        return away;
    }

    protected override void Awake() => LongLived.Claim(ref instance, this);

    protected override void OnDestroy() => LongLived.Release(ref instance, this);

    protected override void Update()
    {
        bool away = !GameEngine.Require().input.hasFocus;
        if (card.activeSelf != away) card.SetActive(away);
    }
}
