/*
 * Checks the 2D physics as game code meets it: falling, pushing, impulses, contact and trigger
 * reports, and pointer hits on colliders. Each test builds boxes with probes in a scene, runs
 * frames of 1/120 s unless it gives another length, and reads the transforms or the events the
 * probes recorded. Bodies and transforms have to agree in both directions: the simulation writes
 * moved bodies back, and a transform set by code moves its body. Some tests change objects inside
 * handlers or between frames, where the order of steps decides the result.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class PhysicsTests
{
    static Probe Box(Harness h, string name, Vector3 at, Vector2 size, RigidbodyType2D? body = null, string tag = "Untagged")
    {
        var p = h.Object(name, at);
        p.gameObject.tag = tag;
        p.gameObject.AddComponent<BoxCollider2D>().size = size;
        if (body is { } type) p.gameObject.AddComponent<Rigidbody2D>().bodyType = type;
        return p;
    }

    /// <summary>
    /// The top of the ground is at y 0.5, so a unit box resting on it has its centre at y 1.
    /// </summary>
    static Probe Ground(Harness h, string tag = "Ground") => Box(h, "ground", Vector3.Zero, new Vector2(20, 1), tag: tag);

    [Fact]
    public void DynamicBody_FallsUnderGravity_AndWritesItsTransformBack()
    {
        Probe ball = null;
        using var h = Harness.With(h => ball = Box(h, "ball", new Vector3(1, 10, 3), Vector2.One, RigidbodyType2D.Dynamic));
        h.Frames(60); // half a second

        var p = ball.transform.position;
        float drop = 10 - p.Y;
        Assert.InRange(drop, 1.15f, 1.30f); // g t² / 2 = 1.226
        Assert.Equal(1f, p.X, 4);
        // The simulation works in x and y, so the depth has to come through the write-back
        // unchanged, with no tolerance.
        Assert.Equal(3f, p.Z);
        // Half a second at 9.81 gives -4.905, compared to one decimal.
        Assert.Equal(-9.81f * 0.5f, ball.GetComponent<Rigidbody2D>().velocity.Y, 1);
        Approx.Equal(ball.GetComponent<Rigidbody2D>().position, p.Xy());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void GravityScale_ScalesTheFall(float scale)
    {
        Probe reference = null, scaled = null;
        using var h = Harness.With(h =>
        {
            // A second body with the default scale serves as the measure, so the test needs no
            // formula for the fall. The two start ten units apart and cannot touch.
            reference = Box(h, "reference", new Vector3(-5, 0, 0), Vector2.One, RigidbodyType2D.Dynamic);
            scaled = Box(h, "scaled", new Vector3(5, 0, 0), Vector2.One, RigidbodyType2D.Dynamic);
            scaled.GetComponent<Rigidbody2D>().gravityScale = scale;
        });
        h.Frames(60);

        // With a scale of 0.5 a fall of 1.2 becomes 0.6, and with -1 the body rises by as much as
        // the other falls.
        float expected = -reference.transform.position.Y * scale;
        Assert.Equal(expected, -scaled.transform.position.Y, 3);
        Assert.Equal(5f, scaled.transform.position.X, 4);
    }

    [Fact]
    public void GravityScaleChangedLater_TakesEffect()
    {
        Probe ball = null;
        using var h = Harness.With(h => ball = Box(h, "ball", Vector3.Zero, Vector2.One, RigidbodyType2D.Dynamic));
        // One frame makes the body exist in the simulation, so the new scale has to reach a
        // running body and not just its setup.
        h.Frame();
        var rb = ball.GetComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        // The first frame leaves a speed of about 0.08. Kept for 30 frames it would carry the ball
        // some 0.02 units, which the four decimals below would notice.
        rb.velocity = Vector2.Zero;
        var y = ball.transform.position.Y;
        h.Frames(30);
        Assert.Equal(y, ball.transform.position.Y, 4);
    }

    [Fact]
    public void PositionSetByCode_TeleportsADynamicBody()
    {
        Probe ball = null;
        using var h = Harness.With(h => ball = Box(h, "ball", Vector3.Zero, Vector2.One, RigidbodyType2D.Dynamic));
        h.Frames(10);
        // Written to the transform, not to the body. The next step has to start from here instead
        // of writing the old simulated place back.
        ball.transform.position = new Vector3(7, 20, 0);
        ball.transform.rotation = 45;
        h.Frame();

        var p = ball.transform.position;
        Assert.Equal(7f, p.X, 3);
        // The speed gained in the first ten frames is below one unit a second, which makes less
        // than 0.01 units in this frame.
        Assert.InRange(p.Y, 19.9f, 20f); // one more step of falling
        Approx.Angle(45, ball.transform.rotation, 0.5f);
        Approx.Equal(p.Xy(), ball.GetComponent<Rigidbody2D>().position);
    }

    [Fact]
    public void BodyAtRestMovedByCode_IntoAnotherAtRest_ReportsTheContact()
    {
        Probe mover = null, still = null;
        using var h = Harness.With(h =>
        {
            // Pieces that neither fall nor spin, close enough that the pair is known before both fall asleep.
            mover = Box(h, "mover", new Vector3(-0.85f, 0, 0), new Vector2(0.64f, 0.38f), RigidbodyType2D.Dynamic);
            // The centres are 0.85 apart and the boxes 0.64 wide, so a gap of 0.21 remains.
            still = Box(h, "still", Vector3.Zero, new Vector2(0.64f, 0.38f), RigidbodyType2D.Dynamic);
            foreach (var p in new[] { mover, still }) { var rb = p.GetComponent<Rigidbody2D>(); rb.gravityScale = 0; rb.freezeRotation = true; rb.linearDamping = 6; }
        });
        // Two seconds without any motion let both bodies fall asleep, which is the state the test
        // needs.
        h.Frames(240);
        // At 3 units a second the gap closes in about 0.07 s, or nine frames. A body moved by its
        // transform has to be woken, or the contact would go unnoticed.
        mover.onUpdate = () => mover.transform.position += new Vector3(3 * Time.deltaTime, 0, 0);
        h.Frames(60);
        Assert.Same(still.gameObject, Assert.Single(mover.collisions).gameObject);
        Assert.Single(still.collisions);
    }

    [Fact]
    public void KinematicBodyMovedByCode_PushesADynamicOne_AndLandsWhereItWasPut()
    {
        Probe pusher = null, crate = null;
        using var h = Harness.With(h =>
        {
            // Without gravity the pusher is the one thing that can set the crate in motion.
            Physics2D.gravity = Vector2.Zero;
            pusher = Box(h, "pusher", new Vector3(-3, 0, 0), Vector2.One, RigidbodyType2D.Kinematic);
            crate = Box(h, "crate", Vector3.Zero, Vector2.One, RigidbodyType2D.Dynamic);
            pusher.onUpdate = () => pusher.transform.position += new Vector3(0.05f, 0, 0);
        });
        h.Frames(80);

        // The pusher went from -3 to 1 without being held back; the crate is ahead of it.
        Assert.Equal(-3f + 80 * 0.05f, pusher.transform.position.X, 3);
        // Two unit boxes side by side have their centres one unit apart; 0.95 allows for a slight
        // overlap while pushing.
        Assert.True(crate.transform.position.X > pusher.transform.position.X + 0.95f, $"crate at {crate.transform.position.X}");
        Assert.Equal(0f, pusher.transform.position.Y, 4);
    }

    [Fact]
    public void CollisionEnter_FiresOncePerContactOnBothSides_WithTheOtherObject()
    {
        Probe ground = null, crate = null;
        using var h = Harness.With(h =>
        {
            ground = Ground(h);
            crate = Box(h, "crate", new Vector3(0, 2, 0), Vector2.One, RigidbodyType2D.Dynamic, tag: "Crate");
        });
        // The crate drops one unit in about 0.45 s, and the other half second it lies still, where
        // a contact reported again would break the single entry expected.
        h.Frames(120);

        var hitGround = Assert.Single(crate.collisions);
        Assert.Same(ground.gameObject, hitGround.gameObject);
        Assert.True(hitGround.CompareTag("Ground"));
        // On either side otherCollider is the receiver's own collider, while gameObject and
        // rigidbody belong to the object it met.
        Assert.Same(crate.GetComponent<Collider2D>(), hitGround.otherCollider);
        // The speed of the impact (√(2 g h) for a 1-unit drop), not what is left after it.
        Assert.InRange(hitGround.relativeVelocity.Y, 4.0f, 4.6f);

        var hitCrate = Assert.Single(ground.collisions);
        Assert.Same(crate.gameObject, hitCrate.gameObject);
        Assert.True(hitCrate.CompareTag("Crate"));
        Assert.Same(crate.GetComponent<Rigidbody2D>(), hitCrate.rigidbody);
        // Each side sees the other's motion relative to its own, so the two velocities are
        // opposite.
        Approx.Equal(-hitGround.relativeVelocity, hitCrate.relativeVelocity);
        Assert.Empty(crate.triggers);

        // Resting on the ground, not through it.
        Assert.Equal(1f, crate.transform.position.Y, 1);
    }

    [Fact]
    public void ContactAfterLeaving_FiresAgain()
    {
        Probe crate = null;
        using var h = Harness.With(h =>
        {
            Ground(h);
            crate = Box(h, "crate", new Vector3(0, 2, 0), Vector2.One, RigidbodyType2D.Dynamic);
        });
        h.FramesUntil(() => crate.collisions.Count == 1);
        // Lying still for these frames must not add a report; the final count of two would reveal
        // it.
        h.Frames(30);
        // Lifting the crate ends the contact. The new fall of two units takes about 0.64 s, or 77
        // of the 120 frames.
        crate.transform.position = new Vector3(0, 3, 0);
        h.Frames(120);
        Assert.Equal(2, crate.collisions.Count);
    }

    [Fact]
    public void Trigger_ReportsTheOverlapOnBothSides_AndDoesNotStopTheBody()
    {
        Probe zone = null, ball = null;
        using var h = Harness.With(h =>
        {
            zone = Box(h, "zone", Vector3.Zero, new Vector2(4, 1));
            zone.GetComponent<BoxCollider2D>().isTrigger = true;
            ball = h.Object("ball", new Vector3(0, 2, 0));
            ball.gameObject.AddComponent<CircleCollider2D>().radius = 0.25f;
            // The type is left at its default, and the ball can fall past the zone only if that
            // default is dynamic.
            ball.gameObject.AddComponent<Rigidbody2D>();
        });
        h.Frames(120);

        Assert.Same(ball.GetComponent<Collider2D>(), Assert.Single(zone.triggers));
        Assert.Same(zone.GetComponent<Collider2D>(), Assert.Single(ball.triggers));
        Assert.Empty(zone.collisions);
        Assert.Empty(ball.collisions);
        // A free fall of one second covers about 4.9 units, from 2 to about -2.9; a ball held up
        // by the zone would stay above 0.
        Assert.True(ball.transform.position.Y < -2, $"ball at {ball.transform.position.Y}");
    }

    [Theory]
    [InlineData("ground", false)]
    [InlineData("ground", true)]
    [InlineData("crate", false)]
    [InlineData("crate", true)]
    public void DisabledCollider_DoesNotCollide(string which, bool disableAfterTheBodyExists)
    {
        Probe ground = null, crate = null;
        // A local function, so the fields are read when it is called, after the scene has assigned
        // them.
        Collider2D Target() => (which == "ground" ? ground : crate).GetComponent<Collider2D>();
        using var h = Harness.With(h =>
        {
            ground = Ground(h);
            crate = Box(h, "crate", new Vector3(0, 2, 0), Vector2.One, RigidbodyType2D.Dynamic);
            if (!disableAfterTheBodyExists) Target().enabled = false;
        });
        if (disableAfterTheBodyExists)
        {
            // Five frames move the crate by less than 0.01 units, so it is still far above the
            // ground when the collider goes off.
            h.Frames(5);
            Target().enabled = false;
        }
        h.Frames(120);

        Assert.Empty(crate.collisions);
        Assert.Empty(ground.collisions);
        // A free fall from 2 is below -3 by the end, while a crate stopped by the ground would
        // rest at 1.
        Assert.True(crate.transform.position.Y < -2, $"crate at {crate.transform.position.Y}");
    }

    [Theory]
    [InlineData(1f, 3f, 0f, false)]
    [InlineData(2f, 0f, 4f, false)]
    [InlineData(0.5f, 1f, -1f, false)]
    [InlineData(2f, 0f, 4f, true)]
    [InlineData(0.25f, -1f, 0.5f, true)]
    public void Impulse_GivesVelocityImpulseOverMass(float mass, float ix, float iy, bool beforeTheBodyExists)
    {
        Rigidbody2D rb = null;
        var impulse = new Vector2(ix, iy);
        using var h = Harness.With(h =>
        {
            Physics2D.gravity = Vector2.Zero;
            var p = Box(h, "puck", Vector3.Zero, new Vector2(0.5f, 2), RigidbodyType2D.Dynamic);
            rb = p.GetComponent<Rigidbody2D>();
            rb.mass = mass;
            // Awake runs before the simulation has a body for the object, so the impulse must be
            // kept until there is one.
            if (beforeTheBodyExists) p.onAwake = () => rb.AddForce(impulse, ForceMode2D.Impulse);
        });
        if (!beforeTheBodyExists)
        {
            h.Frames(3);
            rb.AddForce(impulse, ForceMode2D.Impulse);
        }
        h.Frame();

        // With gravity off the impulse is the one source of speed: (0, 4) on a mass of 2 gives (0,
        // 2), whichever moment it was given at.
        Approx.Equal(impulse / mass, rb.velocity, 1e-3f);
    }

    [Fact]
    public void Impulse_RightAfterTurningAKinematicBodyDynamic_IsKept()
    {
        Rigidbody2D rb = null;
        using var h = Harness.With(h =>
        {
            Physics2D.gravity = Vector2.Zero;
            var p = Box(h, "knife", Vector3.Zero, new Vector2(0.2f, 1), RigidbodyType2D.Kinematic);
            rb = p.GetComponent<Rigidbody2D>();
            rb.mass = 0.5f;
        });
        h.Frames(3);
        // No frame runs between the change of type and the impulse. Were the type passed on later
        // than the impulse, the force would meet a body that is still kinematic and be lost.
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.AddForce(new Vector2(0, 2), ForceMode2D.Impulse);
        h.Frame();

        // The impulse (0, 2) divided by the mass 0.5.
        Approx.Equal(new Vector2(0, 4), rb.velocity, 1e-3f);
    }

    [Fact]
    public void OneSideSwitchingItsColliderOffInItsHandler_DoesNotTakeTheContactFromTheOther()
    {
        Probe ground = null, crate = null;
        using var h = Harness.With(h =>
        {
            ground = Ground(h);
            crate = Box(h, "crate", new Vector3(0, 1.5f, 0), Vector2.One, RigidbodyType2D.Dynamic);
        });
        // Each side switches off its own collider when told. Whichever handler runs first must not
        // cancel the report still due to the other side.
        crate.onCollision = _ => crate.GetComponent<BoxCollider2D>().enabled = false;
        ground.onCollision = _ => ground.GetComponent<BoxCollider2D>().enabled = false;
        // Stops in the frame of the first report, so both sides have to be told within that same
        // frame.
        h.FramesUntil(() => crate.collisions.Count > 0 || ground.collisions.Count > 0);

        Assert.Single(crate.collisions);
        Assert.Single(ground.collisions);
    }

    [Fact]
    public void ContactWithAnObjectDestroyedByAnEarlierHandler_IsNotDelivered()
    {
        Probe ground = null, left = null, right = null;
        using var h = Harness.With(h =>
        {
            ground = Ground(h);
            left = Box(h, "left", new Vector3(-3, 2, 0), Vector2.One, RigidbodyType2D.Dynamic);
            right = Box(h, "right", new Vector3(3, 2, 0), Vector2.One, RigidbodyType2D.Dynamic);
            // Each handler destroys the object it hit, the ground, while the other crate's contact
            // from the same step may still be waiting for delivery.
            left.onCollision = c => GameObject.Destroy(c.gameObject);
            right.onCollision = c => GameObject.Destroy(c.gameObject);
        });
        h.Frames(120);

        // Both land in the same step; whichever hears first destroys the ground, so the other never does.
        Assert.Equal(1, left.collisions.Count + right.collisions.Count);
        // The ground may hear of the first contact before or after the handler that destroys it,
        // so both none and one are accepted.
        Assert.True(ground.collisions.Count <= 1);
        Assert.True(ground.gameObject.isDestroyed);
    }

    [Fact]
    public void ObjectDestroyedEarlierInTheFrame_TakesNoPartInThatFramesStep()
    {
        Probe ground = null, crate = null;
        using var h = Harness.With(h =>
        {
            ground = Ground(h);
            // The crate's lower edge is at 0.45, just below the ground's top at 0.5.
            crate = Box(h, "crate", new Vector3(0, 0.95f, 0), Vector2.One, RigidbodyType2D.Dynamic);
        });
        // The crate starts touching the ground, so the contact would begin in the first step.
        h.engine.RunOnMainThread(() => GameObject.Destroy(crate.gameObject));
        h.Frames(30);

        Assert.Empty(ground.collisions);
        Assert.Empty(crate.collisions);
    }

    // Camera at the origin, half height 5: 96 pixels a unit, world (0, 0) at pixel (270, 480).
    static Vector2 Pixel(float x, float y) => new(270 + 96 * x, 480 - 96 * y);

    /// <summary>
    /// Says what lies over the target: nothing, a panel that takes the pointer, or a panel that
    /// lets it through.
    /// </summary>
    public enum Overlay { None, Blocking, NotARaycastTarget }

    /// <summary>
    /// The target covers 0.5 to 1.5 on both axes, so (1.4, 0.6) is just inside a corner and (1.6,
    /// 1) just outside an edge. Pixel y runs downwards, so world (1, 1) becomes pixel (366, 384).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, Overlay.None, true)]
    [InlineData(1.4f, 0.6f, Overlay.None, true)]
    [InlineData(1.6f, 1f, Overlay.None, false)]
    [InlineData(-1f, 1f, Overlay.None, false)]
    [InlineData(1f, 1f, Overlay.Blocking, false)]
    [InlineData(1f, 1f, Overlay.NotARaycastTarget, true)]
    public void MouseDown_HitsTheColliderUnderThePointer_UnlessUiIsOnTop(float x, float y, Overlay overlay, bool expectHit)
    {
        Probe target = null;
        using var h = Harness.With(h =>
        {
            h.Object("camera").gameObject.AddComponent<Camera>();
            target = Box(h, "target", new Vector3(1, 1, 0), Vector2.One);
            if (overlay != Overlay.None)
            {
                var panel = Ui.Panel(Ui.Canvas(), "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
                // The panel is made without a size and then stretched over its canvas, so it
                // covers whichever point is tapped.
                panel.rectTransform.Stretch();
                panel.raycastTarget = overlay == Overlay.Blocking;
            }
        });
        h.Frame();
        h.Tap(Pixel(x, y));
        h.Frames(3);

        // Frame 1 has run before the tap, so the press arrives in frame 2 and the release in frame
        // 3. A miss must give no event at all.
        Assert.Equal(expectHit ? new[] { 2L } : [], h.FramesOf("target.OnMouseDown"));
        Assert.Equal(expectHit ? new[] { 3L } : [], h.FramesOf("target.OnMouseUp"));
    }

    [Fact]
    public void MouseDown_HitsAColliderMovedOrAddedInTheSameShortFrame()
    {
        Probe target = null;
        using var h = Harness.With(h =>
        {
            h.Object("camera").gameObject.AddComponent<Camera>();
            target = Box(h, "target", new Vector3(-1, -1, 0), Vector2.One);
        });
        h.Frame();
        // A frame shorter than the physics step runs no step: the press must still see the new place.
        target.transform.position = new Vector3(1, 1, 0);
        // Turned by 45°, the unit box reaches 0.707 above its centre, to y 1.707. The tap at y 1.6
        // hits it there but would miss the unturned box, which ends at 1.5, so the rotation has to
        // count as well.
        target.transform.Rotate(45);
        h.Tap(Pixel(1f, 1.6f));
        h.Frames(3, 0.001f);
        Assert.Equal(new[] { 2L }, h.FramesOf("target.OnMouseDown"));
    }
}
