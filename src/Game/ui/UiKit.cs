/*
 * Builds UI objects in layers: Node makes a parented object with a rect, Panel and Label add an
 * image or text to it, and Button and ShadedCard combine those. Panel and Label leave their rect
 * unplaced, so the caller must follow with Place or Stretch; Button and ShadedCard place their own
 * parts.
 */
namespace TapTrials.Game.Ui;

/// <summary>Small builders for the screens' UI, in 1080 × 1920 layout units.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downwards, so Top has y 0 and Bottom y 1.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 0f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f), TopRight = new(1f, 0f);

    public static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    public static GameObject Node(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// Relies on the UIRect that Node adds; Canvas adds none itself.
    /// </summary>
    public static UIRect Rect(this GameObject go) => go.GetComponent<UIRect>();

    public static Image Panel(string name, GameObject parent, Color color, float radius = 0, float outline = 0)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.outlineWidth = outline; img.outlineColor = Palette.Ink;
        return img;
    }

    public static Text Label(string name, GameObject parent, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var go = Node(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        return t;
    }

    /// <summary>A card in the middle of a shade over the whole screen (the shade takes every press beside it).</summary>
    public static (Image shade, Image card) ShadedCard(GameObject canvas, string shadeName, string cardName, Vector2 size)
    {
        var shade = Panel(shadeName, canvas, Palette.Shade);
        shade.gameObject.Rect().Stretch();
        // The card is the shade's child, so hiding the shade hides both.
        var card = Panel(cardName, shade.gameObject, Palette.Cream, 60, 10);
        card.gameObject.Rect().Place(Centre, Vector2.Zero, size);
        return (shade, card);
    }

    /// <summary>A rounded, outlined button with a label; <paramref name="onClick"/> is its listener.</summary>
    public static Button Button(string name, GameObject parent, string label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float fontSize = 56)
    {
        // Corners scale with height: a button 100 high gets a radius of 35.
        var img = Panel(name, parent, color, size.Y * 0.35f, 8);
        img.gameObject.Rect().Place(anchor, pos, size);
        var btn = img.gameObject.AddComponent<Button>();
        // A null onClick is allowed and leaves the button without a listener, for the caller to
        // add one.
        if (onClick != null) btn.onClick.AddListener(onClick);
        var t = Label(name + "Label", img.gameObject, label, fontSize, Palette.Ink);
        // The label spans the whole button and may shrink, since translated words differ in
        // length.
        t.gameObject.Rect().Stretch();
        t.shrinkToFit = true;
        return btn;
    }
}
