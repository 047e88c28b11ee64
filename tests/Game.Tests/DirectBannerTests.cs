/*
 * Runs the game through GameRun and checks the direct banner: its requests at level end, its
 * expanded and collapsed display, the switch to and from the mediated banner, its revenue records
 * and the ad inspector. Start sets the app's fields, loads a level and waits for the direct ads to
 * initialise. A test then ends levels, lets frames or seconds pass, and reads the outcome from
 * Display, Banner or the recorded events. Settings handed to Start as a callback are applied
 * before the level loads.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

public class DirectBannerTests
{
    /// <summary>
    /// Hands back a run whose direct ads have initialised; the caller owns it and disposes it with
    /// using.
    /// </summary>
    static GameRun Start(Action<DirectAdSettings> direct = null, bool noAds = false, int level = 0)
    {
        var run = new GameRun();
        if (direct != null)
        {
            // The callback edits a clone, which then replaces the app's settings as a whole; with
            // no callback the app keeps those it has.
            var s = run.app.directAdSettings.Clone();
            direct(s);
            run.app.directAdSettings = s;
        }
        run.app.remoteSource = TapTrials.Services.RemoteConfig.RemoteConfigSource.Values(new Dictionary<string, string> { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "600" });
        run.app.fetchOnAnyStart = true;
        run.app.noAds = noAds;
        run.Level(level);
        // Tests use DirectAdsController.Instance straight after this, so the run goes on until
        // initialisation is reported, with 5 as the limit on the wait.
        run.Until(() => DirectAdsController._isInitialized, 5);
        return run;
    }

    /// <summary>
    /// Looked up anew at each use, as Display is, so a test reads the present object and not one
    /// kept from earlier.
    /// </summary>
    static BannerViewController Banner => DirectAdsController.Instance.bannerAds;
    static DirectBannerDisplay Display => GameObject.FindObjectOfType<DirectBannerDisplay>();

    /// <summary>
    /// Ends the level by opening the lose panel directly, with no play needed, then runs a frame so
    /// the game can react.
    /// </summary>
    static void LevelEnd(GameRun run) { GameObject.FindObjectOfType<EndLevel>().ShowlosePanel(); run.Frame(); }

    static List<JsonElement> Loads(GameRun run) =>
        run.Events("direct_request").Where(e => e.GetProperty("format").GetString() == "banner" && e.GetProperty("action").GetString() == "load").ToList();

    [Fact]
    public void Every_level_end_brings_a_fresh_collapsible_request_that_opens_expanded_and_folds_to_the_strip()
    {
        using var run = Start();
        LevelEnd(run);
        run.Until(() => Display.bannerShown, 3);
        Assert.True(Display.isExpanded);
        run.TapUi("AdCollapseButton");
        Assert.True(Display.bannerShown);
        Assert.False(Display.isExpanded);
        LevelEnd(run);
        // The tap left isExpanded false, so seeing it true here shows that the second level end
        // opened the banner expanded again.
        run.Until(() => Display.isExpanded, 3);

        var ids = Loads(run).Select(e => e.GetProperty("extras")).ToList();
        // A lower bound, since a load made while the level started may count here too.
        Assert.True(ids.Count >= 2);
        Assert.All(ids, x => Assert.Equal("bottom", x.GetProperty("collapsible").GetString()));
        var requestIds = ids.Select(x => x.GetProperty("collapsible_request_id").GetString()).ToList();
        Assert.Equal(requestIds.Count, requestIds.Distinct().Count());
        Assert.All(requestIds, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
        run.NoErrors();
    }

    [Fact]
    public void Without_adaptive_banner_nothing_shows_and_requests_carry_no_extras()
    {
        using var run = Start();
        // Switched off after Start, so an earlier load may still carry extras; that is why the
        // check below takes the last one.
        Banner.adaptive_banner = false;
        LevelEnd(run);
        run.Seconds(2);
        Assert.False(Display.bannerShown);
        var last = Loads(run).Last().GetProperty("extras");
        // The extras must be present as an empty object: GetProperty throws when they are missing,
        // EnumerateObject when they are not an object.
        Assert.Empty(last.EnumerateObject());
    }

    [Fact]
    public void With_ads_off_a_level_end_still_re_requests_the_banner_but_never_shows_it()
    {
        using var run = Start(noAds: true);
        // Counted after Start, so loads made during it are left out and the two level ends must
        // add exactly two.
        int before = Loads(run).Count;
        LevelEnd(run);
        LevelEnd(run);
        run.Seconds(2);
        Assert.Equal(before + 2, Loads(run).Count);
        // The first end finds no view to destroy: with ads off the scene's start made none.
        Assert.Equal(1, run.Events("direct_request").Count(e => e.GetProperty("action").GetString() == "destroy"));
        Assert.False(Display.bannerShown);
        Assert.DoesNotContain(run.Events("direct_paid"), e => e.GetProperty("format").GetString() == "banner");
    }

    [Fact]
    public void A_failed_direct_load_brings_up_the_mediated_banner_and_the_next_level_end_hides_it()
    {
        using var run = Start(d => d.banner.fill = false);
        LevelEnd(run);
        run.Until(() => AdRun.Display.bannerShown, 3);
        Assert.True(Banner.usedMediationBanner);
        // Start has already applied its callback, so this changes the settings held by the running
        // directAds.
        run.app.directAds.settings.banner.fill = true;
        LevelEnd(run);
        // Two frames are all the mediated banner gets to disappear; the direct one is waited for
        // afterwards.
        run.Frame(2);
        Assert.False(AdRun.Display.bannerShown);
        run.Until(() => Display.bannerShown, 3);
        Assert.False(Banner.usedMediationBanner);
    }

    [Fact]
    public void A_second_start_does_nothing_and_banner_revenue_goes_to_attribution_in_units_not_to_analytics()
    {
        using var run = Start();
        // Start has initialised the ads already, so the second call is judged by this count
        // staying the same.
        int starts = run.Events("direct_sdk").Count(e => e.GetProperty("state").GetString() == "initialising");
        DirectAdsController.Instance.StartInitDirectAds();
        run.Seconds(1);
        Assert.Equal(starts, run.Events("direct_sdk").Count(e => e.GetProperty("state").GetString() == "initialising"));
        Assert.Contains(run.Logs("info"), l => l.EndsWith(" not ready.", StringComparison.Ordinal));

        LevelEnd(run);
        run.Until(() => run.Events("direct_paid").Any(), 3);
        run.Frame(2);
        var paid = run.Events("direct_paid").First().GetProperty("valueMicros").GetInt64();
        // Single fails on none and on more than one, so exactly one direct record must exist by
        // now.
        var record = run.Events("attribution_revenue").Single(e => e.GetProperty("source").GetString() == TapTrials.Services.Attribution.AttributionSources.Direct);
        // Micros are millionths of a unit: 2500 becomes 0.0025. Six decimals compare down to one
        // micro.
        Assert.Equal(paid / 1e6, record.GetProperty("revenue").GetDouble(), 6);
        Assert.Equal(JsonValueKind.Null, record.GetProperty("adUnit").ValueKind);
        Assert.DoesNotContain(run.Analytics(), a => a.name == "ad_impression");
    }

    [Fact]
    public void The_inspector_opens_with_F12_lists_both_networks_and_closes_with_its_button()
    {
        using var run = Start();
        run.Seconds(1.5f);
        run.engine.input.QueueKey(Key.F12);
        // The key is queued, so frames must run before its effect can be read.
        run.Frame(3);
        Assert.True(Display.inspectorShown);
        Assert.True(run.engine.isPaused);
        var text = run.engine.FindAnyObject("AdInspectorText").GetComponent<Text>().text;
        Assert.Contains("DirectHouse", text);
        Assert.Contains("HouseAds", text);
        Assert.Contains("house-inter-portrait-01", text);
        Assert.Contains("Ad Inspector opened successfully.", run.Logs("info"));
        run.TapUi("InspectorClose");
        run.Frame(2);
        Assert.False(Display.inspectorShown);
        // Closing it is no return from elsewhere: no app-open ad follows.
        run.Seconds(1);
        Assert.Empty(run.Requests("appOpen", "show"));
        Assert.False(run.engine.isPaused);
    }

    [Theory]
    [InlineData(Key.F12)]
    [InlineData(Key.Escape)]
    public void The_inspector_closes_with_F12_or_Esc_and_lists_the_banner_unit_once_with_its_last_error(Key close)
    {
        using var run = Start(s => { s.banner.fill = false; s.banner.errorCode = -1009; });
        // Five failed loads of one unit: a list with an entry per failure would name it five
        // times, and the Single below would fail.
        for (int i = 0; i < 5; i++) LevelEnd(run);
        run.Seconds(1.5f);
        run.engine.input.QueueKey(Key.F12);
        run.Frame(3);
        Assert.True(Display.inspectorShown);
        // Read as words: a line too long for the screen goes on under itself.
        var words = string.Join(" ", run.engine.FindAnyObject("AdInspectorText").GetComponent<Text>().text.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries));
        Assert.Single(words.Split(' '), w => w.Contains(Banner.androidAdUnit));
        Assert.Matches($"banner {Banner.androidAdUnit}: failed (- )?last error: direct error -1009: No fill", words);

        run.engine.input.QueueKey(close);
        run.Frame(3);
        Assert.False(Display.inspectorShown);
        // F12 both opens and closes, so a press handled twice would bring the inspector back; ten
        // more frames let that show.
        run.Frame(10);
        Assert.False(Display.inspectorShown);
    }

    [Fact]
    public void The_inspector_without_started_networks_says_so()
    {
        // Describe is static and takes the networks as an argument, so the empty case needs no
        // game run.
        Assert.StartsWith("No ad network has started", DirectBannerDisplay.Describe(Array.Empty<IInspectable>()));
    }
}
