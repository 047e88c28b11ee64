using System.Diagnostics;
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Album;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Bench;

/// <summary>
/// Memory over an evening, headless: 3,000 levels chained with the ads on (each ended on its
/// panel, NEXT after a win and Retry after a loss, every interstitial closed), the process's
/// resident memory and live heap at level 3,000 beside its own halfway; then the album of
/// 3,000 photos opened, flung through and closed, beside the home screen under it.
/// </summary>
public static class LongSession
{
    // The floor is the same run halfway: a leak grows with the levels, so the second half shows it
    // (the first hundreds still compile code and grow the heap to its working size).
    const int Levels = 3000, Warm = Levels / 2, Photos = 3000;

    public static void Run(Report report)
    {
        var dataDir = Harness.TempDir("long-session");
        try
        {
            Chain(report, dataDir);
            Album(report, dataDir);
        }
        finally { Harness.TryDelete(dataDir); }
    }

    record struct Figures(double rssMb, double heapMb, int views, int loaders, int ads, int textures, double committedMb = 0);

    static Figures Measure(GameApp app)
    {
        Harness.Settle();
        // The collector gives back what it keeps for later, so resident memory shows what is kept, not its slack.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var (views, loaders, ads) = app.directAds.LiveObjects();
        return new Figures(Process.GetCurrentProcess().WorkingSet64 / 1e6, GC.GetTotalMemory(true) / 1e6, views, loaders, ads, Texture.CountLive(),
            GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6);
    }

    static GameApp AdsOn(string dataDir)
    {
        var app = new GameApp(new EngineOptions { dataDir = dataDir, seed = 7 });
        app.engine.log.writer = null;
        app.remoteSource = RemoteConfigSource.Values(new Dictionary<string, string> { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "90" });
        app.fetchOnAnyStart = true;
        app.engine.network.forced = true;
        return app;
    }

    static void Chain(Report report, string dataDir)
    {
        using var app = AdsOn(dataDir);
        var e = app.engine;
        LevelMenuManager.currentLevel = 0;
        app.Boot("GamePlay");
        Seconds(e, 3);
        var marks = new List<(int level, Figures f)>();
        var clock = Stopwatch.StartNew();
        for (int n = 1; n <= Levels; n++)
        {
            PlayOne(e, n);
            if (n == 50 || n % 500 == 0) marks.Add((n, Measure(app)));
        }
        double seconds = clock.Elapsed.TotalSeconds;
        var (warm, end) = (marks.Single(m => m.level == Warm).f, marks[^1].f);
        string Objects(Figures f) => $"{f.views} banner views, {f.loaders} native loaders, {f.ads} native ads, {f.textures} textures";
        report.Add(new Row("11", $"Long session: resident memory after {Levels:N0} chained levels, ads on (headless)",
            $"{Report.F(end.rssMb, 0)} MB", $"the same run after {Warm:N0} levels {Report.F(warm.rssMb, 0)} MB",
            Report.Ratio(end.rssMb, warm.rssMb), "≤ 1.05× (flat)", Report.Met(end.rssMb <= warm.rssMb * 1.05)));
        report.Add(new Row("11", $"Long session: live heap after {Levels:N0} chained levels",
            $"{Report.F(end.heapMb, 1)} MB", $"after {Warm} levels {Report.F(warm.heapMb, 1)} MB",
            Report.Ratio(end.heapMb, warm.heapMb), "≤ 1.05× (flat)", Report.Met(end.heapMb <= warm.heapMb * 1.05)));
        report.Add(new Row("11", $"Long session: ad views, loaders, ads and textures alive after {Levels:N0} levels",
            Objects(end), $"after {Warm} levels: {Objects(warm)}", "", $"no more than after {Warm}",
            Report.Met(end.views <= Math.Max(1, warm.views) && end.loaders <= warm.loaders && end.ads <= warm.ads && end.textures <= warm.textures)));
        report.Note($"Long session ({Report.F(seconds, 0)} s of wall time, {e.frameCount:N0} frames): " +
            string.Join("; ", marks.Select(m => $"level {m.level}: {Report.F(m.f.rssMb, 0)} MB resident, {Report.F(m.f.heapMb, 1)} MB heap ({Report.F(m.f.committedMb, 0)} MB committed)")) + ".");
    }

    /// <summary>Ends the level on its panel and goes on from it, closing any full-screen ad on the way.</summary>
    static void PlayOne(GameEngine e, int n)
    {
        var end = GameObject.FindObjectOfType<EndLevel>();
        if (end == null)
        {
            // The chain went off the gameplay screen (a button under a banner): back on, as a player would.
            LevelMenuManager.currentLevel = n % PlayOrder.Roster.Count;
            e.scenes.LoadScene(GameScenes.Play);
            Seconds(e, 0.5f);
            end = GameObject.FindObjectOfType<EndLevel>();
        }
        bool win = n % 2 == 0;
        if (win) end.ShowWinPanel(); else end.ShowlosePanel();
        Seconds(e, 1);
        var display = GameObject.FindObjectOfType<HouseAdDisplay>();
        for (int i = 0; i < 40 && display != null && display.fullScreenShown; i++)
        {
            Seconds(e, 0.3f);
            Tap(e, "AdCloseButton");
        }
        Seconds(e, 0.2f);
        Tap(e, win ? "NextButton" : "PanelRetryButton");
        Seconds(e, 0.5f);
    }

    static void Tap(GameEngine e, string name)
    {
        var o = e.AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);
        if (o == null) return;
        var p = o.GetComponent<UIRect>().GetScreenRect().center;
        e.input.QueuePress(p);
        e.input.QueueRelease(p);
        Seconds(e, 2 / 120f);
    }

    static void Seconds(GameEngine e, float s)
    {
        for (int i = (int)Math.Ceiling(s * 120 - 1e-4); i > 0; i--) e.Frame(1 / 120f);
    }

    static void Album(Report report, string dataDir)
    {
        // One real win photo, and the album full of links to it: each is read and decoded as a file of its own.
        var photo = Path.Combine(dataDir, "photo.png");
        var px = new byte[540 * 960 * 3];
        new Random(3).NextBytes(px);
        File.WriteAllBytes(photo, PngCodec.Encode(px, 540, 960, 3));
        var album = Path.Combine(dataDir, "album", "Pictures", AlbumLoader.Folder);
        Directory.CreateDirectory(album);
        for (int i = 0; i < Photos; i++) File.CreateSymbolicLink(Path.Combine(album, $"screenshot {i + 2}.png"), photo);

        using var app = AdsOn(Path.Combine(dataDir, "album"));
        var e = app.engine;
        app.Boot(GameScenes.Home);
        Seconds(e, 3);
        var home = Measure(app);
        var view = GameObject.FindObjectOfType<AlbumView>();
        view.Open();
        double peak = 0;
        var content = view.content.GetComponent<UIRect>();
        // Open, then flung to the middle and to the end, each time until its screenful is in.
        foreach (float to in new[] { 0f, -0.5f, -1f })
        {
            content.anchoredPosition = new Vector2(0, to * 640 * (Photos / 3));
            Seconds(e, 0.05f);
            for (int i = 0; i < 1200 && !view.isLoaded; i++) e.Frame(1 / 120f);
            peak = Math.Max(peak, Measure(app).rssMb);
        }
        int shown = view.photos.Count;
        view.Back();
        Seconds(e, 0.5f);
        var closed = Measure(app);
        report.Add(new Row("11", $"Album of {shown:N0} photos, open and flung through: resident memory above the home screen (headless)",
            $"{Report.F(peak - home.rssMb, 0)} MB more", $"home screen {Report.F(home.rssMb, 0)} MB", Report.Ratio(peak, home.rssMb),
            "< 300 MB more", Report.Met(peak - home.rssMb < 300)));
        report.Add(new Row("11", "Album closed: textures alive", $"{closed.textures} ({Report.F(closed.rssMb, 0)} MB resident)",
            $"home screen {home.textures}", "", "as many as at home", Report.Met(closed.textures <= home.textures)));
    }
}
