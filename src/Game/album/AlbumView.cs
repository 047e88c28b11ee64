/*
 * Builds the album's canvas once, hidden, and fills its grid anew at each opening. Open starts a
 * load on AlbumLoader's worker; its callbacks return on the main thread and only queue pictures,
 * and Update turns the queue into grid cells through AddCell. A tap on a cell calls OpenLarge,
 * which asks the loader for the whole photo, and Back undoes one step at a time. The generation
 * number ties each callback to the opening that asked for it, so late results are dropped.
 * Thumbnail textures go to the loader's spare stack on closing and are taken from there by later
 * cells.
 */
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Album;

/// <summary>
/// The photo album over the home screen: the saved photos as a grid, newest first, each with its
/// level; a tap opens one large, Back or Esc goes back a step. Pictures come decoded from
/// <see cref="AlbumLoader"/>'s thread and become textures here, a few a frame, so opening the
/// album never stalls a frame. The grid scrolls by drag or the arrow keys.
/// </summary>
public sealed class AlbumView : Component
{
    const int Columns = 3;
    /// <summary>
    /// In canvas units. A row takes CellHeight + Gap = 640, so the 1440 view shows two and a
    /// quarter rows.
    /// </summary>
    const float CellWidth = 320, CellHeight = 620, Gap = 20, ThumbHeight = 540, ViewTop = 300, ViewHeight = 1440;
    /// <summary>
    /// The widest a thumbnail is decoded, in pixels; the cell draws it 296 units wide (CellWidth -
    /// 24).
    /// </summary>
    public const int ThumbWidth = 300;

    /// <summary>Textures made a frame at most: each is uploaded on its first draw.</summary>
    public int texturesPerFrame = 2;

    public GameObject canvas, content, emptyText, large;
    public Image largePhoto;
    public Text largeTitle, largeHint;
    public ScrollRect scroll;

    /// <summary>The photos shown, in grid order.</summary>
    public readonly List<AlbumPhoto> photos = new();
    /// <summary>
    /// Grows in step with photos, one entry per cell, so one index serves both lists.
    /// </summary>
    readonly List<Image> thumbs = new();
    readonly Queue<AlbumPicture> pending = new();
    /// <summary>
    /// Raised on opening and again on closing. A first opening runs as 1, closing makes it 2 and
    /// the next opening 3, so a callback still holding 1 no longer matches.
    /// </summary>
    int generation;
    bool listed;
    /// <summary>
    /// Made for the first photo decoded whole, then refilled for each later one. It is not in
    /// thumbs, so Clear does not hand it to the spare stack.
    /// </summary>
    Texture largeTexture;

    public bool isOpen => canvas.activeSelf;
    public bool isLarge => large.activeSelf;
    /// <summary>True once every photo of this opening is in the grid.</summary>
    public bool isLoaded => listed && pending.Count == 0;
    /// <summary>
    /// Null while the grid shows; OpenLarge compares it to tell whether its decoded photo is still
    /// wanted.
    /// </summary>
    public AlbumPhoto largeShown { get; private set; }

    public static AlbumView Build(GameObject homeCanvas)
    {
        // The view sits on its own object, apart from the canvas that Open and Back switch on and
        // off.
        var view = new GameObject("AlbumView").AddComponent<AlbumView>();
        UiKit.Button("AlbumButton", homeCanvas, "Album", Palette.Blue, UiKit.TopRight, new Vector2(-150, 110), new Vector2(240, 110), view.Open, 48).Feedback()
            .gameObject.GetComponentInChildren<Text>(true).color = Palette.Cream;
        var canvas = UiKit.Canvas("AlbumCanvas", 15);
        view.canvas = canvas;
        UiKit.Panel("AlbumBackdrop", canvas, Palette.Cream).gameObject.Rect().Stretch();
        var title = UiKit.Label("AlbumTitle", canvas, "ALBUM", 100, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 170), new Vector2(700, 140));
        UiKit.Button("AlbumBackButton", canvas, "Back", Palette.Yellow, UiKit.TopLeft, new Vector2(150, 170), new Vector2(220, 120), view.Back, 50).Feedback();
        var empty = UiKit.Label("AlbumEmptyText", canvas, "No photos yet.\nWin a level and tap\n\"Save photo\" to keep it here.", 56, Palette.DeepBlue);
        empty.bold = false;
        empty.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(960, 400));
        view.emptyText = empty.gameObject;

        var port = UiKit.Node("AlbumScrollView", canvas);
        port.Rect().Place(UiKit.Top, new Vector2(0, ViewTop), new Vector2(Columns * (CellWidth + Gap), ViewHeight), new Vector2(0.5f, 0));
        port.AddComponent<ScrollClip>();
        view.scroll = port.AddComponent<ScrollRect>();
        view.scroll.horizontal = false;
        var content = UiKit.Node("AlbumContent", port);
        content.Rect().Place(UiKit.Top, Vector2.Zero, new Vector2(Columns * (CellWidth + Gap), 0), new Vector2(0.5f, 0));
        view.scroll.content = content.Rect();
        view.scroll.viewport = port.Rect();
        view.content = content;

        var large = UiKit.Panel("AlbumLarge", canvas, Palette.DeepBlue);
        large.gameObject.Rect().Stretch();
        view.large = large.gameObject;
        view.largePhoto = UiKit.Panel("AlbumLargePhoto", large.gameObject, Color.White);
        view.largePhoto.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 330 + 640), new Vector2(720, 1280));
        view.largeTitle = UiKit.Label("AlbumLargeTitle", large.gameObject, "", 80, Palette.Cream);
        view.largeTitle.gameObject.Rect().Place(UiKit.Top, new Vector2(70, 170), new Vector2(700, 120));
        view.largeHint = UiKit.Label("AlbumLargeHint", large.gameObject, "", 46, Palette.Cream);
        view.largeHint.bold = false;
        view.largeHint.gameObject.Rect().Place(UiKit.Bottom, new Vector2(0, -200), new Vector2(1000, 90));
        UiKit.Button("AlbumLargeBackButton", large.gameObject, "Back", Palette.Yellow, UiKit.TopLeft, new Vector2(150, 170), new Vector2(220, 120), view.Back, 50).Feedback();
        large.gameObject.SetActive(false);
        canvas.SetActive(false);
        return view;
    }

    public void Open()
    {
        if (isOpen) return;
        canvas.SetActive(true);
        large.SetActive(false);
        // Paired with the PopOverlay in Back. Update reads keys only while this canvas is the
        // engine's current overlay.
        GameEngine.Require().PushOverlay(canvas.GetComponent<Canvas>(), pausesApp: false);
        Clear();
        // The callbacks below keep this opening's number and do nothing once it has changed.
        int mine = ++generation;
        emptyText.SetActive(false);
        AlbumLoader.Of(GameEngine.Require()).Load(ThumbWidth,
            picture => { if (mine == generation) pending.Enqueue(picture); },
            count => { if (mine == generation) { listed = true; emptyText.SetActive(count == 0); } });
    }

    /// <summary>Back a step: from the large photo to the grid, from the grid to home.</summary>
    public void Back()
    {
        if (!isOpen) return;
        // Clearing largeShown makes a whole photo still being decoded fall away when it arrives.
        // The generation stays, so thumbnails keep filling the grid.
        if (isLarge) { large.SetActive(false); largeShown = null; return; }
        // Pictures the worker is still decoding for this opening will now be ignored when they
        // arrive.
        generation++;
        Clear();
        canvas.SetActive(false);
        GameEngine.Require().PopOverlay(canvas.GetComponent<Canvas>());
    }

    void Clear()
    {
        var spare = AlbumLoader.Of(GameEngine.Require()).spare;
        // Must run before thumbs is cleared, or the textures could not be reused by the next
        // opening.
        foreach (var t in thumbs) if (t.texture != null) spare.Push(t.texture);
        thumbs.Clear();
        photos.Clear();
        pending.Clear();
        listed = false;
        // Works on a copy of the children, so destroying them cannot disturb the loop.
        foreach (var child in content.transform.Children.ToList()) GameObject.Destroy(child.gameObject);
        content.Rect().anchoredPosition = Vector2.Zero;
        scroll.velocity = Vector2.Zero;
    }

    public void OpenLarge(int index)
    {
        if (index < 0 || index >= photos.Count) return;
        var photo = photos[index];
        largeShown = photo;
        large.SetActive(true);
        largeTitle.text = photo.title;
        // A level of -1 has no roster entry, so such a photo gets an empty hint.
        largeHint.text = photo.level >= 0 ? GamePlayScene.Roster[photo.level].hint : "";
        // The thumbnail stands in until the whole photo is decoded.
        largePhoto.texture = thumbs[index].texture;
        int mine = generation;
        AlbumLoader.Of(GameEngine.Require()).LoadFull(photo, picture =>
        {
            // An unreadable photo leaves the thumbnail in place. A result is also dropped if the
            // album was closed or another photo opened meanwhile.
            if (picture == null || mine != generation || largeShown != photo) return;
            if (largeTexture == null) largeTexture = new Texture(picture.width, picture.height, picture.rgba);
            else largeTexture.SetPixels(picture.width, picture.height, picture.rgba);
            largePhoto.texture = largeTexture;
        });
    }

    protected override void Update()
    {
        if (!isOpen) return;
        var engine = GameEngine.Require();
        // The album holds the game's input back while it is open; its keys are read past that, unless an ad covers it.
        var input = engine.overlay == canvas.GetComponent<Canvas>() ? engine.input : null;
        // Returns at once, since Back may have closed the album and emptied the queue.
        if (input != null && (input.KeyPressedAny(Key.Escape) || input.KeyPressedAny(Key.Back))) { Back(); return; }
        for (int n = 0; n < texturesPerFrame && pending.Count > 0; n++) AddCell(pending.Dequeue());
        if (input != null && !isLarge)
        {
            if (input.KeyPressedAny(Key.Down)) content.Rect().anchoredPosition -= new Vector2(0, CellHeight + Gap);
            if (input.KeyPressedAny(Key.Up)) content.Rect().anchoredPosition += new Vector2(0, CellHeight + Gap);
        }
        // The engine's scroller runs free: keep the grid between its first and last row.
        var r = content.Rect();
        // Nine photos make 1920 of content, so y runs from 1440 - 1920 = -480 to 0, and a Down
        // press from 0 lands on -640 and is pulled back to -480. With two rows (1280) the
        // difference is positive, and the Min pins the grid at 0.
        float lowest = Math.Min(0, ViewHeight - r.sizeDelta.Y);
        float y = Math.Clamp(r.anchoredPosition.Y, lowest, 0);
        if (y != r.anchoredPosition.Y) { r.anchoredPosition = new Vector2(0, y); scroll.velocity = Vector2.Zero; }
    }

    void AddCell(AlbumPicture picture)
    {
        // A local of this call, so the tap listener keeps this cell's own index.
        int i = photos.Count;
        photos.Add(picture.photo);
        var spare = AlbumLoader.Of(GameEngine.Require()).spare;
        Texture texture;
        // A spare may come from a photo of another size, so the new width and height go in with
        // the pixels.
        if (spare.Count > 0) { texture = spare.Pop(); texture.SetPixels(picture.width, picture.height, picture.rgba); }
        else texture = new Texture(picture.width, picture.height, picture.rgba);

        var cell = UiKit.Panel("AlbumPhoto" + (i + 1), content, Palette.Yellow, 30, 6);
        // Columns centre on -340, 0 and 340.
        float x = (i % Columns - (Columns - 1) / 2f) * (CellWidth + Gap);
        // Integer division gives the row: photo index 4 is in row 1, so its top is 640 + 10 = 650
        // and its centre 960.
        float top = i / Columns * (CellHeight + Gap) + Gap / 2;
        cell.gameObject.Rect().Place(UiKit.Top, new Vector2(x, top + CellHeight / 2), new Vector2(CellWidth, CellHeight));
        cell.gameObject.AddComponent<Button>().onClick.AddListener(() => OpenLarge(i));
        var thumb = UiKit.Panel("Thumb", cell.gameObject, Color.White);
        thumb.texture = texture;
        // Lets a tap on the picture reach the cell's button.
        thumb.raycastTarget = false;
        thumb.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 12 + ThumbHeight / 2), new Vector2(CellWidth - 24, ThumbHeight));
        thumbs.Add(thumb);
        var caption = UiKit.Label("Caption", cell.gameObject, picture.photo.title, 40, Palette.Ink);
        caption.raycastTarget = false;
        caption.gameObject.Rect().Place(UiKit.Bottom, new Vector2(0, -38), new Vector2(CellWidth - 10, 60));
        // Rounds up, so a part-filled row counts: 4 photos give (4 + 2) / 3 = 2 rows. Update's
        // scroll limit follows from this height.
        int rows = (photos.Count + Columns - 1) / Columns;
        content.Rect().sizeDelta = new Vector2(Columns * (CellWidth + Gap), rows * (CellHeight + Gap));
    }
}
