/*
 * Throws knives at a turning wheel in the Knife and Knife1 levels and their variants, and checks
 * what each hit, miss or timeout leads to. A test loads a level by name, sets the wheel's angle
 * just before the tap, then steps frames until a flag on the level's script flips, and measures
 * later events from that moment. Results are read from the script's fields and from the run's log
 * of panels, captures and times. Each test owns its GameRun and disposes it, so nothing carries
 * over between tests. The wheel's turning and variants with other targets have classes of their
 * own at the end.
 */
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>Throws at the wheels. Wheel angles are those at the tap; the targets start at the top (ball) and on the right (apple).</summary>
public class KnifeThrowTests
{
    /// <summary>The ball comes round under the knife while the knife climbs.</summary>
    const float BallUnderKnife = 163f;
    /// <summary>
    /// The apple starts on the right, at 0 degrees, so this angle puts it at 252 when the tap
    /// comes. The knife climbs from below, at 270, and a wheel turning 135 degrees a second covers
    /// the missing 18 in about 0.13 s. The ball starts at 90, so 163 puts it at 253, nearly the
    /// same lead.
    /// </summary>
    const float AppleUnderKnife = 252f;

    static GameRun Play(string script) => new GameRun().Level(PlayOrder.IndexOf(script));

    /// <summary>
    /// The angle is set right before the tap because the wheel goes on turning; any frame run in
    /// between would shift the target away from the angle the test names.
    /// </summary>
    static void Throw(GameRun run, GameObject wheel, float angle)
    {
        wheel.transform.rotation = angle;
        run.Tap();
    }

    /// <summary>Runs frame by frame until the condition holds; the game time of that frame.</summary>
    static double Until(GameRun run, Func<bool> done, float seconds = 2f)
    {
        // The condition is checked before each frame, so one that already holds returns the
        // current time without running anything. With frames of 1/120 s the default 2 s allows 240
        // checks.
        for (int i = 0; i < seconds / GameRun.Dt; i++)
        {
            if (done()) return run.engine.timeNow;
            run.Frame();
        }
        // Failing here keeps a condition that never came true from passing on as a measured time.
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    /// <summary>A routine's wait is over on the first frame at or after its end, give or take the clock's rounding.</summary>
    static void After(double seconds, double measured) => Assert.InRange(measured, seconds - 1e-4, seconds + GameRun.Dt * 1.5);

    /// <summary>
    /// Single also makes the test fail when the panel was shown twice or not at all.
    /// </summary>
    static double PanelTime(GameRun run) => run.Events("panel_shown").Single().GetProperty("time").GetDouble();
    static double CaptureTime(GameRun run) => run.Events("capture").Single().GetProperty("time").GetDouble();
    /// <summary>
    /// The flag is read by name from a plain Component, so one helper serves both Knife and Knife1.
    /// </summary>
    static bool Latched(Component s) => GameRun.Field<bool>(s, "isGameOver");

    /// <summary>The photo routine asks for the capture <paramref name="photo"/> s after the hit; the camera draws it at the end of that frame, and the target bursts in the next.</summary>
    static void AssertBurstAfterPhoto(double hit, double burst, double photo) =>
        Assert.InRange(burst - hit, photo + GameRun.Dt - 1e-4, photo + GameRun.Dt * 2.5);

    /// <summary>
    /// The ball starts at 90 degrees and must reach 270 as the knife arrives. A tap at 120 leaves
    /// it at 210, still 60 short, which takes over 0.4 s; a tap at 200 has it at 290, already 20
    /// past.
    /// </summary>
    [Theory]
    [InlineData(BallUnderKnife, "win")]
    [InlineData(120f, "lose")] // still on its way down the left side
    [InlineData(200f, "lose")] // already gone by
    [InlineData(0f, "lose")]   // at the top
    public void Knife_wins_only_when_the_ball_comes_round_to_it(float angle, string panel)
    {
        using var run = Play("Knife");
        var s = run.Script<Knife>();
        Throw(run, s.cirle, angle);
        run.Seconds(2f);
        Assert.Equal(new[] { panel }, run.Panels());
        // In Knife this flag is set by a hit on the target alone, so it must agree with the panel.
        // Knife1 sets it for the wood as well.
        Assert.Equal(panel == "win", s.isHitted);
    }

    [Fact]
    public void Knife_on_the_ball_vanishes_is_photographed_with_the_ball_whole_then_bursts_it_before_the_win_panel()
    {
        using var run = Play("Knife");
        var s = run.Script<Knife>();
        var ball = s.cirle.GetComponentInChildren<Ball>();
        Throw(run, s.cirle, BallUnderKnife);
        var hit = Until(run, () => s.isHitted);
        // The search has to include inactive objects, because the knife's picture is already
        // switched off by the time of the hit.
        Assert.False(s.rb.gameObject.GetComponentInChildren<Renderer>(true).gameObject.activeSelf);
        Assert.False(s.cirle.GetComponent<Circle>().canRotate);
        var stopped = s.cirle.transform.rotation;
        // Whole until the photo has drawn it, then the burst, the frame after the capture.
        var burst = Until(run, () => ball.burst || !ball.Sprite.gameObject.activeInHierarchy || ball.splatApple.isPlaying);
        // The wait ends at the first sign of a burst, whichever it is. Checking all three signs in
        // that same frame proves that the flag, the hidden sprite and the splat start together.
        Assert.True(ball.burst);
        AssertBurstAfterPhoto(hit, burst, 1.0);
        Assert.False(ball.Sprite.gameObject.activeInHierarchy);
        Assert.True(ball.splatApple.isPlaying);
        run.Seconds(1.5f);
        Assert.Equal(stopped, s.cirle.transform.rotation);
        // The picture is read back a frame or two after it is asked for, still well before the panel.
        Assert.InRange(CaptureTime(run) - hit, 1.0 - 1e-4, 1.0 + GameRun.Dt * 3);
        // The panel's delay counts from the hit and not from the burst: 1.3 s, about 0.3 s after
        // the photo is asked for.
        After(1.3, PanelTime(run) - hit);
        Assert.False(ball.gameObject.isDestroyed);
        // The ball object outlives its hidden sprite so that the splat can play: it still exists
        // 1.5 s after the burst and must be gone by 3.1 s.
        run.Seconds(1.6f);
        Assert.True(ball.gameObject.isDestroyed);
    }

    [Fact]
    public void Knife_on_the_wood_loses_after_the_delay_and_stays_visible()
    {
        using var run = Play("Knife");
        var s = run.Script<Knife>();
        var ball = s.cirle.GetComponentInChildren<Ball>();
        Throw(run, s.cirle, 0f);
        // Knife leaves isHitted false on the wood, so the moment of the hit is taken from the
        // game-over flag instead.
        var hit = Until(run, () => Latched(s));
        Assert.False(s.isHitted);
        Assert.False(s.cirle.GetComponent<Circle>().canRotate);
        Assert.True(s.rb.GetComponentInChildren<Renderer>().gameObject.activeInHierarchy);
        // Knocked back onto the ball, it decides nothing and bursts nothing.
        run.Frame(2);
        // The knife is stopped and set on the ball by hand, so that the two overlap for the next
        // three frames. Without the game-over latch this contact would count as a hit.
        s.rb.velocity = System.Numerics.Vector2.Zero;
        s.rb.transform.position = ball.transform.position;
        run.Frame(3);
        Assert.False(s.isHitted);
        Assert.True(ball.Sprite.gameObject.activeInHierarchy);
        run.Seconds(1.5f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        After(1.3, PanelTime(run) - hit);
        Assert.Equal(0, run.Count("capture"));
    }

    [Theory]
    [InlineData("Knife")]
    [InlineData("Knife1")]
    public void A_second_tap_throws_nothing_more(string script)
    {
        using var run = Play(script);
        // The script is fetched as a plain Component and its fields by name, since the two levels
        // use different classes.
        var root = run.Script<Component>();
        run.Tap();
        Assert.True(GameRun.Field<bool>(root, "isFire"));
        var rb = GameRun.Field<Rigidbody2D>(root, "rb");
        var climbing = rb.velocity.Y;
        Assert.InRange(climbing, 12f, 20f);
        run.Tap();
        // Gravity slows the knife between the taps. A second throw would set the launch speed
        // again, so a lower speed proves that the tap was ignored.
        Assert.True(rb.velocity.Y < climbing);
    }

    [Theory]
    [InlineData("Knife")]
    [InlineData("Knife1")]
    public void A_tap_that_belongs_to_a_button_throws_nothing(string script)
    {
        using var run = Play(script);
        var root = run.Script<Component>();
        // The press starts on the button and the release falls outside it, so the field only sees
        // the end of a touch that began on the button.
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        run.engine.input.QueueRelease(new System.Numerics.Vector2(270, 20));
        run.Frame(2);
        Assert.False(GameRun.Field<bool>(root, "isFire"));
        // A knife not yet thrown has a Kinematic body, so gravity leaves it where it waits.
        Assert.Equal(RigidbodyType2D.Kinematic, GameRun.Field<Rigidbody2D>(root, "rb").bodyType);
    }

    [Fact]
    public void Knife_running_out_of_time_stops_the_wheel_and_loses_after_the_delay()
    {
        using var run = Play("Knife");
        var s = run.Script<Knife>();
        s.timeRemaining = 0.1f;
        run.Seconds(0.2f);
        Assert.Equal("00:00", s.timerText.text);
        Assert.False(s.cirle.GetComponent<Circle>().canRotate);
        // The clock ran out about 0.1 s ago, and the wheel is already stopped while the panel
        // still waits for its delay.
        Assert.Empty(run.Panels());
        run.Seconds(1.3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        // Taps after the end throw nothing.
        run.Tap();
        Assert.False(s.isFire);
    }

    [Fact]
    public void Knife1_running_out_of_time_loses_at_once_while_the_wheel_turns_on()
    {
        using var run = Play("Knife1");
        var s = run.Script<Knife1>();
        s.timeRemaining = 0.1f;
        var end = Until(run, () => Latched(s));
        // Equal to six decimals means the panel came up in the very frame that set the flag, with
        // no delay as in Knife.
        Assert.Equal(end, PanelTime(run), 6);
        var angle = s.cirle.transform.rotation;
        // Ten frames at 135 degrees a second turn the wheel by about 11 degrees, far more than
        // rounding could.
        run.Frame(10);
        Assert.NotEqual(angle, s.cirle.transform.rotation);
    }

    [Theory]
    [InlineData("Knife", BallUnderKnife)]
    [InlineData("Knife1", AppleUnderKnife)]
    public void A_knife_in_flight_when_the_time_runs_out_decides_nothing(string script, float angle)
    {
        using var run = Play(script);
        var root = run.Script<Component>();
        // Three frames are 0.025 s, while the knife needs about 0.13 s to reach the wheel, so time
        // runs out in mid-flight. The angle is one that would otherwise win, so only the timeout
        // can cause the loss.
        root.GetType().GetField("timeRemaining").SetValue(root, 3 * GameRun.Dt);
        var wheel = GameRun.Field<GameObject>(root, "cirle");
        Throw(run, wheel, angle);
        run.Seconds(2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.False(GameRun.Field<bool>(root, "isHitted"));
        Assert.Equal(0, run.Count("capture"));
        // The target is left whole.
        var sprite = wheel.GetComponentInChildren<Ball>()?.Sprite ?? wheel.GetComponentInChildren<Apple1>().Sprite;
        Assert.True(sprite.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Knife1_on_the_apple_sticks_in_the_stopped_wheel_and_wins()
    {
        using var run = Play("Knife1");
        var s = run.Script<Knife1>();
        var apple = s.cirle.GetComponentInChildren<Apple1>();
        Throw(run, s.cirle, AppleUnderKnife);
        var hit = Until(run, () => s.isHitted);
        Assert.Same(s.cirle.transform, s.rb.transform.parent);
        Assert.False(s.cirle.GetComponent<Circle1>().canRotate);
        // On the stopped wheel, whole, until the photo has drawn it; then it splats.
        var wheelAt = apple.transform.position;
        var burst = Until(run, () => apple.burst || !apple.Sprite.gameObject.activeInHierarchy || apple.splatApple.isPlaying);
        Assert.True(apple.burst);
        AssertBurstAfterPhoto(hit, burst, 0.5);
        // It leaves the wheel but not the level.
        Assert.Same(s.gameObject.transform, apple.transform.parent);
        // Moving the apple from the wheel to the level's root must keep its world position, or it
        // would jump just before it splats.
        Assert.Equal(wheelAt, apple.transform.position);
        Assert.False(apple.Sprite.gameObject.activeInHierarchy);
        Assert.True(apple.splatApple.isPlaying);
        var stuck = s.rb.transform.position;
        run.Seconds(1.5f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.InRange(CaptureTime(run) - hit, 0.5 - 1e-4, 0.5 + GameRun.Dt * 3);
        After(1.5, PanelTime(run) - hit);
        // The knife hangs on the wheel as its child, so it stays put only if the wheel is stopped
        // and its own body no longer moves it.
        Assert.Equal(stuck, s.rb.transform.position);
        run.Seconds(1.1f);
        Assert.True(apple.gameObject.isDestroyed);
    }

    [Fact]
    public void Knife1_on_the_wood_sticks_and_loses_in_the_same_frame()
    {
        using var run = Play("Knife1");
        var s = run.Script<Knife1>();
        var apple = s.cirle.GetComponentInChildren<Apple1>();
        // Ninety degrees brings the apple from the right to the top, opposite the knife, so the
        // knife meets bare wood.
        Throw(run, s.cirle, 90f);
        // In Knife1 the flag means that the knife has stuck in the wheel, whatever it struck; here
        // it comes with a loss.
        var hit = Until(run, () => s.isHitted);
        // No frame has run since the flag was seen, so the panel must already be up.
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(hit, PanelTime(run), 6);
        Assert.Contains("Lose", run.Logs("info"));
        Assert.Same(s.cirle.transform, s.rb.transform.parent);
        Assert.False(s.cirle.GetComponent<Circle1>().canRotate);
        var stuck = s.rb.transform.position;
        // The point is sunk in the wood, the collider just touches it.
        Assert.True(stuck.Y + 0.75f > s.cirle.transform.position.Y - 1.35f);
        run.Seconds(1f);
        Assert.Equal(stuck, s.rb.transform.position);
        Assert.True(apple.Sprite.gameObject.activeInHierarchy);
        Assert.Equal(0, run.Count("capture"));
    }
}

public class KnifeWheelTests
{
    [Theory]
    [InlineData("Knife", 135f)]
    [InlineData("Knife1", 135f)]
    [InlineData("Knife-balloons", 200f)]
    [InlineData("Knife1-cheese", -150f)] // clockwise
    public void The_wheel_turns_at_its_level_s_pace_and_way_until_stopped(string level, float degreesPerSecond)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        var wheel = GameRun.Field<GameObject>(run.Script<Component>(), "cirle");
        var a = wheel.transform.rotation;
        run.Frame(40);
        // Forty frames are a third of a second, so 135 degrees a second gives 45 and -150 gives
        // -50. DeltaAngle compares around the circle, so passing 360 does no harm.
        Assert.Equal(0f, Angles.DeltaAngle(a + degreesPerSecond / 3f, wheel.transform.rotation), 3);
        // The wheel carries either Circle or Circle1, so its stop flag is found by type and set by
        // name.
        var flag = wheel.Components.First(c => c is Circle or Circle1);
        flag.GetType().GetField("canRotate").SetValue(flag, false);
        var b = wheel.transform.rotation;
        run.Frame(40);
        Assert.Equal(b, wheel.transform.rotation);
    }

    [Fact]
    public void A_second_knife_taken_in_sticks_too_and_the_wheel_stays_stopped()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("Knife1"));
        var s = run.Script<Knife1>();
        var wheel = s.cirle.GetComponent<Circle1>();
        s.cirle.transform.rotation = 90f;
        run.Tap();
        Until(() => s.isHitted, run);

        var spare = new GameObject("SpareKnife");
        spare.transform.position = new System.Numerics.Vector3(1f, -2f, 0);
        var other = spare.AddComponent<Knife1>();
        // The spare has only its body set up, so it is disabled to keep its own updates from
        // running. Its hit is handed straight to the wheel, without a flight or a collision.
        other.enabled = false;
        other.rb = spare.AddComponent<Rigidbody2D>();
        wheel.OnKnifeHit(other);
        run.Frame(5);
        Assert.True(other.isHitted);
        Assert.Same(s.cirle.transform, spare.transform.parent);
        Assert.Same(s.cirle.transform, s.rb.transform.parent);
        Assert.False(wheel.canRotate);
        // The wheel is turned when the spare becomes its child, so its local position differs, but
        // its place in the world must stay at (1, -2).
        Assert.Equal(1f, spare.transform.position.X, 4);
        Assert.Equal(-2f, spare.transform.position.Y, 4);
    }

    static void Until(Func<bool> done, GameRun run)
    {
        // Gives up after 240 frames, 2 s; the assertion after the loop then fails the test if the
        // condition still does not hold.
        for (int i = 0; i < 240 && !done(); i++) run.Frame();
        Assert.True(done());
    }
}

public class KnifeVariantTests
{
    /// <summary>
    /// This wheel turns 200 degrees a second, about 26 during the knife's climb of 0.13 s. A
    /// balloon starting near 135 degrees, upper left, is at 243 after a turn of 108 and reaches 270
    /// as the knife arrives. The other case is half a turn later and brings the opposite balloon.
    /// </summary>
    [Theory]
    [InlineData(108f, 1)] // the balloon that starts upper left comes round first
    [InlineData(288f, 0)]
    public void Either_balloon_wins_and_only_the_one_hit_bursts(float angle, int hit)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("Knife-balloons"));
        var s = run.Script<Knife>();
        var wheel = s.cirle.transform;
        // Children without a Ball are skipped, so the index in the test data counts balloons in
        // the wheel's child order.
        var balloons = Enumerable.Range(0, wheel.childCount).Select(i => wheel.GetChild(i).gameObject.GetComponent<Ball>()).Where(b => b != null).ToList();
        Assert.Equal(2, balloons.Count);
        s.cirle.transform.rotation = angle;
        run.Tap();
        run.Seconds(2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.False(balloons[hit].Sprite.gameObject.activeInHierarchy);
        Assert.True(balloons[1 - hit].Sprite.gameObject.activeInHierarchy);
    }
}
