/*
 * Tests what the game reports to analytics, in the events the run has seen and in the file the
 * desktop service writes. The tables list calls on the tracker with the exact name and parameters
 * that each must send; the tests count what is already there, make one call and look at what was
 * added. Other tests play whole levels, add a second tracker, or block the file's place on disk.
 * Reading the file needs a flush first, and a warning from its writer shows in the log a frame
 * later.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Analytics;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Scenes;
using TapTrials.Services;

namespace TapTrials.Game.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// Gives one JSON object for each line, in the order written, so a caller can count the lines
    /// before an action and skip that many after it. The parsed documents are not disposed here,
    /// because the elements returned still read from them.
    /// </summary>
    static List<JsonElement> FileLines(GameRun run)
    {
        // Lines are written off the main thread.
        run.app.analytics.Flush();
        return File.ReadAllLines(Path.Combine(run.dataDir, "data", DesktopAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Theory]
    [InlineData("win-sliceobject.json", "win", "LevelComplete")]
    [InlineData("lose-sliceobject.json", "lose", "LevelFail")]
    public void The_end_of_a_level_reports_its_index_under_the_outcome(string script, string panel, string outcome)
    {
        using var run = new GameRun().PlayShipped(script);
        // Not the first level, so a 0-based index shows as such wherever the roster puts it.
        var index = PlayOrder.IndexOf("SliceObject");
        // Guards the test itself: at index 0 the check below could not tell a real index from a
        // default of zero.
        Assert.True(index > 0);
        Assert.Equal(new[] { panel }, run.Panels());
        // After the level's start, its end.
        Assert.Equal(new[] { "level_start", "TrackingEndlevel" }, run.Analytics().Select(a => a.name));
        // The event at position 0 is the level's start, so the outcome is at position 1, here and
        // in the file.
        var (name, parameters) = run.Analytics()[1];
        // The outcome is the key and the index is its value, written as text: a win at index 4
        // gives {"LevelComplete":"4"}.
        Assert.Equal($"{{\"{outcome}\":\"{index}\"}}", parameters.GetRawText());
        // The service keeps it as a line of its file.
        var line = FileLines(run)[1];
        Assert.Equal(("event", "TrackingEndlevel"), (line.GetProperty("type").GetString(), line.GetProperty("name").GetString()));
        // Compares raw JSON text, so the file must keep the same order of keys and the same form
        // of values as the event.
        Assert.Equal(parameters.GetRawText(), line.GetProperty("params").GetRawText());
        Assert.True(DateTime.TryParse(line.GetProperty("time").GetString(), out _));
    }

    /// <summary>
    /// Each row holds a label, the call, the event's name and its parameters as exact JSON.
    /// Booleans are expected as .NET writes them, "True" and "False", and whole numbers in quotes.
    /// The names and keys are compared letter by letter, so changing a spelling in the tracker
    /// fails its row. Several operations have a form with a placement and one without, and the two
    /// send different event names.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsTracker>, string, string> Vocabulary => new()
    {
        { "level start", t => t.LevelStart("3", true, false), "level_start", """{"level":"3","restart":"True","passed":"False"}""" },
        { "level passed", t => t.LevelPassed("3", 42), "level_passed", """{"level":"3","time_spent":"42"}""" },
        { "level failed", t => t.LevelFailed("0", 7), "level_failed", """{"level":"0","time_spent":"7"}""" },
        { "ui", t => t.UIAppear("Home", "Settings"), "ui_appear", """{"screen_name":"Home","name":"Settings"}""" },
        { "button", t => t.ButtonClicked("Home", "Play"), "button_click", """{"screen_name":"Home","name":"Play"}""" },
        { "ad event", t => t.ads_tracking(AnalyticsTracker.Ads_Reward_Success, "retry"), "Ads_Reward_Success", """{"ad_placement":"retry"}""" },
        { "ad failure", t => t.ads_tracking_faild(AnalyticsTracker.Ads_Inter_Failed, "-5001"), "Ads_Inter_Failed", """{"faild_code":"-5001"}""" },
        { "inter not shown", t => t.ShowIntersialFailded(), "ShowIntersialFailded", "{}" },
        { "inter not shown, with context", t => t.ShowIntersialFailded(false, "next"), "show_interstitial_ads_faild", """{"internet_available":"False","placement":"next"}""" },
        { "inter shown", t => t.ShowIntersial(true, "next"), "show_interstitial_ads", """{"internet_available":"True","placement":"next"}""" },
        { "inter clicked", t => t.InterClicked(true, "next"), "interstitial_ads_clicked", """{"internet_available":"True","placement":"next"}""" },
        { "inter success", t => t.IntersialSuccess("next"), "interstitial_ads_success", """{"placement":"next"}""" },
        { "reward not loaded", t => t.RewardFaild(), "RewardFaild", "{}" },
        { "reward shown", t => t.ShowReward(), "ShowReward", "{}" },
        { "reward shown, placed", t => t.ShowReward("skip"), "show_rewarded_ads", """{"placement":"skip"}""" },
        { "reward earned", t => t.RewardSuccess(), "RewardSuccess", "{}" },
        { "reward earned, placed", t => t.RewardSuccess("skip"), "rewarded_ads_success", """{"placement":"skip"}""" },
        { "reward clicked", t => t.RewardClicked(), "RewardClicked", "{}" },
        // Revenue is the one number, and always in US dollars.
        { "impression", t => t.AdImpression("HouseAds", "banner-main", "home", 0.0125), "ad_impression",
            """{"ad_source":"HouseAds","ad_format":"banner-main","ad_placement":"home","currency":"USD","value":0.0125}""" },
    };

    [Theory]
    [MemberData(nameof(Vocabulary))]
    public void Each_operation_sends_its_event_with_its_parameters_as_text_and_revenue_as_a_number(
        string what, Action<AnalyticsTracker> call, string name, string parameters)
    {
        using var run = new GameRun().Level(0);
        // The level's own start came first.
        int events = run.Analytics().Count, lines = FileLines(run).Count;
        call(AnalyticsTracker.Instance);
        // Skipping the events counted before and asking for a single one proves that the call sent
        // neither nothing nor two.
        var sent = Assert.Single(run.Analytics().Skip(events));
        // Compared inside Assert.True so that the message can carry the row's label and what was
        // really sent.
        Assert.True((name, parameters) == (sent.name, sent.parameters.GetRawText()), $"{what}: sent {sent.name} {sent.parameters.GetRawText()}");
        Assert.Equal(parameters, Assert.Single(FileLines(run).Skip(lines)).GetProperty("params").GetRawText());
    }

    /// <summary>
    /// Numbers are expected as text here too. A total of 0 must still be sent, as "0", and not be
    /// dropped as if it were no value.
    /// </summary>
    public static TheoryData<Action<AnalyticsTracker>, string, string> Properties => new()
    {
        { t => t.setMaxLevel(12), "level_max", "12" },
        { t => t.setLastLevel(9), "level_max", "9" },
        { t => t.lastPlacement("retry"), "last_placement", "retry" },
        { t => t.totalIntertisal(3), "total_interstitial_ads", "3" },
        { t => t.total_rewarded_ads(0), "total_rewarded_ads", "0" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void The_user_property_setters_name_their_property_and_log_it(Action<AnalyticsTracker> set, string property, string value)
    {
        using var run = new GameRun().Level(0);
        int lines = FileLines(run).Count;
        set(AnalyticsTracker.Instance);
        // The same pair is checked in three places: the run's own events, the info log and the
        // line added to the file.
        var e = Assert.Single(run.Events("user_property"));
        Assert.Equal((property, value), (e.GetProperty("name").GetString(), e.GetProperty("value").GetString()));
        Assert.Contains($"User property '{property}' set to '{value}'.", run.Logs("info"));
        var line = Assert.Single(FileLines(run).Skip(lines));
        Assert.Equal(("user_property", property, value), (line.GetProperty("type").GetString(), line.GetProperty("name").GetString(), line.GetProperty("value").GetString()));
    }

    /// <summary>
    /// Notes the names of events and of user properties in one list, so a single check for an empty
    /// list shows that neither kind came through.
    /// </summary>
    sealed class Recorder : IAnalytics
    {
        public readonly List<string> events = [];
        public void LogEvent(string name, params AnalyticsParameter[] parameters) => events.Add(name);
        public void SetUserProperty(string name, string value) => events.Add(name);
    }

    [Fact]
    public void A_second_tracker_destroys_itself_and_events_keep_going_through_the_first()
    {
        using var run = new GameRun().Level(0);
        var first = AnalyticsTracker.Instance;
        var late = new GameObject("AnalyticsTracker");
        var recorder = new Recorder();
        // The recorder belongs to the late tracker alone, so anything it hears would mean that the
        // second tracker had taken over.
        late.AddComponent<AnalyticsTracker>().analytics = recorder;
        // The late tracker is looked at after a frame has run, and not straight after it was
        // added.
        run.Frame();
        Assert.True(late.isDestroyed);
        Assert.Same(first, AnalyticsTracker.Instance);
        int events = run.Analytics().Count;
        AnalyticsTracker.Instance.RewardClicked();
        Assert.Equal("RewardClicked", Assert.Single(run.Analytics().Skip(events)).name);
        // The event sent above went through the first tracker, so the recorder must have heard
        // nothing at all.
        Assert.Empty(recorder.events);
    }

    [Theory]
    [InlineData(true)]  // the data folder's place is taken by a file
    [InlineData(false)] // the analytics file's place is taken by a folder
    public void An_unwritable_analytics_file_drops_the_events_with_one_warning_and_the_game_goes_on(bool dataIsAFile)
    {
        using var run = new GameRun(dir =>
        {
            // A file named data keeps the whole folder from being made, which hits whatever else
            // is stored there as well. A folder under the analytics file's name blocks that one
            // file and leaves the rest of the data folder usable.
            if (dataIsAFile) File.WriteAllText(Path.Combine(dir, "data"), "");
            else Directory.CreateDirectory(Path.Combine(dir, "data", DesktopAnalytics.FileName));
        }).PlayShipped("win-check-position.json");
        AnalyticsTracker.Instance.RewardClicked();
        AnalyticsTracker.Instance.setMaxLevel(3);
        Assert.Equal(new[] { "win" }, run.Panels());
        // Written off the main thread: its warning reaches the log on the next frame.
        run.app.analytics.Flush();
        run.Frame();
        // Warnings about the upload queue are left out here and counted on their own below,
        // because they come in just one of the two cases.
        var warning = Assert.Single(run.Logs("warning"), w => !w.Contains("queue"));
        Assert.Contains(DesktopAnalytics.FileName, warning);
        // A data folder that cannot be used costs the upload queue too, said once.
        Assert.Equal(dataIsAFile ? 1 : 0, run.Logs("warning").Count(w => w.Contains("queue")));
        // The events still reach the run's own record although the file could not be written. The
        // call to setMaxLevel sets a user property, so it adds no name to this list.
        Assert.Equal(new[] { "level_start", "TrackingEndlevel", "RewardClicked" }, run.Analytics().Select(a => a.name));
        Assert.Empty(run.Logs("error"));
    }
}
