/*
 * Checks how the game moves between levels inside one loaded gameplay scene: the step to the next
 * index, the random draw that replaces it late in the sequence or at the end of a short list, and
 * the rebuilding of a level already played. The tests open a level through GameRun, act by button
 * taps or direct calls, then read the static LevelMenuManager.currentLevel, the active flags in
 * host.levels and the traced logs. The index and the flags are separate state, so a test that
 * calls SwitchLevel itself also sets currentLevel.
 */
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class LevelControlTests
{
    /// <summary>
    /// The gameplay scene on a level, with the host holding exactly <paramref name="size"/> levels:
    /// the roster's own, cut short or eked out with empty stand-ins, so the index arithmetic holds
    /// whatever length the roster has.
    /// </summary>
    static LevelManager Host(GameRun run, int index, int size)
    {
        run.Level(index);
        var host = run.app.levelManager;
        var list = host.levels.Take(size).ToList();
        while (list.Count < size)
        {
            var stand = new GameObject("StandIn" + list.Count);
            stand.SetActive(false);
            list.Add(stand);
        }
        host.levels = list.ToArray();
        if (index < size && !list[index].activeSelf) list[index].SetActive(true);
        return host;
    }

    /// <summary>
    /// Returns indices, so comparing with a one-element array proves both which level is on and
    /// that no other is.
    /// </summary>
    static int[] Active(LevelManager host) => Enumerable.Range(0, host.levels.Length).Where(i => host.levels[i].activeSelf).ToArray();

    static void Next(GameRun run)
    {
        // Shown by hand instead of by winning, which also gives the caller a visible panel to find
        // hidden afterwards.
        GameObject.FindObjectOfType<EndLevel>().winPanel.SetActive(true);
        run.TapUi("NextButton");
    }

    /// <summary>
    /// Titles count from one: leaving index 41 opens index 42, titled LEVEL 43. That is the last
    /// step in sequence; from 42 on the next level is drawn.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 2")]
    [InlineData(40, "LEVEL 42")]
    [InlineData(41, "LEVEL 43")]
    public void Next_goes_on_in_sequence_in_place_hiding_the_panels_and_clearing_the_read_outs(int from, string title)
    {
        using var run = new GameRun();
        var host = Host(run, from, 44);
        var end = GameObject.FindObjectOfType<EndLevel>();
        var control = GameObject.FindObjectOfType<Control>();
        // The read-outs get text first, since clearing empty ones would prove nothing.
        control.textNotifi = UiText("Cut 30/70");
        control.percent = UiText("31.00%");
        control.percent1 = UiText("69.00%");
        Next(run);

        Assert.Equal(from + 1, LevelMenuManager.currentLevel);
        Assert.Equal(new[] { from + 1 }, Active(host));
        Assert.Equal(title, host.textLevel.text);
        Assert.False(end.winPanel.activeSelf || end.loseLevel.activeSelf);
        Assert.Equal(new[] { "", "", "" }, new[] { control.textNotifi.text, control.percent.text, control.percent1.text });
        // The one load is the opening of the scene, so Next switched levels without reloading it.
        Assert.Equal(1, run.Count("scene_loaded"));
        Assert.DoesNotContain(run.Logs("info"), m => m.StartsWith("Loading random level", StringComparison.Ordinal));

        // The button's feedback: a vibration, then the click.
        var feedback = run.trace.Where(l => l.Contains("\"type\":\"vibration\"") || l.Contains("\"name\":\"Button\"")).ToList();
        Assert.Equal(2, feedback.Count);
        Assert.Contains("vibration", feedback[0]);

        run.TapUi("HomeButton");
        run.Frame();
        Assert.Equal(0, LevelMenuManager.currentLevel);
    }

    static Text UiText(string s)
    {
        var t = new GameObject("ReadOut").AddComponent<Text>();
        t.text = s;
        return t;
    }

    [Theory]
    [InlineData(42)]
    [InlineData(43)]
    public void From_42_on_next_draws_any_level_from_0_to_43_with_an_empty_title_and_a_log_line(int from)
    {
        using var run = new GameRun();
        // Fifty levels leave 44 to 49 available, so the range check shows the draw stops at 43 by
        // itself.
        var host = Host(run, from, 50);
        var control = GameObject.FindObjectOfType<Control>();
        var drawn = new HashSet<int>();
        // With an even draw over 44 levels, a given index is missed in 1000 tries with a chance of
        // about 1 in 10 billion, so expecting both ends below is dependable.
        for (int k = 0; k < 1000; k++)
        {
            control.LoadNextLevel();
            int r = LevelMenuManager.currentLevel;
            Assert.InRange(r, 0, 43);
            Assert.Equal(new[] { r }, Active(host));
            Assert.Equal("", host.textLevel.text);
            Assert.Equal("Loading random level: " + r, run.Logs("info").Last());
            drawn.Add(r);
            run.Frame();
            // Back to where the draw is made from.
            host.SwitchLevel(r, from);
            // Without this the next call would start from r, and an r below 42 would step in
            // sequence instead of drawing.
            LevelMenuManager.currentLevel = from;
        }
        Assert.Contains(0, drawn);
        Assert.Contains(43, drawn);
        Assert.Empty(run.Logs("warning"));
        Assert.Empty(run.Logs("error"));
    }

    [Theory]
    [InlineData(5, 3, false)] // still in sequence
    [InlineData(5, 4, true)]  // the last level: the draw keeps to the five there are
    [InlineData(5, 42, true)]
    [InlineData(1, 0, true)]  // the only level draws itself, and starts afresh
    public void A_roster_shorter_than_44_is_never_indexed_past_its_end(int size, int from, bool drawn)
    {
        using var run = new GameRun();
        var host = Host(run, from, size);
        var end = GameObject.FindObjectOfType<EndLevel>();
        end.loseLevel.SetActive(true);
        GameObject.FindObjectOfType<Control>().LoadNextLevel();
        run.Frame();
        int r = LevelMenuManager.currentLevel;
        Assert.InRange(r, 0, size - 1);
        Assert.Equal(new[] { r }, Active(host));
        Assert.False(end.loseLevel.activeSelf);
        // A draw can return the level being left, and must with one level; after the frame its
        // slot still has to hold a live object.
        Assert.False(host.levels[r].isDestroyed);
        Assert.Equal(drawn, run.Logs("warning").Any(m => m.Contains($"holds {size} levels")));
        Assert.Equal(drawn, run.Logs("info").Contains("Loading random level: " + r));
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_level_played_before_in_this_visit_comes_back_from_its_start_and_can_be_won_again()
    {
        int hands = PlayOrder.IndexOf("CheckMutilPosition");
        using var run = new GameRun().Level(hands);
        var host = run.app.levelManager;
        var played = host.levels[hands];
        // Kept to show that entering a level not yet played uses the existing object, while
        // returning to a played one replaces it.
        var untouched = host.levels[hands + 1];
        run.StopHandsAt(2f);
        Assert.Equal(new[] { "win" }, run.Panels());

        Next(run);
        Assert.Same(untouched, host.levels[hands + 1]);
        host.SwitchLevel(hands + 1, hands);
        LevelMenuManager.currentLevel = hands;
        Assert.NotSame(played, host.levels[hands]);
        Assert.True(played.isDestroyed);
        var script = host.levels[hands].GetComponent<CheckMutilPosition>();
        Assert.False(GameRun.Field<bool>(script, "isGameOver"));
        // The path root has to follow the replacement, not stay on the destroyed level's script.
        Assert.Same(script, run.app.PathRoot());
        Assert.Equal(new[] { hands }, Active(host));

        run.StopHandsAt(2f);
        // Panels accumulates over the run, so the second win adds an entry to the first.
        Assert.Equal(new[] { "win", "win" }, run.Panels());
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_tap_on_the_play_field_is_logged_and_one_on_a_button_is_not()
    {
        using var run = new GameRun().Level(1);
        run.Tap();
        Assert.Single(run.Logs("info"), "Clicked on the game world!");
        run.TapUi("RetryButton");
        // Still a single match, so the button tap added no second line.
        Assert.Single(run.Logs("info"), "Clicked on the game world!");
    }
}
