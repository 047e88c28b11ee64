/*
 * Holds FilteredBroadPhase to the behaviour of the physics library's DynamicTreeBroadPhase by
 * replaying one seeded random script in two separate worlds and comparing a text record of each
 * step. Play runs the script: it fills a Scene through Add, then on each step draws an event,
 * nudges some bodies, steps the world and writes down contacts and poses. Both replays must
 * consume random numbers in the same order, so a draw may depend only on the seed and on state the
 * two worlds have in common. Two smaller tests cover a filter changed on overlapping bodies and
 * count the pairs that UpdatePairs offers.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TapTrials.Engine.Tests;

/// <summary>
/// The engine's broad phase against the library's own, run side by side on the same crowded
/// scene: the contacts (and their order) and every body's pose must come out identical.
/// </summary>
public sealed class FilteredBroadPhaseTests
{
    // Filters as the game uses them, and the library's groups, which override categories.
    static readonly (Category cat, Category with, short group)[] Filters =
    {
        (Category.Cat1, Category.All, 0),
        (Category.Cat2, Category.All & ~Category.Cat2, 0),
        (Category.Cat2, Category.All & ~Category.Cat2, 0),
        (Category.Cat3, Category.Cat1, 0),
        (Category.Cat1, Category.All, -1),
        (Category.Cat2, Category.All & ~Category.Cat2, 1),
        (Category.None, Category.All, 0),
    };

    /// <summary>
    /// The list is kept in step with the world by hand: Add appends to both and the removal event
    /// takes from both. Random picks index into it, so its order is part of the replay.
    /// </summary>
    sealed class Scene
    {
        public readonly World world;
        public readonly List<Body> bodies = new();
        public Scene(World world) => this.world = world;
    }

    /// <summary>
    /// Positions fall in a 4 × 4 square around the origin, small enough for 40 bodies to overlap
    /// often. The order of the draws is type, x, y, shape, radius, filter; changing it changes the
    /// story told by each seed.
    /// </summary>
    static void Add(Scene s, Random r, int tag)
    {
        // Of the six outcomes, 0 is static, 1 is kinematic and 2 to 5 are dynamic, so about two
        // thirds of the bodies can fall and collide.
        var type = (r.Next(6)) switch { 0 => BodyType.Static, 1 => BodyType.Kinematic, _ => BodyType.Dynamic };
        var b = s.world.CreateBody(new AVec((float)(r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 4 - 2)), 0, type);
        // Only a circle draws a radius (0.3 to 0.6). The uneven number of draws does no harm,
        // because both replays choose the same shape here.
        var f = r.Next(2) == 0 ? b.CreateCircle(0.3f + (float)r.NextDouble() * 0.3f, 1) : b.CreateRectangle(0.5f, 0.4f, 1, AVec.Zero);
        var (cat, with, group) = Filters[r.Next(Filters.Length)];
        f.CollisionCategories = cat;
        f.CollidesWith = with;
        f.CollisionGroup = group;
        // The same number goes on fixture and body, since contacts are written by fixture and
        // poses by body. Object references could not be compared between two worlds.
        f.Tag = tag;
        b.Tag = tag;
        s.bodies.Add(b);
    }

    /// <summary>Plays the same random story in a world; returns what was seen after every step.</summary>
    static List<string> Play(Func<World> make, int seed)
    {
        var s = new Scene(make());
        var r = new Random(seed);
        // Tags only count up and are not reused after a removal, so a later body cannot pass for
        // an earlier one in the record.
        int tags = 0;
        for (int i = 0; i < 40; i++) Add(s, r, tags++);
        var seen = new List<string>();
        for (int step = 0; step < 240; step++)
        {
            // Events 0, 1 and 2 remove, add and refilter; 3 to 9 leave the scene alone. With no
            // bodies left, cases 0 and 2 fail their guard and draw nothing more.
            switch (r.Next(10))
            {
                case 0 when s.bodies.Count > 0:
                    var gone = s.bodies[r.Next(s.bodies.Count)];
                    s.world.Remove(gone);
                    s.bodies.Remove(gone);
                    break;
                case 1:
                    Add(s, r, tags++);
                    break;
                case 2 when s.bodies.Count > 0:
                    // A filter changed on a body already in the world.
                    var f = s.bodies[r.Next(s.bodies.Count)].FixtureList[0];
                    var (cat, with, group) = Filters[r.Next(Filters.Length)];
                    f.CollisionCategories = cat;
                    f.CollidesWith = with;
                    f.CollisionGroup = group;
                    break;
            }
            // Items moved by code, as the falling items are.
            foreach (var b in s.bodies)
                if (r.Next(3) == 0) b.SetTransform(b.Position + new AVec((float)(r.NextDouble() - 0.5) * 0.2f, -0.05f), b.Rotation);
            s.world.Step(1f / 120f);
            var line = new System.Text.StringBuilder();
            // The list is circular and its head is a sentinel, not a contact: the walk starts at
            // Next and ends on coming back to the head. Writing contacts in walking order makes a
            // difference in order alone fail the test.
            for (var c = s.world.ContactList.Next; c != s.world.ContactList; c = c.Next)
                line.Append($"{c.FixtureA.Tag}-{c.FixtureB.Tag}{(c.IsTouching ? "*" : "")} ");
            line.Append('|');
            // The R format gives enough digits to restore the exact float, so poses that differ in
            // the last bit give different text.
            foreach (var b in s.bodies) line.Append($" {b.Tag}:{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R}");
            seen.Add(line.ToString());
        }
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Contacts_and_poses_are_the_librarys_own_step_by_step(int seed)
    {
        var library = Play(() => new World(new DynamicTreeBroadPhase()) { Gravity = new AVec(0, -9.81f) }, seed);
        var ours = Play(() => new World(new FilteredBroadPhase()) { Gravity = new AVec(0, -9.81f) }, seed);
        Assert.Contains(library, l => l.Contains('*')); // the scene does touch
        // Comparing in step order reports the first step that differs, before the error spreads
        // into later ones.
        for (int i = 0; i < library.Count; i++)
            Assert.True(library[i] == ours[i], $"step {i}:\nlibrary {library[i]}\nours    {ours[i]}");
    }

    [Fact]
    public void Two_items_made_to_meet_by_a_changed_filter_touch_as_soon_as_the_library_would_let_them()
    {
        var world = new World(new FilteredBroadPhase()) { Gravity = AVec.Zero };
        // ToArray runs the lazy query here, so both bodies are in the world before the first step.
        // The circles have radius 0.5 and centres 0.2 apart, so they overlap from the start and
        // only the filter keeps them apart.
        var items = Enumerable.Range(0, 2).Select(i =>
        {
            var f = world.CreateBody(new AVec(i * 0.2f, 0), 0, BodyType.Dynamic).CreateCircle(0.5f, 1);
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.All & ~Category.Cat2;
            return f;
        }).ToArray();
        world.Step(1f / 120f);
        Assert.Equal(0, world.ContactCount);
        // Both sides must accept: item 0 now collides with everything, and item 1 excludes only
        // Cat2, so it takes Cat1. Neither body moves, so the pair has to be found through the
        // filter change alone.
        items[0].CollisionCategories = Category.Cat1;
        items[0].CollidesWith = Category.All;
        // Found at the end of the next step, as the library finds new pairs; touching from the one after.
        world.Step(1f / 120f);
        world.Step(1f / 120f);
        Assert.Equal(1, world.ContactCount);
        Assert.True(world.ContactList.Next.IsTouching);
    }

    [Fact]
    public void Shapes_that_pass_through_each_other_are_never_offered_as_a_pair()
    {
        var phase = new FilteredBroadPhase();
        var world = new World(phase);
        var offered = 0;
        // The filter is set after the circle is created, so pairs must be judged by the later
        // values and not by those the fixture was born with.
        Fixture Item(float x, Category cat, Category with)
        {
            var b = world.CreateBody(new AVec(x, 0), 0, BodyType.Dynamic);
            var f = b.CreateCircle(0.5f, 1);
            f.CollisionCategories = cat;
            f.CollidesWith = with;
            return f;
        }
        // A hundred items piled in one place, and one catcher among them.
        for (int i = 0; i < 100; i++) Item(i * 0.001f, Category.Cat2, Category.All & ~Category.Cat2);
        Item(0, Category.Cat1, Category.All);
        phase.UpdatePairs((a, b) =>
        {
            offered++;
            var fa = phase.GetProxy(a).Fixture; var fb = phase.GetProxy(b).Fixture;
            Assert.True(fa.CollisionCategories != fb.CollisionCategories, "two items offered as a pair");
        });
        // All 101 circles overlap, which without filtering would make 101 × 100 / 2 = 5050 pairs.
        // Only the catcher with each of the 100 items may remain.
        Assert.Equal(100, offered);
    }
}
