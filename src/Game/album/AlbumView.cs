using TapTrials.Game.Ads;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Album;

/// <summary>
/// The photo album over the home screen: the saved photos as a grid, newest first, each with its
/// level; a tap opens one large, Back or Esc goes back a step. Only the rows on screen and one
/// beyond either edge have cells and thumbnails, each decoded on <see cref="AlbumLoader"/>'s thread
/// at the size it is drawn and made a texture here, a few a frame, so opening the album never
/// stalls a frame and an album of thousands costs what a screenful does. A row scrolled away lets
/// its thumbnails go; closing the album stops its decoding and lets every picture go. The grid
/// scrolls by drag; the arrow keys move the focus ring, the grid following it.
/// </summary>
public sealed class AlbumView : Component
{
    const int Columns = 3;
    const float CellWidth = 320, CellHeight = 620, Gap = 20, ThumbHeight = 540, ViewTop = 300, ViewHeight = 1440;
    const float ThumbWidth = CellWidth - 24, RowHeight = CellHeight + Gap;
    /// <summary>Rows beyond the edges of the view that keep their cells: enough to scroll into without an empty frame.</summary>
    const int NearRows = 1;

    /// <summary>Textures made a frame at most: each is uploaded on its first draw.</summary>
    public int texturesPerFrame = 2;

    public GameObject canvas, content, emptyText, large;
    public Image largePhoto;
    public Text largeTitle, largeHint;
    public ScrollRect scroll;

    /// <summary>The photos of this opening, in grid order.</summary>
    public readonly List<AlbumPhoto> photos = new();

    sealed class Cell
    {
        public GameObject root;
        public Image thumb;
        public Text caption;
        public int index = -1;
        public Texture texture;
        public AlbumLoader.Job request;
        public bool unreadable;
    }

    // The cells of the rows near the view, by photo; the ones let go wait to be used again.
    readonly Dictionary<int, Cell> cells = new();
    readonly Stack<Cell> freeCells = new();
    readonly Queue<(Cell cell, int index, AlbumPicture picture)> pending = new();
    int generation;
    bool listed;
    Texture largeTexture;

    public bool isOpen => canvas.activeSelf;
    public bool isLarge => large.activeSelf;
    /// <summary>True once the photos are listed and every cell near the view has its thumbnail (or is known unreadable).</summary>
    public bool isLoaded => listed && pending.Count == 0 && cells.Values.All(c => c.texture != null || c.unreadable);
    public AlbumPhoto largeShown { get; private set; }
    /// <summary>Thumbnail textures held now: those of the cells near the view, none while closed.</summary>
    public int thumbnailCount => cells.Values.Count(c => c.texture != null);

    public static AlbumView Build(GameObject homeCanvas)
    {
        var view = new GameObject("AlbumView").AddComponent<AlbumView>();
        UiKit.Button("AlbumButton", homeCanvas, Strings.T("album.button"), Palette.Blue, UiKit.TopRight, new Vector2(-150, 110), new Vector2(240, 110), view.Open, 48).Feedback()
            .gameObject.GetComponentInChildren<Text>(true).color = Palette.Cream;
        var canvas = UiKit.Canvas("AlbumCanvas", 15);
        view.canvas = canvas;
        UiKit.Panel("AlbumBackdrop", canvas, Palette.Cream).gameObject.Rect().Stretch();
        var title = UiKit.Label("AlbumTitle", canvas, Strings.T("album.title"), 100, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 170), new Vector2(700, 140));
        UiKit.Button("AlbumBackButton", canvas, Strings.T("common.back"), Palette.Yellow, UiKit.TopLeft, new Vector2(150, 170), new Vector2(220, 120), view.Back, 50).Feedback();
        var empty = UiKit.Label("AlbumEmptyText", canvas, Strings.T("album.empty"), 56, Palette.DeepBlue);
        empty.bold = false;
        empty.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(960, 400));
        view.emptyText = empty.gameObject;

        var port = UiKit.Node("AlbumScrollView", canvas);
        port.Rect().Place(UiKit.Top, new Vector2(0, ViewTop), new Vector2(Columns * (CellWidth + Gap), ViewHeight), new Vector2(0.5f, 0));
        port.AddComponent<ScrollClip>();
        view.scroll = port.AddComponent<ScrollRect>();
        view.scroll.horizontal = false;
        // The arrows move the focus ring from photo to photo; the grid scrolls only to keep it in view.
        port.AddComponent<FocusSteps>().step = view.StepFocus;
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
        UiKit.Button("AlbumLargeBackButton", large.gameObject, Strings.T("common.back"), Palette.Yellow, UiKit.TopLeft, new Vector2(150, 170), new Vector2(220, 120), view.Back, 50).Feedback();
        large.gameObject.SetActive(false);
        canvas.SetActive(false);
        return view;
    }

    AlbumLoader loader => AlbumLoader.Of(GameEngine.Require());

    public void Open()
    {
        if (isOpen) return;
        canvas.SetActive(true);
        large.SetActive(false);
        GameEngine.Require().PushOverlay(canvas.GetComponent<Canvas>(), pausesApp: false);
        Clear();
        int mine = ++generation;
        // Whatever an earlier opening still had on its way (or is stuck on) is not waited for.
        loader.Close(mine - 1);
        emptyText.SetActive(false);
        loader.List(mine, list =>
        {
            if (mine != generation || listed) return;
            photos.AddRange(list);
            listed = true;
            emptyText.SetActive(list.Count == 0);
            int rows = (photos.Count + Columns - 1) / Columns;
            content.Rect().sizeDelta = new Vector2(Columns * (CellWidth + Gap), rows * RowHeight);
            Refresh();
        });
    }

    /// <summary>Back a step: from the large photo to the grid, from the grid to home.</summary>
    public void Back()
    {
        if (!isOpen) return;
        if (isLarge) { large.SetActive(false); largeShown = null; return; }
        loader.Close(generation);
        generation++;
        Clear();
        canvas.SetActive(false);
        GameEngine.Require().PopOverlay(canvas.GetComponent<Canvas>());
    }

    protected override void OnDestroy()
    {
        if (GameEngine.Current != null) loader.Close(generation);
        generation++;
        foreach (var c in cells.Values) c.texture?.Dispose();
        largeTexture?.Dispose();
    }

    /// <summary>Lets every cell and picture of the opening go: a closed album holds none.</summary>
    void Clear()
    {
        foreach (var c in cells.Values) Release(c);
        cells.Clear();
        foreach (var c in freeCells) GameObject.Destroy(c.root);
        freeCells.Clear();
        photos.Clear();
        pending.Clear();
        listed = false;
        largeTexture?.Dispose();
        largeTexture = null;
        largePhoto.texture = null;
        largeShown = null;
        content.Rect().anchoredPosition = Vector2.Zero;
        content.Rect().sizeDelta = new Vector2(Columns * (CellWidth + Gap), 0);
        scroll.velocity = Vector2.Zero;
    }

    void Release(Cell c)
    {
        Empty(c);
        GameObject.Destroy(c.root);
    }

    /// <summary>The cell no longer shows a photo: its decoding is called off and its thumbnail let go.</summary>
    void Empty(Cell c)
    {
        loader.Cancel(c.request);
        c.request = null;
        c.texture?.Dispose();
        c.texture = null;
        c.thumb.texture = null;
        c.unreadable = false;
        c.index = -1;
    }

    public void OpenLarge(int index)
    {
        if (index < 0 || index >= photos.Count) return;
        var photo = photos[index];
        largeShown = photo;
        large.SetActive(true);
        largeTitle.text = photo.title;
        largeHint.text = photo.level >= 0 ? PlayOrder.Roster[photo.level].shownHint : "";
        // The thumbnail stands in until the whole photo is decoded.
        largePhoto.texture = cells.TryGetValue(index, out var cell) ? cell.texture : null;
        int mine = generation;
        loader.Decode(mine, photo, 0, 0, picture =>
        {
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
        if (input != null && (input.KeyPressedAny(Key.Escape) || input.KeyPressedAny(Key.Back))) { Back(); return; }
        for (int n = 0; n < texturesPerFrame && pending.Count > 0; n++)
        {
            var (cell, index, picture) = pending.Dequeue();
            // Scrolled away (or used for another photo) since it was asked for.
            if (cell.index != index) continue;
            if (picture == null) { cell.unreadable = true; continue; }
            cell.texture = new Texture(picture.width, picture.height, picture.rgba);
            cell.thumb.texture = cell.texture;
        }
        // The engine's scroller runs free: keep the grid between its first and last row.
        var r = content.Rect();
        float lowest = Math.Min(0, ViewHeight - r.sizeDelta.Y);
        float y = Math.Clamp(r.anchoredPosition.Y, lowest, 0);
        if (y != r.anchoredPosition.Y) { r.anchoredPosition = new Vector2(0, y); scroll.velocity = Vector2.Zero; }
        Refresh();
    }

    /// <summary>
    /// The photo the ring goes to from the cell under it: the next one that way, its row scrolled
    /// just into view. At the sides and below the last photo the ring stays; above the first row it
    /// is left to the nearest button (Back).
    /// </summary>
    Button StepFocus(Button from, int dx, int dy)
    {
        var cell = cells.Values.FirstOrDefault(c => c.root == from.gameObject);
        if (cell == null || cell.index < 0 || isLarge) return null;
        int col = cell.index % Columns + dx, row = cell.index / Columns + dy;
        if (col < 0 || col >= Columns) return from;
        if (row < 0) return null;
        int to = Math.Min(row * Columns + col, photos.Count - 1);
        if (to / Columns != row) return from;
        var r = content.Rect();
        float shown = -r.anchoredPosition.Y, top = row * RowHeight;
        if (top < shown) shown = top;
        else if (top + RowHeight > shown + ViewHeight) shown = top + RowHeight - ViewHeight;
        r.anchoredPosition = new Vector2(0, -shown);
        scroll.velocity = Vector2.Zero;
        Refresh();
        return cells.TryGetValue(to, out var next) ? next.root.GetComponent<Button>() : from;
    }

    /// <summary>Cells for the rows on screen and near it; those of rows scrolled away let their pictures go.</summary>
    void Refresh()
    {
        if (!listed || photos.Count == 0) return;
        float scrolled = -content.Rect().anchoredPosition.Y;
        int rows = (photos.Count + Columns - 1) / Columns;
        int first = Math.Max(0, (int)MathF.Floor(scrolled / RowHeight) - NearRows);
        int last = Math.Min(rows - 1, (int)MathF.Floor((scrolled + ViewHeight) / RowHeight) + NearRows);
        int from = first * Columns, to = Math.Min(photos.Count - 1, last * Columns + Columns - 1);
        List<int> away = null;
        foreach (var i in cells.Keys) if (i < from || i > to) (away ??= new()).Add(i);
        if (away != null) foreach (var i in away) { Recycle(cells[i]); cells.Remove(i); }
        for (int i = from; i <= to; i++) if (!cells.ContainsKey(i)) cells[i] = Place(i);
    }

    void Recycle(Cell c)
    {
        Empty(c);
        c.root.SetActive(false);
        freeCells.Push(c);
    }

    Cell Place(int i)
    {
        var c = freeCells.Count > 0 ? freeCells.Pop() : MakeCell();
        c.index = i;
        c.root.name = "AlbumPhoto" + (i + 1);
        c.root.SetActive(true);
        float x = (i % Columns - (Columns - 1) / 2f) * (CellWidth + Gap);
        float top = i / Columns * RowHeight + Gap / 2;
        c.root.Rect().Place(UiKit.Top, new Vector2(x, top + CellHeight / 2), new Vector2(CellWidth, CellHeight));
        var photo = photos[i];
        c.caption.text = photo.title;
        // Decoded at the size it is drawn on this screen, not larger.
        float k = c.thumb.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        int w = Math.Max(1, (int)MathF.Ceiling(ThumbWidth * k)), h = Math.Max(1, (int)MathF.Ceiling(ThumbHeight * k));
        int mine = generation;
        c.request = loader.Decode(mine, photo, w, h, picture =>
        {
            if (mine != generation) return;
            pending.Enqueue((c, i, picture));
        });
        return c;
    }

    Cell MakeCell()
    {
        var c = new Cell();
        var cell = UiKit.Panel("AlbumPhoto", content, Palette.Yellow, 30, 6);
        c.root = cell.gameObject;
        cell.gameObject.AddComponent<Button>().onClick.AddListener(() => OpenLarge(c.index));
        c.thumb = UiKit.Panel("Thumb", cell.gameObject, Color.White);
        c.thumb.raycastTarget = false;
        c.thumb.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 12 + ThumbHeight / 2), new Vector2(ThumbWidth, ThumbHeight));
        c.caption = UiKit.Label("Caption", cell.gameObject, "", 40, Palette.Ink);
        c.caption.raycastTarget = false;
        c.caption.gameObject.Rect().Place(UiKit.Bottom, new Vector2(0, -38), new Vector2(CellWidth - 10, 60));
        return c;
    }
}
