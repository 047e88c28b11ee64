/*
 * Runs whole levels through GameRun and checks that the right sounds turn up in its trace as
 * "play" events. Most tests open a level with Level, note the trace length as a mark, feed input,
 * and let PlayedSince return the names added after that mark, in the order they played. The
 * scripted test replays a shipped script instead and reads its trace from the start. The mark has
 * to be taken before the input, or the sound under test falls outside the slice. Every run is
 * disposed by the test that made it.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>Every level's action, and the events that decide it, reach the audio manager by catalogue name.</summary>
public class LevelSoundTests
{
    /// <summary>
    /// The trace holds one JSON object per line, so a cheap text match picks the lines and just
    /// those are parsed. The match needs the keys written without spaces around the colon. "stop"
    /// events are left out, and a mark of 0 covers the whole run.
    /// </summary>
    static List<string> PlayedSince(GameRun run, int traceMark) =>
        run.trace.Skip(traceMark).Where(l => l.Contains("\"type\":\"sound\"") && l.Contains("\"action\":\"play\""))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();

    /// <summary>
    /// The settings callback is handed to GameRun, which calls it with a directory to write
    /// configuration into. An unknown name gives index -1 and fails here with the name in the
    /// message, before a run exists that would need disposing. The caller owns the returned run.
    /// </summary>
    static GameRun Level(string name, Action<string> settings = null)
    {
        int index = PlayOrder.IndexOf(name);
        Assert.True(index >= 0, $"no level {name}");
        var run = new GameRun(settings).Level(index);
        // Lets the level settle, so that sounds from its opening come before any mark the caller
        // takes.
        run.Seconds(0.3f);
        return run;
    }

    static void AssertNoErrors(GameRun run) => Assert.Empty(run.Logs("error"));

    /// <summary>
    /// Each row pairs a level name with the sound its tap must cause; the variants after the hyphen
    /// are expected to sound like their base level.
    /// </summary>
    [Theory]
    [InlineData("CheckPosition", "Whoosh")]
    [InlineData("CheckPosition-hoop", "Whoosh")]
    [InlineData("GamePlay", "Cut")]
    [InlineData("GamePlay-cucumber", "Cut")]
    [InlineData("CheckMutilPosition", "Tick")]
    [InlineData("CheckMutilPosition-fish", "Tick")]
    [InlineData("HammerController", "Hammer")]
    [InlineData("PanController", "Flap")]
    [InlineData("PanController-balloon", "Flap")]
    [InlineData("TapToMoveObject", "Hop")]
    [InlineData("TapToMoveObject-river", "Hop")]
    [InlineData("SliceMeet", "Cut")]
    [InlineData("SliceMeet-ham", "Cut")]
    [InlineData("SliceObject", "Cut")]
    [InlineData("SliceObject-loaf", "Cut")]
    [InlineData("CutWaterlemon", "Chop")]
    [InlineData("CutWaterlemon-orange", "Chop")]
    [InlineData("RotateClockwise", "Tick")]
    [InlineData("RotateClockwise-cuckoo", "Tick")]
    [InlineData("CheckScale", "Tick")]
    [InlineData("CheckScale-heart", "Tick")]
    [InlineData("MoveCarAroundCircle", "Tick")]
    [InlineData("MoveCarAroundCircle-boat", "Tick")]
    [InlineData("RotateObject", "Whoosh")]
    [InlineData("MoveTrajectory", "Whoosh")]
    [InlineData("MoveTrajectory-sushi", "Whoosh")]
    [InlineData("MoveObjectTrajectory", "Whoosh")]
    [InlineData("MoveObjectStraight", "Vroom")]
    [InlineData("MoveObjectStraight-space", "Vroom")]
    [InlineData("Knife", "Whoosh")]
    [InlineData("Knife-balloons", "Whoosh")]
    [InlineData("Knife1", "Whoosh")]
    [InlineData("Knife1-cheese", "Whoosh")]
    public void A_tap_on_the_field_plays_the_levels_own_sound(string level, string sound)
    {
        using var run = Level(level);
        int mark = run.trace.Count;
        run.Tap();
        run.Seconds(0.5f);
        // Contains rather than an exact list, because half a second is long enough for the tap's
        // consequences to add sounds of their own.
        Assert.Contains(sound, PlayedSince(run, mark));
        AssertNoErrors(run);
    }

    [Theory]
    [InlineData("DrawTallLine")]
    [InlineData("DrawTallLine-rocket")]
    [InlineData("DrawWaterLine")]
    [InlineData("DrawLine")]
    [InlineData("DrawLine-cartwheel")]
    [InlineData("TapToHoldScale")]
    [InlineData("TapToHoldScale-eclipse")]
    public void A_hold_rises_while_held_and_clicks_when_let_go(string level)
    {
        using var run = Level(level);
        var p = new Vector2(270, 600);
        int mark = run.trace.Count;
        run.engine.input.QueuePress(p);
        run.Seconds(0.4f);
        // An exact list: the tone must start once for the hold, not again in each frame the press
        // lasts.
        Assert.Equal(new[] { "Rise" }, PlayedSince(run, mark));
        // Moves the mark so that the release is judged by itself, without the "Rise" already
        // checked.
        mark = run.trace.Count;
        run.engine.input.QueueRelease(p);
        run.Frame(2);
        // The click must come first, but whatever the release leads to may sound after it.
        Assert.Equal("Tick", PlayedSince(run, mark).First());
        // The rising tone stops with the hold rather than running on past it.
        Assert.Contains(run.Events("sound"), e => e.GetProperty("name").GetString() == "Rise" && e.GetProperty("action").GetString() == "stop");
        AssertNoErrors(run);
    }

    [Theory]
    [InlineData("MoveCakeTrajectory")]
    [InlineData("MoveCakeTrajectory-party")]
    [InlineData("MoveCarTrajectory")]
    public void A_tapped_car_revs_off(string level)
    {
        using var run = Level(level);
        // Objects without a Car give null here, and inactive cars are passed over because the tap
        // has to land on one that is in play.
        var car = run.engine.AllObjects().Select(o => o.GetComponent<Car>()).First(c => c != null && c.gameObject.activeInHierarchy);
        int mark = run.trace.Count;
        run.Tap(Camera.main.WorldToScreenPoint(car.transform.position));
        // Read straight after the tap with no further frames, so the engine sound must already be
        // in the trace when Tap returns, and must be the only one.
        Assert.Equal(new[] { "Vroom" }, PlayedSince(run, mark));
        AssertNoErrors(run);
    }

    // The events that decide a level, each in a shipped script that is decided by it.
    [Theory]
    [InlineData("win-knife.json", "Whoosh Chop Chime Pop Win")]
    [InlineData("win-knife-balloons.json", "Whoosh Chop Chime Pop Win")]
    [InlineData("lose-knife.json", "Whoosh Thunk Buzz Lose")]
    [InlineData("win-knife1.json", "Whoosh Chop Chime Win")]
    [InlineData("lose-knife1-cheese.json", "Whoosh Thunk Buzz Lose")]
    [InlineData("lose-movecartrajectory.json", "Vroom Crash Buzz Lose")]
    [InlineData("lose-moveobjectstraight.json", "Crash Buzz Lose")]
    [InlineData("lose-crossing.json", "Crash Buzz Lose")]
    [InlineData("lose-rotateobject.json", "Drop Buzz Lose")]
    [InlineData("lose-egg.json", "Chop Buzz Lose")]
    [InlineData("win-catchobject.json", "Catch Chime Win")]
    [InlineData("win-playercontroller.json", "Catch Chime Win")]
    [InlineData("win-catchobject-fries.json", "Catch Chime Win")]
    [InlineData("win-drawwaterline.json", "Tick Pour Chime Win")]
    [InlineData("win-hammer.json", "Hammer Chime Win")]
    public void The_event_that_decides_a_level_has_its_sound_before_the_panels(string script, string sequence)
    {
        using var run = new GameRun().PlayShipped(script);
        // "GamePlay" is the music track, not an effect of play, so it is dropped before the order
        // is checked.
        var played = PlayedSince(run, 0).Where(n => n != "GamePlay").ToList();
        // The expected sounds come in this order, with the level's other sounds in between.
        int at = 0;
        // Walks the expected names as a subsequence of what was played. If "Vroom Tick Crash Buzz
        // Lose" was played and "Vroom Crash Buzz Lose" is expected, the search position goes 0, 1,
        // 3, 4, 5 and the extra "Tick" is skipped.
        foreach (var name in sequence.Split(' '))
        {
            int found = played.IndexOf(name, at);
            Assert.True(found >= 0, $"no {name} after {string.Join(",", played.Take(at))} in {string.Join(",", played)}");
            // Stepping past the match keeps the order and stops one play from answering for two
            // expected names. The position can reach the list's length at most, where IndexOf
            // returns -1 instead of throwing.
            at = found + 1;
        }
        AssertNoErrors(run);
    }

    [Fact]
    public void Muted_effects_silence_the_level_sounds_and_leave_the_music()
    {
        // The setting has to be on disk before the level opens, which is why it is written in the
        // callback and not after Level returns.
        using var run = Level("HammerController", dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            File.WriteAllText(Path.Combine(dir, "config", "settings.json"), "{\"MuteEffects\": 1}");
        });
        run.Tap();
        // Takes the whole run instead of a slice after a mark, since the music starts before the
        // tap.
        var sounds = run.Events("sound").Where(e => e.GetProperty("action").GetString() == "play").ToList();
        // A muted effect is still traced as played, with volume 0, so muting is checked by volume
        // and not by absence. Single also demands that the blow sounded once.
        var blow = sounds.Single(e => e.GetProperty("name").GetString() == "Hammer");
        Assert.Equal(0, blow.GetProperty("volume").GetDouble());
        Assert.True(sounds.Single(e => e.GetProperty("name").GetString() == "GamePlay").GetProperty("volume").GetDouble() > 0);
        // Every sound a level plays is an effect: the music switch never governs it.
        foreach (var name in new[] { "Whoosh", "Flap", "Thunk", "Hammer", "Tick", "Clang", "Pop", "Crash", "Catch", "Drop", "Chop", "Vroom", "Rise", "Hop", "Pour", "Chime", "Buzz" })
            Assert.Equal(TypeSound.EFFECT, AudioManager.Instance.sounds.Single(s => s.CodeName == name).typeSound);
    }

    [Fact]
    public void The_home_screen_has_the_menu_track_from_the_start()
    {
        using var run = new GameRun();
        // No ads: an app-open ad would hold the game's clock behind it.
        run.app.remoteSource = TapTrials.Services.RemoteConfig.RemoteConfigSource.Failing("no ads in this test");
        run.app.Boot(0);
        // Stops at the Home scene or after 2400 frames, which is 20 seconds at 120 frames a
        // second, so a boot that hangs ends in the assertion below instead of an endless loop.
        for (int i = 0; i < 20 * 120 && run.engine.scenes.activeScene.name != "Home"; i++) run.Frame();
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
        var home = run.Events("sound").Where(e => e.GetProperty("name").GetString() == "Home").ToList();
        // Exactly one event for this track, a "play": it was neither stopped nor started a second
        // time on the way to the home screen.
        Assert.Equal("play", Assert.Single(home).GetProperty("action").GetString());
        Assert.True(AudioManager.Instance.sounds.Single(s => s.CodeName == "Home").Source.isPlaying);
    }
}
