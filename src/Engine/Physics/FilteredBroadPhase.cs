using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TapTrials.Engine;

/// <summary>
/// The physics library's broad phase, except that a moved shape looks for partners only among
/// shapes its collision filter lets it meet. Many dropped items that pass through each other then
/// cost a step their number instead of its square. The pairs it hands on, and their order, are the
/// library's own less the ones its filter would throw away, so contacts and the solver are unchanged.
/// </summary>
internal sealed class FilteredBroadPhase : IBroadPhase
{
    const int None = -1;

    /// <summary>Shapes with one filter, in a tree of their own (the ids there are this tree's).</summary>
    sealed class Group
    {
        public readonly bool known;
        public readonly Category categories, collidesWith;
        public readonly short group;
        public readonly DynamicTree<int> tree = new();
        public Group(bool known, Category categories, Category collidesWith, short group) =>
            (this.known, this.categories, this.collidesWith, this.group) = (known, categories, collidesWith, group);
    }

    // Every shape is in the library's own tree under the library's own ids, so boxes, ray casts
    // and queries are exactly the library's; the groups' trees serve only the search for pairs.
    readonly DynamicTree<FixtureProxy> tree = new();
    readonly List<Group> groups = new();
    // A shape whose fixture is not set yet meets everything until it is.
    readonly Group unset = new(false, Category.All, Category.All, 0);
    Group?[] groupOf = new Group?[64];
    int[] localOf = new int[64];
    int[] moved = new int[64];
    int movedCount;
    (int a, int b)[] pairs = new (int, int)[64];
    int pairCount;
    int proxyCount;

    int queryProxy;
    AABB queryBox;
    // Set before each query of a group's tree.
    Group queryGroup = null!;
    readonly BroadPhaseQueryCallback found;

    public FilteredBroadPhase()
    {
        found = Found;
        groups.Add(unset);
    }

    public int ProxyCount => proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        Grow(id);
        tree.SetUserData(id, default); // a reused node may still name the shape it held before
        groupOf[id] = null;
        proxyCount++;
        BufferMove(id);
        File(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = None;
        Unfile(proxyId);
        proxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (!tree.MoveProxy(proxyId, ref aabb, displacement)) return;
        BufferMove(proxyId);
        // The group's tree holds the library's enlarged box, so it finds at least what the library would.
        tree.GetFatAABB(proxyId, out var fat);
        // Filed when it was added.
        groupOf[proxyId]!.tree.MoveProxy(localOf[proxyId], ref fat, AVec.Zero);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        tree.SetUserData(proxyId, proxy);
        File(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        tree.GetFatAABB(proxyIdA, out var a);
        tree.GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        foreach (var g in groups) g.tree.ShiftOrigin(newOrigin);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < movedCount; i++)
        {
            queryProxy = moved[i];
            if (queryProxy == None) continue;
            // A filter changed since the shape was filed: the library touches the shape when it does.
            File(queryProxy);
            tree.GetFatAABB(queryProxy, out queryBox);
            // Filed just above.
            var mine = groupOf[queryProxy]!;
            foreach (var g in groups)
            {
                if (!MayMeet(mine, g)) continue;
                queryGroup = g;
                g.tree.Query(found, ref queryBox);
            }
        }
        movedCount = 0;
        // The library's order: by the larger id, then the smaller; each pair once.
        Array.Sort(pairs, 0, pairCount, PairOrder.Instance);
        for (int i = 0; i < pairCount;)
        {
            var (a, b) = pairs[i];
            callback(a, b);
            for (i++; i < pairCount && pairs[i] == (a, b); i++) { }
        }
    }

    bool Found(int local)
    {
        int other = queryGroup.tree.GetUserData(local);
        if (other == queryProxy) return true;
        // Only what the library's own tree would have found.
        tree.GetFatAABB(other, out var box);
        if (!AABB.TestOverlap(ref box, ref queryBox)) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount++] = other < queryProxy ? (other, queryProxy) : (queryProxy, other);
        return true;
    }

    /// <summary>The library's filter, over groups: false only where it would reject every pair between them.</summary>
    static bool MayMeet(Group a, Group b)
    {
        if (!a.known || !b.known) return true;
        if (a.group == b.group && a.group != 0) return a.group > 0;
        return (a.collidesWith & b.categories) != 0 && (a.categories & b.collidesWith) != 0;
    }

    /// <summary>Puts a shape in the group of its fixture's filter, moving it there if the filter changed.</summary>
    void File(int id)
    {
        var f = tree.GetUserData(id).Fixture;
        var want = f == null ? unset : GroupFor(f.CollisionCategories, f.CollidesWith, f.CollisionGroup);
        if (groupOf[id] == want) return;
        Unfile(id);
        tree.GetFatAABB(id, out var fat);
        localOf[id] = want.tree.AddProxy(ref fat);
        want.tree.SetUserData(localOf[id], id);
        groupOf[id] = want;
    }

    void Unfile(int id)
    {
        if (groupOf[id] is not { } g) return;
        g.tree.RemoveProxy(localOf[id]);
        groupOf[id] = null;
    }

    Group GroupFor(Category categories, Category collidesWith, short group)
    {
        foreach (var g in groups)
            if (g.known && g.categories == categories && g.collidesWith == collidesWith && g.group == group) return g;
        var made = new Group(true, categories, collidesWith, group);
        groups.Add(made);
        return made;
    }

    void BufferMove(int id)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = id;
    }

    void Grow(int id)
    {
        if (id < groupOf.Length) return;
        int size = Math.Max(groupOf.Length * 2, id + 1);
        Array.Resize(ref groupOf, size);
        Array.Resize(ref localOf, size);
    }

    sealed class PairOrder : IComparer<(int a, int b)>
    {
        public static readonly PairOrder Instance = new();
        public int Compare((int a, int b) x, (int a, int b) y) => x.b != y.b ? x.b.CompareTo(y.b) : x.a.CompareTo(y.a);
    }
}
