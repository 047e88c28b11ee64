using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// Draws the ad network's house ads. A full-screen ad covers the app as another activity would
/// (<see cref="GameEngine.PushOverlay"/>): the game pauses behind it and only the ad takes the
/// pointer, so its clocks count unscaled time. The banner is a strip along the bottom of the
/// screen over a running game. One object a run, kept across scene loads; main thread only.
/// </summary>
public sealed class HouseAdDisplay : Component, IAdDisplay
{
    /// <summary>Above every canvas of the game (the loading screen is 100, panels 20).</summary>
    public const int FullScreenOrder = 1000;
    /// <summary>Above the game, under a full-screen ad.</summary>
    public const int BannerOrder = 900;
    /// <summary>Layout units the banner takes at the bottom of the 1080 × 1920 screen.</summary>
    public const float BannerHeight = 150;

    public bool fullScreenShown { get; private set; }
    public bool bannerShown { get; private set; }
    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdSession current { get; private set; }
    /// <summary>The banner on screen, or null.</summary>
    public AdSession banner { get; private set; }

    public Canvas fullScreenCanvas, bannerCanvas;
    Image picture, progressFill, bannerPicture;
    Text headline, countdown, welcome, callToAction, closeWaitText, bannerHeadline, bannerCallToAction;
    GameObject closeButton, closeWait, progress, callToActionButton;
    // One texture a view, given each session's pixels: the backend keeps an uploaded texture until
    // the run ends, so a new one for every ad would pile up.
    Texture fullTexture, bannerTexture;
    GameEngine engine;
    double elapsed;
    long shownFrame;
    bool rewardEarned;
    // The whole second last written, so the countdowns make a new text once a second, not every frame.
    int secondShown;

    const float HeadlineSize = 56, HeadlineWidth = 960, BannerHeadlineSize = 40, BannerHeadlineWidth = 460;
    const double Epsilon = 1e-4;

    /// <summary>The run's display: a new object, kept across scene loads, with its ads switched off.</summary>
    public static HouseAdDisplay Create()
    {
        var e = GameEngine.Require();
        var made = e.Build(() =>
        {
            var go = new GameObject("HouseAdDisplay");
            var display = go.AddComponent<HouseAdDisplay>();
            display.engine = e;
            display.BuildFullScreen();
            display.BuildBanner();
            GameObject.DontDestroyOnLoad(go);
            return display;
        });
        return made;
    }

    /// <summary>
    /// Shows each kind of full-screen ad once, unseen, in the first frame of the run (the loading
    /// screen's): the first real ad would otherwise pay, in the frame it arrives, for waking its
    /// views and compiling this code.
    /// </summary>
    protected override void Start()
    {
        var pixels = new byte[HouseAdCreatives.PosterWidth * HouseAdCreatives.PosterHeight * 4];
        foreach (var format in new[] { AdFormat.Rewarded, AdFormat.AppOpen, AdFormat.Interstitial })
        {
            if (fullScreenShown) return;
            ShowFullScreen(new AdSession
            {
                format = format,
                rewardSeconds = 1,
                closeDelaySeconds = 1,
                creative = new AdCreative { headline = "Level 1: tap when the knight is over the mark", callToAction = "PLAY NOW", width = HouseAdCreatives.PosterWidth, height = HouseAdCreatives.PosterHeight, rgba = pixels },
            });
            TakeDown();
        }
        picture.texture = null;
        fullTexture = null;
    }

    // Full screen ------------------------------------------------------------------------------

    public void ShowFullScreen(AdSession session)
    {
        if (session == null) { engine.log.Warning("House ad: a full-screen ad without a session was ignored."); return; }
        if (gameObject.isDestroyed)
        {
            engine.log.Warning($"House ad: a {session.format} ad ({session.adUnit}) came after the display was gone; it closes unseen.");
            Answer(session, false);
            return;
        }
        if (fullScreenShown)
        {
            engine.log.Warning($"House ad: a {session.format} ad ({session.adUnit}) came while another was on screen; it closes unseen.");
            Answer(session, false);
            return;
        }
        if (session.format == AdFormat.Banner)
        {
            engine.log.Warning($"House ad: a banner ({session.adUnit}) cannot be shown full screen.");
            Answer(session, false);
            return;
        }
        current = session;
        fullScreenShown = true;
        elapsed = 0;
        shownFrame = engine.frameCount;
        bool rewarded = session.format == AdFormat.Rewarded;
        rewardEarned = rewarded && session.rewardSeconds <= 0;
        secondShown = -1;
        ShowPicture(picture, ref fullTexture, session.creative, Palette.Yellow);
        headline.text = Wrap(session.creative?.headline ?? "", HeadlineSize, HeadlineWidth, 3);
        callToAction.text = Or(session.creative?.callToAction, Strings.T("ad.playNow"));
        // Its link would leave the ad the player chose to watch for a reward, and the level that reward is for.
        callToActionButton.SetActive(!rewarded);
        welcome.gameObject.SetActive(session.format == AdFormat.AppOpen);
        if (session.format == AdFormat.AppOpen) welcome.text = Greeting;
        countdown.gameObject.SetActive(rewarded);
        progress.SetActive(rewarded);
        fullScreenCanvas.gameObject.SetActive(true);
        Refresh();
        engine.PushOverlay(fullScreenCanvas);
    }

    protected override void Update()
    {
        if (!fullScreenShown) return;
        // The frame that showed the ad is not part of its watch; nor is time out of focus, when the
        // player cannot see it.
        if (engine.frameCount == shownFrame || !engine.input.hasFocus || engine.input.isHidden) return;
        elapsed += engine.unscaledDeltaTime;
        Refresh();
    }

    void Refresh()
    {
        var s = current;
        if (s.format == AdFormat.Rewarded)
        {
            if (elapsed >= s.rewardSeconds - Epsilon) rewardEarned = true;
            int second = rewardEarned ? 0 : Math.Max(1, (int)Math.Ceiling(s.rewardSeconds - elapsed - Epsilon));
            if (second != secondShown) countdown.text = second == 0 ? Strings.T("ad.rewardEarned") : Strings.F("ad.rewardIn", second);
            secondShown = second;
            progressFill.fillAmount = s.rewardSeconds > 0 ? (float)Math.Clamp(elapsed / s.rewardSeconds, 0, 1) : 1f;
            closeButton.SetActive(true);
            closeWait.SetActive(false);
            return;
        }
        double left = s.closeDelaySeconds - elapsed;
        bool closable = left <= Epsilon;
        closeButton.SetActive(closable);
        closeWait.SetActive(!closable);
        int wait = closable ? 0 : Math.Max(1, (int)Math.Ceiling(left - Epsilon));
        if (wait != secondShown && !closable) closeWaitText.text = wait.ToString();
        secondShown = wait;
    }

    void Close()
    {
        var s = current;
        if (s == null) return;
        bool watched = s.format == AdFormat.Rewarded && rewardEarned;
        TakeDown();
        Answer(s, watched);
    }

    void TakeDown()
    {
        current = null;
        fullScreenShown = false;
        if (fullScreenCanvas != null && !fullScreenCanvas.gameObject.isDestroyed) fullScreenCanvas.gameObject.SetActive(false);
        engine.PopOverlay(fullScreenCanvas);
    }

    /// <summary>The call to action: the ad's click, then its link: the ad closes and the level it shows starts.</summary>
    void Click()
    {
        var s = current;
        if (s == null || s.format == AdFormat.Rewarded) return;
        Clicked(s.onClick, "the click handler");
        Close();
        HouseAdLink.Open(s.creative?.level ?? -1);
    }

    void Clicked(Action onClick, string what)
    {
        if (onClick == null) return;
        try { onClick(); }
        catch (Exception ex) { engine.log.Error($"House ad: {what} failed: {ex}"); }
    }

    void Answer(AdSession s, bool watched)
    {
        if (s.onClose == null) return;
        try { s.onClose(watched); }
        catch (Exception ex) { engine.log.Error($"House ad: the close handler failed: {ex}"); }
    }

    // Banner -----------------------------------------------------------------------------------

    public void ShowBanner(AdSession session)
    {
        if (session == null) { engine.log.Warning("House ad: a banner without a session was ignored."); return; }
        banner = session;
        bannerShown = true;
        FillStrip(new Strip(null, bannerPicture, bannerHeadline, bannerCallToAction), ref bannerTexture, session.creative);
        bannerCanvas.gameObject.SetActive(true);
    }

    /// <summary>Takes the banner of that unit off (null: whichever is shown).</summary>
    public void HideBanner(string adUnit)
    {
        if (banner == null || (adUnit != null && adUnit != banner.adUnit)) return;
        banner = null;
        bannerShown = false;
        bannerCanvas.gameObject.SetActive(false);
    }

    /// <summary>Anywhere on the banner: its click, then its link, the level it shows.</summary>
    void ClickBanner()
    {
        var s = banner;
        if (s == null) return;
        Clicked(s.onClick, "the banner's click handler");
        HouseAdLink.Open(s.creative?.level ?? -1);
    }

    // Lifetime ---------------------------------------------------------------------------------

    protected override void OnDestroy()
    {
        // Gone with an ad up: the game must not stay covered, and the network must hear it closed.
        var s = current;
        if (s == null) return;
        bool watched = s.format == AdFormat.Rewarded && rewardEarned;
        TakeDown();
        Answer(s, watched);
    }

    // Pictures and words -----------------------------------------------------------------------

    internal void ShowPicture(Image image, ref Texture texture, AdCreative c, Color card)
    {
        bool usable = c?.rgba != null && c.width > 0 && c.height > 0 && c.rgba.Length == c.width * c.height * 4;
        if (c?.rgba != null && !usable) engine.log.Warning($"House ad: a picture of {c.rgba.Length} bytes is not {c.width} × {c.height}; a plain card shows instead.");
        if (!usable)
        {
            image.texture = null;
            image.color = card;
            return;
        }
        if (texture == null) texture = new Texture(c.width, c.height, c.rgba);
        else if (texture.pixels != c.rgba) texture.SetPixels(c.width, c.height, c.rgba);
        image.texture = texture;
        image.color = Color.White;
    }

    /// <summary>The app-open ad's greeting: the start's, over the loading screen, is no return.</summary>
    static string Greeting => SceneLoading.Instance?.openLoadObject?.activeInHierarchy == true ? Strings.T("ad.welcomeFirst") : Strings.T("ad.welcome");
    public const string FirstStartGreeting = "Welcome to Tap Trials!";

    static string Or(string s, string fallback) => string.IsNullOrWhiteSpace(s) ? fallback : s;

    /// <summary>The words in at most that many lines of that width; what does not fit ends in "...".</summary>
    internal string Wrap(string text, float size, float width, int maxLines) =>
        TextWrap.Lines(text, line => Fits(line, size, width), maxLines);

    bool Fits(string s, float size, float width) => engine.graphics.MeasureText(s, size, true).X <= width;

    // Layout (1080 × 1920 units) ----------------------------------------------------------------

    void BuildFullScreen()
    {
        var root = UiKit.Canvas("AdFullScreen", FullScreenOrder);
        root.transform.SetParent(transform, false);
        fullScreenCanvas = root.GetComponent<Canvas>();
        fullScreenCanvas.coversScreen = true;

        // Takes every press the buttons do not, so nothing reaches past the ad.
        var bg = UiKit.Panel("AdBackground", root, Palette.Blue);
        bg.gameObject.Rect().Stretch();
        var ground = bg.gameObject;

        var badge = UiKit.Panel("AdBadge", ground, Palette.Yellow, 18, 5);
        badge.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(40, 44), new Vector2(AdBadge.Width(Strings.T("ad.badge"), 44, 120, 16), 70), Vector2.Zero);
        UiKit.Label("AdBadgeLabel", badge.gameObject, Strings.T("ad.badge"), 44, Palette.Ink).gameObject.Rect().Stretch();

        var close = UiKit.Button("AdCloseButton", ground, "X", Palette.Cream, UiKit.TopRight, new Vector2(-40, 40), new Vector2(120, 120), Close, 64);
        close.gameObject.Rect().pivot = new Vector2(1, 0);
        close.GetComponent<Image>().cornerRadius = 60;
        closeButton = close.gameObject;

        var wait = UiKit.Panel("AdCloseWait", ground, Palette.Shade, 60);
        wait.raycastTarget = false;
        wait.gameObject.Rect().Place(UiKit.TopRight, new Vector2(-40, 40), new Vector2(120, 120), new Vector2(1, 0));
        closeWaitText = UiKit.Label("AdCloseWaitText", wait.gameObject, "", 56, Palette.Cream);
        closeWaitText.gameObject.Rect().Stretch();
        closeWait = wait.gameObject;

        welcome = UiKit.Label("AdWelcome", ground, Strings.T("ad.welcome"), 76, Palette.Cream);
        welcome.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 180), new Vector2(700, 110));

        countdown = UiKit.Label("AdCountdown", ground, "", 60, Palette.Cream);
        countdown.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 150), new Vector2(700, 90));
        var track = UiKit.Panel("AdProgress", ground, Palette.Shade, 10);
        track.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 238), new Vector2(720, 20));
        progressFill = UiKit.Panel("AdProgressFill", track.gameObject, Palette.Yellow, 10);
        progressFill.gameObject.Rect().Stretch();
        progress = track.gameObject;

        picture = UiKit.Panel("AdPicture", ground, Palette.Yellow, 0, 8);
        picture.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 800), new Vector2(585, 1040));

        headline = UiKit.Label("AdHeadline", ground, "", HeadlineSize, Palette.Cream);
        headline.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 1447), new Vector2(HeadlineWidth, 210));

        var cta = UiKit.Button("AdCallToAction", ground, Strings.T("ad.playNow"), Palette.Green, UiKit.Bottom, new Vector2(0, -165), new Vector2(720, 170), Click, 84);
        callToAction = cta.gameObject.GetComponentInChildren<Text>(true);
        callToActionButton = cta.gameObject;

        root.SetActive(false);
    }

    void BuildBanner()
    {
        var root = UiKit.Canvas("AdBanner", BannerOrder);
        root.transform.SetParent(transform, false);
        bannerCanvas = root.GetComponent<Canvas>();
        var strip = BuildStrip(root, "AdBanner", ClickBanner);
        (bannerPicture, bannerHeadline, bannerCallToAction) = (strip.picture, strip.headline, strip.callToAction);
        root.SetActive(false);
    }

    /// <summary>The parts of a banner strip that each ad fills in.</summary>
    internal readonly record struct Strip(GameObject view, Image picture, Text headline, Text callToAction);

    /// <summary>A banner strip, 150 units high along the bottom of the canvas; anywhere on it is the ad's link.</summary>
    internal static Strip BuildStrip(GameObject root, string prefix, Action onClick)
    {
        var strip = UiKit.Panel(prefix + "View", root, Palette.Cream);
        var rt = strip.gameObject.Rect();
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero; rt.sizeDelta = new Vector2(0, BannerHeight);
        var button = strip.gameObject.AddComponent<Button>();
        button.pressedScale = 1f;
        button.onClick.AddListener(onClick);
        var view = strip.gameObject;

        var line = UiKit.Panel(prefix + "Edge", view, Palette.Ink);
        var lr = line.gameObject.Rect();
        lr.anchorMin = Vector2.Zero; lr.anchorMax = new Vector2(1, 0); lr.pivot = new Vector2(0.5f, 0);
        lr.anchoredPosition = Vector2.Zero; lr.sizeDelta = new Vector2(0, 6);

        var badge = UiKit.Panel(prefix + "Badge", view, Palette.Yellow, 12, 4);
        badge.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(16, 20), new Vector2(AdBadge.Width(Strings.T("ad.badge"), 32, 76, 10), 48), Vector2.Zero);
        UiKit.Label(prefix + "BadgeLabel", badge.gameObject, Strings.T("ad.badge"), 32, Palette.Ink).gameObject.Rect().Stretch();

        var picture = UiKit.Panel(prefix + "Picture", view, Palette.Green, 0, 4);
        picture.gameObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(110, 3), new Vector2(213, 120), new Vector2(0, 0.5f));
        // A longer word than "Ad" reaches over the picture's corner: drawn over it, not under.
        badge.transform.SetAsLastSibling();

        var headline = UiKit.Label(prefix + "Headline", view, "", BannerHeadlineSize, Palette.Ink, TextAlign.MiddleLeft);
        headline.gameObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(345, 3), new Vector2(BannerHeadlineWidth, 130), new Vector2(0, 0.5f));

        var cta = UiKit.Panel(prefix + "CallToAction", view, Palette.Green, 34, 6);
        cta.gameObject.Rect().Place(new Vector2(1, 0.5f), new Vector2(-24, 3), new Vector2(224, 96), new Vector2(1, 0.5f));
        var ctaText = UiKit.Label(prefix + "CallToActionLabel", cta.gameObject, Strings.T("ad.tryIt"), 44, Palette.Ink);
        ctaText.gameObject.Rect().Stretch();
        return new Strip(view, picture, headline, ctaText);
    }

    /// <summary>Fills a strip with an ad's picture and words.</summary>
    internal void FillStrip(Strip strip, ref Texture texture, AdCreative creative)
    {
        ShowPicture(strip.picture, ref texture, creative, Palette.Green);
        strip.headline.text = Wrap(creative?.headline ?? "", BannerHeadlineSize, BannerHeadlineWidth, 2);
        strip.callToAction.text = Or(creative?.callToAction, Strings.T("ad.tryIt"));
    }
}
