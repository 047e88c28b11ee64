/*
 * Checks when kinematic bodies, which code moves through their transforms, report contacts with
 * other kinematic bodies, static colliders and triggers. The tests place boxes with probes on
 * them, let frames run, and count the collisions and triggers each probe recorded. Several share
 * one scene in which a turning stick sweeps into a post, and vary the body types and who asks for
 * full kinematic contacts. The rest cover lasting overlaps, inactive bodies and a dynamic body
 * that also asks.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class KinematicContactTests
{
    /// <summary>A box; <paramref name="body"/> null leaves it a plain static collider.</summary>
    static Probe Box(Harness h, string name, Vector3 at, Vector2 size, RigidbodyType2D? body = null, bool full = false)
    {
        var p = h.Object(name, at);
        p.gameObject.AddComponent<BoxCollider2D>().size = size;
        // Null adds no Rigidbody2D at all, which is a different case from a body whose type is
        // Static; the static collider test runs both.
        if (body is { } type)
        {
            var rb = p.gameObject.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.useFullKinematicContacts = full;
        }
        return p;
    }

    /// <summary>A stick turning 90° a second about its middle, and a post its far end sweeps into.</summary>
    static (Probe stick, Probe post) Sweep(Harness h, bool stickFull, bool postFull, RigidbodyType2D? post = RigidbodyType2D.Kinematic)
    {
        // The stick reaches one unit from its middle and is 0.1 thick, and the post covers y 0.7
        // to 0.9, so the end that starts at +x meets it shortly before a quarter turn.
        var s = Box(h, "stick", Vector3.Zero, new Vector2(2, 0.1f), RigidbodyType2D.Kinematic, stickFull);
        // The turn is written to the transform in Update and not given as a velocity, so the
        // contact has to be found from poses set by code.
        s.onUpdate = () => s.transform.Rotate(90 * Time.deltaTime);
        var p = Box(h, "post", new Vector3(0, 0.8f, 0), new Vector2(0.2f, 0.2f), post, postFull);
        return (s, p);
    }

    /// <summary>
    /// One asking body is enough for both sides to be told, and two asking bodies must not double
    /// the report.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    public void Two_kinematic_bodies_touch_only_when_one_asks_and_then_once_on_each_side(bool stickFull, bool postFull, int expected)
    {
        Probe stick = null, post = null;
        using var h = Harness.With(h => (stick, post) = Sweep(h, stickFull, postFull));
        // 180 frames at 120 a second are 1.5 s. The stick's other end would need more than 250° to
        // reach the post, so one contact is all that can occur.
        h.Frames(180); // 135°: the stick has passed the post

        Assert.Equal(expected, stick.collisions.Count);
        Assert.Equal(expected, post.collisions.Count);
        // Without a contact there is no entry to look into.
        if (expected == 0) return;
        Assert.Same(post.gameObject, stick.collisions[0].gameObject);
        Assert.Same(stick.GetComponent<Collider2D>(), stick.collisions[0].otherCollider);
        Assert.Same(stick.gameObject, post.collisions[0].gameObject);
        Assert.Empty(stick.triggers);
        // Reported where the stick first reaches the post's corner, some 80° into the turn.
        var at = h.FramesOf("stick.Collision:post").Single() * Harness.Dt * 90;
        // The post's corner (0.1, 0.7) lies at about 81.9° and the stick's half thickness of 0.05
        // reaches it some 4° earlier, so contact begins near 78°. The range leaves room for whole
        // frames.
        Assert.InRange(at, 74, 84);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(RigidbodyType2D.Static)]
    public void A_kinematic_body_touches_static_colliders(RigidbodyType2D? postBody)
    {
        Probe stick = null, post = null;
        using var h = Harness.With(h => (stick, post) = Sweep(h, true, false, postBody));
        h.Frames(180);
        Assert.Same(post.gameObject, Assert.Single(stick.collisions).gameObject);
        Assert.Same(stick.gameObject, Assert.Single(post.collisions).gameObject);
    }

    [Fact]
    public void A_trigger_reports_a_trigger_overlap_not_a_collision()
    {
        Probe stick = null, post = null;
        using var h = Harness.With(h =>
        {
            (stick, post) = Sweep(h, true, false, null);
            // Set while the scene is still being built, so the post is a trigger from the first
            // step on.
            post.GetComponent<BoxCollider2D>().isTrigger = true;
        });
        h.Frames(180);
        Assert.Same(post.GetComponent<Collider2D>(), Assert.Single(stick.triggers));
        Assert.Single(post.triggers);
        Assert.Empty(stick.collisions);
    }

    [Fact]
    public void An_overlap_that_lasts_reports_once_and_again_after_parting_and_touching_anew()
    {
        Probe slider = null, wall = null;
        using var h = Harness.With(h =>
        {
            // The slider's right edge is at -1.5 and the wall's left edge at -0.5, which leaves a
            // gap of one unit in the first frame.
            slider = Box(h, "slider", new Vector3(-2, 0, 0), Vector2.One, RigidbodyType2D.Kinematic, full: true);
            wall = Box(h, "wall", Vector3.Zero, Vector2.One);
        });
        h.Frame();
        Assert.Empty(slider.collisions);

        slider.transform.position = new Vector3(-0.5f, 0, 0); // overlapping by half
        h.Frames(30);
        // Thirty frames of overlap count as one contact; a report for each frame would give
        // thirty.
        Assert.Single(slider.collisions);
        Assert.Single(wall.collisions);

        // The boxes have to be apart for some steps, so that the old contact ends and the next
        // overlap, 0.2 deep, counts as a new one.
        slider.transform.position = new Vector3(-2, 0, 0);
        h.Frames(5);
        slider.transform.position = new Vector3(-0.8f, 0, 0);
        h.Frames(5);
        Assert.Equal(2, slider.collisions.Count);
        Assert.Equal(2, wall.collisions.Count);
    }

    [Fact]
    public void An_inactive_body_is_not_touched_until_it_is_shown()
    {
        Probe a = null, b = null;
        using var h = Harness.With(h =>
        {
            a = Box(h, "a", Vector3.Zero, Vector2.One, RigidbodyType2D.Kinematic, full: true);
            b = Box(h, "b", new Vector3(0.5f, 0, 0), Vector2.One, RigidbodyType2D.Kinematic);
            // The boxes already overlap by half, so only the inactive state keeps the contact from
            // being reported.
            b.gameObject.SetActive(false);
        });
        h.Frames(5);
        Assert.Empty(a.collisions);
        b.gameObject.SetActive(true);
        h.Frame();
        // Showing the body is enough to begin the contact, although neither body has moved.
        Assert.Single(a.collisions);
    }

    [Fact]
    public void A_dynamic_body_that_asks_is_not_reported_twice()
    {
        Probe crate = null, ground = null;
        using var h = Harness.With(h =>
        {
            ground = Box(h, "ground", Vector3.Zero, new Vector2(20, 1));
            // A dynamic body collides with static ground without the flag as well, so setting it
            // must not add a second report of the same contact.
            crate = Box(h, "crate", new Vector3(0, 2, 0), Vector2.One, RigidbodyType2D.Dynamic, full: true);
        });
        // The crate falls one unit in about 0.45 s, or 54 frames, and spends the rest lying on the
        // ground, where a repeated report would show up.
        h.Frames(120);
        Assert.Single(crate.collisions);
        Assert.Single(ground.collisions);
    }
}
