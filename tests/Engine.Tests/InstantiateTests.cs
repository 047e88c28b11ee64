/*
 * Checks what GameObject.Instantiate does to the references, poses, tags, active flags and
 * lifecycle calls of a copied tree. Several tests build the same enemy tree as a template, copy
 * it, and compare copy and source through a Linker, whose fields point both into the tree and out
 * of it. The harness logs the probes' lifecycle calls by frame, which shows which tree woke and
 * when. It has to exist before the tree is built, because the probes write to its log. The last
 * test covers lookup by name instead of copying.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>Holds references of every kind a copy has to remap.</summary>
sealed class Linker : Component
{
    public GameObject self;
    public GameObject child;
    public Transform grandchild;
    public Probe childProbe;
    /// <summary>
    /// Points at an object that is not part of the copied tree, so the copy has to hold the very
    /// same reference rather than a remapped one.
    /// </summary>
    public GameObject outside;
    public Probe outsideProbe;
}

public sealed class InstantiateTests
{
    /// <summary>enemy (Linker, Probe) > gun (Probe, tag Weapon) > muzzle (Probe); enemy > shield (inactive, Probe).</summary>
    static GameObject Enemy(Harness h, GameObject outside = null)
    {
        // The parts are made as templates and so do not wake by themselves; lifecycle entries in
        // the log come from the copies.
        var root = GameObject.CreateTemplate("enemy");
        root.AddComponent(new Probe(h.log, "enemy"));
        var gun = GameObject.CreateTemplate("gun");
        gun.tag = "Weapon";
        gun.transform.SetParent(root.transform);
        gun.transform.localPosition = new Vector3(1, 0, 0);
        // The quarter turn makes the muzzle's local x point along the enemy's y. The muzzle
        // therefore sits at (1, 0) + (0, 0.5) = (1, 0.5) from the root, and a copy that lost the
        // rotation would put it at (1.5, 0).
        gun.transform.localRotation = 90;
        var gunProbe = gun.AddComponent(new Probe(h.log, "gun"));
        var muzzle = GameObject.CreateTemplate("muzzle");
        muzzle.transform.SetParent(gun.transform);
        muzzle.transform.localPosition = new Vector3(0.5f, 0, 0);
        muzzle.AddComponent(new Probe(h.log, "muzzle"));
        var shield = GameObject.CreateTemplate("shield");
        shield.transform.SetParent(root.transform);
        // The copy has to take over this flag too: a shield that came out active would wake and
        // log an Awake.
        shield.SetActive(false);
        shield.AddComponent(new Probe(h.log, "shield"));
        var link = root.AddComponent<Linker>();
        // The links are filled in last, when the parts they name exist.
        link.self = root;
        link.child = gun;
        link.grandchild = muzzle.transform;
        link.childProbe = gunProbe;
        link.outside = outside;
        // Stays null when the caller passes no outside object.
        link.outsideProbe = outside?.GetComponent<Probe>();
        return root;
    }

    [Fact]
    public void CopyOfATemplate_RemapsInnerReferences_KeepsOuterOnes_AndWakesOnlyTheCopy()
    {
        Probe hub = null;
        using var h = Harness.With(h => hub = h.Object("hub"));
        var template = Enemy(h, hub.gameObject);
        // Lets the hub wake and start in frame 1, so that frame 2 holds no hook of its own but
        // Update.
        h.Frame();

        var copy = GameObject.Instantiate(template, new Vector3(3, 4, 0), 0);
        var link = copy.GetComponent<Linker>();
        var gun = copy.FindChild("gun");
        var muzzle = copy.FindChild("muzzle");

        Assert.NotSame(template, copy);
        Assert.False(copy.isTemplate);
        Assert.Same(copy, link.self);
        Assert.Same(gun, link.child);
        Assert.Same(muzzle.transform, link.grandchild);
        Assert.Same(gun.GetComponent<Probe>(), link.childProbe);
        Assert.Same(hub.gameObject, link.outside);
        Assert.Same(hub, link.outsideProbe);
        // Rules out a shared child: the checks above would also hold if the copy had simply taken
        // over the template's own gun.
        Assert.NotSame(template.FindChild("gun"), gun);
        Assert.Equal("Weapon", gun.tag);
        Assert.False(copy.FindChild("shield").activeSelf);

        // The template stays as it was.
        var original = template.GetComponent<Linker>();
        Assert.Same(template, original.self);
        Assert.Same(template.FindChild("gun"), original.child);
        Assert.True(template.isTemplate);

        // The root stands unturned at (3, 4), so the gun is at (3 + 1, 4) and the turned gun
        // carries the muzzle half a unit up, to y 4.5.
        Approx.Equal(new Vector3(4, 4, 0), gun.transform.position);
        Approx.Angle(90, gun.transform.rotation);
        Approx.Equal(new Vector3(4, 4.5f, 0), muzzle.transform.position);

        h.Frame();
        // A count of one shows that the copy woke and the template did not; two would mean that
        // both had.
        Assert.Equal(1, h.Count("enemy.Awake"));
        Assert.Equal(1, h.Count("gun.Awake"));
        Assert.Equal(1, h.Count("muzzle.Awake"));
        Assert.Equal(0, h.Count("shield.Awake"));
        // The new components start before any Update of the frame, and updates then follow
        // creation order, so the older hub comes first. The Linker logs nothing and the inactive
        // shield is absent.
        Assert.Equal(["enemy.Start", "gun.Start", "muzzle.Start", "hub.Update", "enemy.Update", "gun.Update", "muzzle.Update"], h.In(2));
    }

    [Fact]
    public void TwoCopies_PointAtThemselvesNotAtEachOther()
    {
        using var h = Harness.With(_ => { });
        var template = Enemy(h);
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);

        // If the table of replaced references outlived the first copy, b's link could name a's
        // gun; each link must match its own tree.
        Assert.Same(a.FindChild("gun"), a.GetComponent<Linker>().child);
        Assert.Same(b.FindChild("gun"), b.GetComponent<Linker>().child);
        Assert.NotSame(a.FindChild("gun"), b.FindChild("gun"));
    }

    [Fact]
    public void CopyOfALiveObject_KeepsItsWorldPoseAndRemapsToTheCopy()
    {
        GameObject source = null;
        using var h = Harness.With(h =>
        {
            var holder = new GameObject("holder");
            holder.transform.position = new Vector3(5, 0, 0);
            holder.transform.rotation = 90;
            source = new GameObject("source");
            source.transform.SetParent(holder.transform);
            // This is a world position. Under a holder at (5, 0) turned by 90° it equals the local
            // position (2, 0), so a copy that took over local values without the parent would land
            // at (2, 0) instead of (5, 2).
            source.transform.position = new Vector3(5, 2, 0);
            var part = new GameObject("part");
            part.transform.SetParent(source.transform);
            var link = source.AddComponent<Linker>();
            link.self = source;
            link.child = part;
            link.outside = holder;
        });
        h.Frame();

        var copy = GameObject.Instantiate(source);

        Assert.Null(copy.transform.parent);
        Approx.Equal(new Vector3(5, 2, 0), copy.transform.position);
        var link = copy.GetComponent<Linker>();
        Assert.Same(copy, link.self);
        Assert.Same(copy.FindChild("part"), link.child);
        // The holder lies outside the source's tree although it is its parent, so the link to it
        // is kept as it is.
        Assert.Same(h.engine.FindAnyObject("holder"), link.outside);
        Assert.Same(source, source.GetComponent<Linker>().self);
    }

    /// <summary>
    /// Each row gives the parent's position, rotation and scale. The turned rows scale x and y
    /// alike; the uneven scale (2, 3) comes with a parent that is not turned.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Parents => new()
    {
        { new Vector3(0, 0, 0), 0f, new Vector3(1, 1, 1) },
        { new Vector3(2, 1, 0), 90f, new Vector3(2, 2, 1) },
        { new Vector3(-3, 4, 0), 210f, new Vector3(0.5f, 0.5f, 1) },
        { new Vector3(1, -2, 0), 0f, new Vector3(2, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void CopyUnderAParent_LandsOnTheWorldPoseAsked(Vector3 parentPos, float parentRot, Vector3 parentScale)
    {
        GameObject parent = null;
        using var h = Harness.With(h =>
        {
            parent = new GameObject("parent");
            parent.transform.position = parentPos;
            parent.transform.rotation = parentRot;
            parent.transform.localScale = parentScale;
        });
        var template = Enemy(h);

        // The pose is given in world space, so the local one has to undo the parent. For the
        // second row, (5, 6) - (2, 1) = (3, 5), turned back by 90° is (5, -3), and halved is (2.5,
        // -1.5), with a local rotation of 30 - 90 = -60.
        var copy = GameObject.Instantiate(template, new Vector3(5, 6, 0), 30, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Approx.Equal(new Vector3(5, 6, 0), copy.transform.position);
        Approx.Angle(30, copy.transform.rotation);
        // The template is unscaled, so the world scale of the copy is just the parent's.
        Approx.Equal(new Vector3(parentScale.X, parentScale.Y, 1), copy.transform.lossyScale);
        // The gun keeps its place on the copy.
        var expectedGun = copy.transform.TransformPoint(new Vector2(1, 0));
        Approx.Equal(expectedGun, copy.FindChild("gun").transform.position.Xy());
    }

    [Fact]
    public void CopyUnderAParentWithoutAPose_KeepsTheTemplatesLocalPose()
    {
        GameObject parent = null;
        using var h = Harness.With(h =>
        {
            parent = new GameObject("parent");
            parent.transform.position = new Vector3(2, 1, 0);
            parent.transform.rotation = 90;
        });
        var template = GameObject.CreateTemplate("t");
        template.transform.localPosition = new Vector3(1, 0, 0);
        template.transform.localRotation = 10;

        var copy = GameObject.Instantiate(template, parent.transform);

        Approx.Equal(new Vector3(1, 0, 0), copy.transform.localPosition);
        // Without a given pose the local values stay and the world pose follows from the parent:
        // (1, 0) turned by 90° is (0, 1), added to (2, 1) gives (2, 2), and the angles add up to
        // 90 + 10 = 100.
        Approx.Equal(new Vector3(2, 2, 0), copy.transform.position);
        Approx.Angle(100, copy.transform.rotation);
    }

    [Fact]
    public void CopiesMadeWhileASceneIsBuilt_WakeWholeWithTheScene()
    {
        using var h = new Harness();
        var template = Enemy(h);
        // The copy is made inside the scene's build function, where waking is held back until the
        // whole scene stands.
        h.Scene("Main", _ => GameObject.Instantiate(template)).Boot();
        h.Frame();

        // Waking belongs to frame 0, before the first frame runs, with each object's OnEnable
        // directly after its own Awake and parents before children. Start waits for frame 1.
        Assert.Equal(["enemy.Awake", "enemy.OnEnable", "gun.Awake", "gun.OnEnable", "muzzle.Awake", "muzzle.OnEnable"], h.In(0));
        Assert.Equal(["enemy.Start", "gun.Start", "muzzle.Start", "enemy.Update", "gun.Update", "muzzle.Update"], h.In(1));
    }

    [Fact]
    public void FindingAnObjectByName_PrefersOneThatIsActive()
    {
        GameObject shown = null, hidden = null;
        using var h = Harness.With(_ =>
        {
            // The hidden object is made first, so a search that took the first match in creation
            // order would return the wrong one.
            hidden = new GameObject("spoon");
            hidden.SetActive(false);
            shown = new GameObject("spoon");
        });
        Assert.Same(shown, h.engine.FindAnyObject("spoon"));
        // With both inactive there is no active match to prefer, and the search falls back to the
        // inactive object made first instead of returning null.
        shown.SetActive(false);
        Assert.Same(hidden, h.engine.FindAnyObject("spoon"));
    }
}
