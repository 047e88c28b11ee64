/*
 * Checks the collision filter twice: as a plain yes or no from Collider2D.Meet, and as its effect
 * on bodies in a running simulation. A pair meets only if each shape's category is in the other's
 * mask. The simulated test builds its bodies with Box, runs 30 frames, then reads positions and
 * the collisions each Probe recorded.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class CollisionCategoryTests
{
    /// <summary>
    /// Items is bit 1 (value 2), and AllButItems clears that bit: 2 &amp; AllButItems is 0, so two
    /// items refuse each other, while category 1 still passes the mask.
    /// </summary>
    const int Items = 1 << 1, Everything = Collider2D.AllCategories, AllButItems = Collider2D.AllCategories & ~Items;

    [Theory]
    [InlineData(1, Everything, 1, Everything, true)]          // the defaults meet
    [InlineData(Items, AllButItems, Items, AllButItems, false)] // two items pass through each other
    [InlineData(Items, AllButItems, 1, Everything, true)]     // an item meets a plain body
    [InlineData(Items, Everything, 1, AllButItems, false)]    // either side may refuse
    [InlineData(0, Everything, 1, Everything, false)]         // in no category: meets nothing
    public void Shapes_meet_only_when_each_is_in_a_category_the_other_collides_with(int catA, int maskA, int catB, int maskB, bool meet)
    {
        var a = new BoxCollider2D { collisionCategories = catA, collidesWith = maskA };
        var b = new BoxCollider2D { collisionCategories = catB, collidesWith = maskB };
        Assert.Equal(meet, Collider2D.Meet(a, b));
        // The answer must not depend on which shape comes first.
        Assert.Equal(meet, Collider2D.Meet(b, a));
    }

    static Probe Box(Harness h, string name, Vector3 at, RigidbodyType2D type, int category, int mask)
    {
        var p = h.Object(name, at);
        var rb = p.gameObject.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        // Without gravity, only contacts can move the bodies.
        rb.gravityScale = 0;
        var box = p.gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 1);
        box.collisionCategories = category;
        box.collidesWith = mask;
        return p;
    }

    [Theory]
    [InlineData(1, Everything, true)]
    [InlineData(Items, AllButItems, false)]
    public void Overlapping_bodies_push_apart_only_when_their_categories_meet(int category, int mask, bool pushed)
    {
        Probe a = null, b = null, catcher = null;
        using var h = Harness.With(h =>
        {
            a = Box(h, "a", new Vector3(0, 0, 0), RigidbodyType2D.Dynamic, category, mask);
            // Unit boxes 0.5 apart overlap by half. Unpushed they stay at 0.5, below the 0.6
            // checked later; pushed they move towards 1.
            b = Box(h, "b", new Vector3(0.5f, 0, 0), RigidbodyType2D.Dynamic, category, mask);
            // Whatever the items do among themselves, the catcher still meets them.
            catcher = Box(h, "catcher", new Vector3(0, -0.9f, 0), RigidbodyType2D.Kinematic, 1, Everything);
        });
        h.Frames(30);

        Assert.Equal(pushed, b.transform.position.X - a.transform.position.X > 0.6f);
        // One entry after 30 frames, not 30: a lasting contact is recorded once.
        Assert.Equal(pushed ? 1 : 0, a.collisions.Count(c => c.gameObject == b.gameObject));
        Assert.Contains(catcher.collisions, c => c.gameObject == a.gameObject);
        Assert.Contains(catcher.collisions, c => c.gameObject == b.gameObject);
    }
}
