using System.Text;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;
using TapTrials.Services.Ads;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// Where the direct network's ads appear. A collapsible banner opens expanded over the bottom of
/// the screen, as on a phone, with a control that collapses it to the 150-unit strip (the strip
/// that no screen's buttons or texts sit in); a plain banner is the strip at once. The expanded
/// ad belongs to a level's end: it opens only over the win or lose panel, whose cards stand
/// above it, and folds to the strip once the panel is left, so no other screen has to make room
/// for it. The ad inspector lists every network's units with their states and last errors over
/// the paused game.
/// </summary>
public sealed class DirectBannerDisplay : Component, IDirectAdDisplay
{
    /// <summary>
    /// The consent form's order, 950, lies between these two: the form covers the banner, and the
    /// inspector covers the form.
    /// </summary>
    public const int BannerOrder = 901, InspectorOrder = 1100;
    /// <summary>Height of the expanded banner, layout units; the end panels' cards stand above it.</summary>
    public const float ExpandedHeight = 560;

    HouseAdDisplay house;
    GameEngine engine;
    Canvas bannerCanvas, inspectorCanvas;
    GameObject expanded;
    HouseAdDisplay.Strip strip;
    Image expandedPicture;
    Text expandedHeadline, expandedCallToAction, inspectorText;
    Texture stripTexture, expandedTexture;
    DirectBannerSession session;
    EndLevel end;

    public bool bannerShown => session != null;
    /// <summary>
    /// The card's own active flag outlives a hidden banner, so it counts only while there is a
    /// session.
    /// </summary>
    public bool isExpanded => session != null && expanded.activeSelf;
    public bool inspectorShown => inspectorCanvas != null && inspectorCanvas.gameObject.activeSelf;
    public DirectBannerSession current => session;

    /// <summary>
    /// Use this rather than AddComponent alone: the other methods rely on the house, engine and
    /// canvases set here. Both canvases start inactive.
    /// </summary>
    public static DirectBannerDisplay Create(HouseAdDisplay house)
    {
        var e = GameEngine.Require();
        return e.Build(() =>
        {
            var go = new GameObject("DirectBannerDisplay");
            var d = go.AddComponent<DirectBannerDisplay>();
            d.house = house;
            d.engine = e;
            d.BuildBanner();
            d.BuildInspector();
            GameObject.DontDestroyOnLoad(go);
            return d;
        });
    }

    // Banner ----------------------------------------------------------------------------------

    public void ShowDirectBanner(DirectBannerSession s)
    {
        if (s == null) return;
        // A new banner view opens expanded when it was asked for as collapsible; the same view
        // shown again keeps the state the player left it in.
        bool fresh = session == null || session.view != s.view;
        session = s;
        house.FillStrip(strip, ref stripTexture, s.creative);
        if (fresh)
        {
            house.ShowPicture(expandedPicture, ref expandedTexture, s.creative, Palette.Green);
            expandedHeadline.text = house.Wrap(s.creative?.headline ?? "", 48, 520, 3);
            expandedCallToAction.text = string.IsNullOrWhiteSpace(s.creative?.callToAction) ? Strings.T("ad.playNow") : s.creative.callToAction;
            expanded.SetActive(s.collapsible == "bottom" && EndPanelUp());
        }
        bannerCanvas.gameObject.SetActive(true);
    }

    /// <summary>
    /// A null session hides whatever banner is up. A session of another view is ignored, so a late
    /// hide from a replaced view cannot take down its successor.
    /// </summary>
    public void HideDirectBanner(DirectBannerSession s)
    {
        if (session == null || (s != null && s.view != session.view)) return;
        session = null;
        bannerCanvas.gameObject.SetActive(false);
    }

    /// <summary>The player folds the expanded banner down to its strip.</summary>
    public void Collapse()
    {
        if (session == null) return;
        expanded.SetActive(false);
    }

    bool EndPanelUp()
    {
        if (end == null || end.gameObject.isDestroyed) end = GameObject.FindObjectOfType<EndLevel>();
        return end != null && ((end.winPanel?.activeInHierarchy ?? false) || (end.loseLevel?.activeInHierarchy ?? false));
    }

    /// <summary>The banner's click, then its link: folded (the player has answered it), it starts the level it shows.</summary>
    void Click()
    {
        var s = session;
        if (s == null) return;
        if (s.onClick != null)
        {
            try { s.onClick(); }
            catch (Exception ex) { engine.log.Error($"Direct banner: the click handler failed: {ex}"); }
        }
        Collapse();
        HouseAdLink.Open(s.creative?.level ?? -1);
    }

    // Inspector ---------------------------------------------------------------------------------

    public bool OpenInspector(IReadOnlyList<IInspectable> networks)
    {
        if (inspectorCanvas == null || gameObject.isDestroyed) return false;
        Fit(inspectorText, Describe(networks));
        inspectorCanvas.gameObject.SetActive(true);
        engine.PushOverlay(inspectorCanvas);
        return true;
    }

    protected override void Update()
    {
        // Expanded only over an end panel: once the panel is left it folds by itself.
        if (expanded.activeSelf && !EndPanelUp()) expanded.SetActive(false);
        // The key that opened it closes it, and so does Esc, as every panel over the game.
        if (!inspectorShown || engine.overlay != inspectorCanvas) return;
        var input = engine.input;
        if (input.KeyPressedAny(Key.F12) || input.KeyPressedAny(Key.Escape)) CloseInspector();
    }

    public void CloseInspector()
    {
        // Without this check, a call while the inspector is closed would pop an overlay that is
        // not up.
        if (!inspectorShown) return;
        inspectorCanvas.gameObject.SetActive(false);
        engine.PopOverlay(inspectorCanvas);
    }

    /// <summary>Letter sizes tried for the inspector, largest first: a smaller one only when the lines run past its foot.</summary>
    static readonly float[] InspectorSizes = { 40, 34, 28 };
    const float InspectorWidth = 980, InspectorHeight = 1450;
    const string ErrorLabel = "last error: ", ErrorSeparator = " - " + ErrorLabel;
    /// <summary>How much deeper than its own line a wrapped line's rest starts.</summary>
    const string WrapIndent = "    ";

    /// <summary>
    /// Every line wrapped to the box, the rest of a long one indented under it, so a unit's last
    /// error is read whole: the lines that carry one are the longest and the reason to look.
    /// </summary>
    void Fit(Text label, string text)
    {
        foreach (var size in InspectorSizes)
        {
            var lines = new List<string>();
            bool Fits(string l) => engine.graphics.MeasureText(l, size, label.bold).X <= InspectorWidth;
            foreach (var line in text.Split('\n'))
            {
                string lead = line[..(line.Length - line.TrimStart(' ').Length)], rest = lead + WrapIndent;
                // Too long, a unit's last error starts a line of its own under the unit.
                int cut = Fits(line) ? -1 : line.IndexOf(ErrorSeparator, StringComparison.Ordinal);
                var parts = cut < 0 ? new[] { line } : new[] { line[..cut], line[(cut + ErrorSeparator.Length - ErrorLabel.Length)..] };
                for (int p = 0; p < parts.Length; p++)
                {
                    var wrapped = TextWrap.Lines(parts[p], l => Fits(rest + l), 12).Split('\n');
                    lines.Add((p == 0 ? lead : rest) + wrapped[0]);
                    lines.AddRange(wrapped.Skip(1).Select(w => rest + w));
                }
            }
            label.fontSize = size;
            label.text = string.Join('\n', lines);
            if (lines.Count * size * 1.15f - size * 0.15f <= InspectorHeight) return;
        }
    }

    /// <summary>The inspector's text: each network, then each of its units.</summary>
    public static string Describe(IReadOnlyList<IInspectable> networks)
    {
        var started = networks?.Where(n => n != null && n.started).ToList() ?? new List<IInspectable>();
        if (started.Count == 0) return "No ad network has started in this run.\n(Ads start once the remote configuration allows them.)";
        var sb = new StringBuilder();
        foreach (var n in networks.Where(n => n != null))
        {
            sb.Append(n.networkName).Append(n.started ? "" : " (not started)").Append('\n');
            var units = n.InspectUnits();
            if (units.Count == 0) sb.Append("  no units yet\n");
            foreach (var u in units)
            {
                sb.Append("  ").Append(u.format).Append(' ').Append(u.unit).Append(": ").Append(u.state);
                if (!string.IsNullOrEmpty(u.lastError)) sb.Append(ErrorSeparator).Append(u.lastError);
                sb.Append('\n');
            }
        }
        return sb.ToString().TrimEnd('\n');
    }

    protected override void OnDestroy()
    {
        // The engine must not keep the canvas of a destroyed display as its overlay.
        if (inspectorCanvas != null) engine?.PopOverlay(inspectorCanvas);
    }

    // Layout (1080 × 1920 units) ------------------------------------------------------------------

    void BuildBanner()
    {
        var root = UiKit.Canvas("DirectBanner", BannerOrder);
        root.transform.SetParent(transform, false);
        bannerCanvas = root.GetComponent<Canvas>();
        strip = HouseAdDisplay.BuildStrip(root, "DirectBanner", Click);

        var card = UiKit.Panel("DirectBannerExpanded", root, Palette.Cream, 0, 0);
        var rt = card.gameObject.Rect();
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero; rt.sizeDelta = new Vector2(0, ExpandedHeight);
        // The expanded ad takes the presses on it, so nothing under it reacts.
        var blocker = card.gameObject.AddComponent<Button>();
        blocker.pressedScale = 1f;
        expanded = card.gameObject;
        var edge = UiKit.Panel("DirectBannerExpandedEdge", expanded, Palette.Ink);
        var er = edge.gameObject.Rect();
        er.anchorMin = Vector2.Zero; er.anchorMax = new Vector2(1, 0); er.pivot = new Vector2(0.5f, 0);
        er.anchoredPosition = Vector2.Zero; er.sizeDelta = new Vector2(0, 8);
        var badge = UiKit.Panel("DirectBannerExpandedBadge", expanded, Palette.Yellow, 12, 4);
        badge.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(24, 28), new Vector2(AdBadge.Width(Strings.T("ad.badge"), 32, 76, 10), 48), Vector2.Zero);
        UiKit.Label("DirectBannerExpandedBadgeLabel", badge.gameObject, Strings.T("ad.badge"), 32, Palette.Ink).gameObject.Rect().Stretch();
        UiKit.Button("AdCollapseButton", expanded, "v", Palette.Cream, UiKit.TopRight, new Vector2(-70, 62), new Vector2(96, 96), Collapse, 52);

        expandedPicture = UiKit.Panel("DirectBannerExpandedPicture", expanded, Palette.Green, 0, 6);
        expandedPicture.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(56, 110), new Vector2(400, 225), Vector2.Zero);
        expandedPicture.gameObject.AddComponent<Button>().onClick.AddListener(Click);
        expandedHeadline = UiKit.Label("DirectBannerExpandedHeadline", expanded, "", 48, Palette.Ink, TextAlign.MiddleLeft);
        expandedHeadline.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(496, 110), new Vector2(540, 225), Vector2.Zero);
        var cta = UiKit.Button("DirectBannerExpandedCallToAction", expanded, Strings.T("ad.playNow"), Palette.Green, UiKit.Bottom, new Vector2(0, -95), new Vector2(560, 110), Click, 52);
        expandedCallToAction = cta.gameObject.GetComponentInChildren<Text>(true);
        root.SetActive(false);
    }

    void BuildInspector()
    {
        var root = UiKit.Canvas("AdInspector", InspectorOrder);
        root.transform.SetParent(transform, false);
        inspectorCanvas = root.GetComponent<Canvas>();
        inspectorCanvas.coversScreen = true;
        var bg = UiKit.Panel("AdInspectorBackground", root, Palette.DeepBlue);
        bg.gameObject.Rect().Stretch();
        bg.gameObject.AddComponent<Button>().pressedScale = 1f;
        var title = UiKit.Label("AdInspectorTitle", bg.gameObject, "Ad inspector", 72, Palette.Cream);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 110), new Vector2(900, 110));
        inspectorText = UiKit.Label("AdInspectorText", bg.gameObject, "", InspectorSizes[0], Palette.Cream, TextAlign.UpperLeft);
        inspectorText.bold = false;
        inspectorText.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 230), new Vector2(InspectorWidth, InspectorHeight), new Vector2(0.5f, 0));
        UiKit.Button("InspectorClose", bg.gameObject, "Close", Palette.Yellow, UiKit.Bottom, new Vector2(0, -120), new Vector2(360, 120), CloseInspector, 56);
        root.SetActive(false);
    }
}
