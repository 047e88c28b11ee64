using System.Collections.Generic;
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TapTrials.Engine;

/// <summary>
/// The engine's 2D physics over Aether: fixed steps with an accumulator (at most
/// <see cref="maxStepsPerFrame"/> a frame). Before a step, poses written by code go to the bodies
/// (kinematic bodies are driven there by velocity so they push what they touch); after it, dynamic
/// bodies write their pose back. Contacts that began during a step are collected while the world
/// is locked and delivered afterwards, if both sides are still alive.
/// </summary>
public sealed class PhysicsWorld
{
    sealed class Entry
    {
        public required GameObject obj;
        public Body? body;
        public Rigidbody2D? rb;
        public readonly List<Collider2D> colliders = new(1);
        public bool dirty = true;
        public Vector2 lastPos;
        public float lastRot;
        public Vector2 lastScale;
        public bool kinematicMoved;
        public int overlapPass;
    }

    readonly GameEngine engine;
    World world;
    readonly Dictionary<GameObject, Entry> entries = new();
    readonly List<Entry> order = new();
    readonly List<(Fixture a, Fixture b, Vector2 va, Vector2 vb)> begun = new();
    // Bodies asking for contacts the library does not report (kinematic or static against
    // kinematic or static), refilled each step, and the collider pairs overlapping after the last one.
    readonly List<Entry> fullContacts = new();
    HashSet<(Collider2D, Collider2D)> touching = new(), touchingNow = new();
    int overlapPass;
    float accumulator;
    /// <summary>Frame time not yet stepped (under one step); a replay puts back what its attempt started with.</summary>
    public float carriedTime { get => accumulator; set => accumulator = value; }
    Collider2D? pointerTarget;
    Vector2 gravityValue = new(0, -9.81f);

    public int maxStepsPerFrame = 8;
    public float fixedStep;
    public int stepCount { get; private set; }

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        fixedStep = engine.options.fixedStep;
        world = NewWorld();
        world.ContactManager.BeginContact = OnBeginContact;
    }

    // Shapes meet partners only where their filters allow: items that pass through each other stay cheap.
    World NewWorld() => new(new FilteredBroadPhase()) { Gravity = new AVec(gravityValue.X, gravityValue.Y) };

    public Vector2 gravity
    {
        get => gravityValue;
        set { gravityValue = value; world.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>
    /// Starts the library's world afresh, every body built anew from its object when next needed:
    /// a level played from its start then steps exactly as it did before, whatever ran between.
    /// </summary>
    public void Restart()
    {
        world = NewWorld();
        world.ContactManager.BeginContact = OnBeginContact;
        foreach (var e in order)
        {
            e.body = null;
            e.dirty = true;
            e.kinematicMoved = false;
            if (e.rb != null) e.rb.body = null;
        }
        begun.Clear();
        fullContacts.Clear();
        touching.Clear();
        touchingNow.Clear();
    }

    /// <summary>The underlying world, for benchmarks that compare against it.</summary>
    internal World raw => world;
    public int bodyCount => order.Count;

    bool OnBeginContact(Contact contact)
    {
        // Velocities now, before the solver has taken the impact out of them.
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        begun.Add((contact.FixtureA, contact.FixtureB, new Vector2(va.X, va.Y), new Vector2(vb.X, vb.Y)));
        return true;
    }

    // Registration ---------------------------------------------------------------------------------

    Entry EntryOf(GameObject o)
    {
        if (!entries.TryGetValue(o, out var e))
        {
            e = new Entry { obj = o };
            entries[o] = e;
            order.Add(e);
        }
        return e;
    }

    internal void Add(Collider2D c) { var e = EntryOf(c.gameObject); e.colliders.Add(c); e.dirty = true; }
    internal void Add(Rigidbody2D rb) { var e = EntryOf(rb.gameObject); e.rb = rb; e.dirty = true; }

    internal void Remove(Collider2D c)
    {
        if (!entries.TryGetValue(c.gameObject, out var e)) return;
        e.colliders.Remove(c);
        e.dirty = true;
        if (pointerTarget == c) pointerTarget = null;
        DropIfEmpty(e);
    }

    internal void Remove(Rigidbody2D rb)
    {
        if (!entries.TryGetValue(rb.gameObject, out var e)) return;
        if (e.rb == rb) { e.rb = null; rb.body = null; }
        e.dirty = true;
        DropIfEmpty(e);
    }

    void DropIfEmpty(Entry e)
    {
        if (e.colliders.Count > 0 || e.rb != null) return;
        if (e.body != null) { world.Remove(e.body); e.body = null; }
        entries.Remove(e.obj);
        order.Remove(e);
    }

    internal void MarkDirty(GameObject o) { if (entries.TryGetValue(o, out var e)) e.dirty = true; }

    internal static void Configure(Fixture f, Collider2D c)
    {
        f.IsSensor = c.isTrigger;
        f.Friction = c.friction;
        f.Restitution = c.bounciness;
        f.Tag = c;
        f.CollisionCategories = (Category)c.collisionCategories;
        f.CollidesWith = (Category)c.collidesWith;
    }

    // Stepping ------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (order.Count == 0 || dt <= 0) return;
        // Levels not being played keep their bodies; with none of them active there is nothing to step.
        if (!AnyActive())
        {
            accumulator = 0;
            return;
        }
        accumulator += dt;
        int due = Math.Min(maxStepsPerFrame, (int)((accumulator + 1e-7f) / fixedStep));
        int steps = 0;
        while (steps < due)
        {
            accumulator -= fixedStep;
            steps++;
            // A pose code set this frame is reached over all of the frame's steps, not the first.
            SyncToBodies(due - steps + 1);
            begun.Clear();
            world.Step(fixedStep);
            stepCount++;
            SyncFromBodies(steps == due);
            if (fullContacts.Count > 0) FindKinematicContacts();
            else if (touching.Count > 0) touching.Clear();
            Deliver();
        }
        if (steps == maxStepsPerFrame) accumulator = 0; // a long frame is not caught up later
    }

    bool AnyActive()
    {
        for (int i = 0; i < order.Count; i++)
            if (order[i].obj.activeInHierarchy) return true;
        return false;
    }

    void SyncToBodies(int stepsLeft)
    {
        fullContacts.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (e.rb != null && e.rb.useFullKinematicContacts) fullContacts.Add(e);
            bool active = e.obj.activeInHierarchy && !e.obj.isDestroyed && (e.rb == null || (e.rb.enabled && e.rb.simulated));
            if (!active)
            {
                // Bodies of objects that are switched off wait untouched; they are built when first needed.
                if (e.body != null && e.body.Enabled) e.body.Enabled = false;
                continue;
            }
            var t = e.obj.transform;
            var pos3 = t.position;
            var pos = new Vector2(pos3.X, pos3.Y);
            var rot = t.rotation;
            var scl3 = t.lossyScale;
            var scale = new Vector2(scl3.X, scl3.Y);
            bool shapeChanged = e.dirty || scale != e.lastScale || (e.rb != null && e.rb.dirty);
            foreach (var c in e.colliders) if (c.shapeDirty) { shapeChanged = true; c.shapeDirty = false; }
            if (e.body == null || shapeChanged) Rebuild(e, pos, rot, scale);
            if (e.body == null) continue;
            if (e.body.Enabled != active) e.body.Enabled = active;
            if (!active) continue;
            var type = e.rb?.bodyType ?? RigidbodyType2D.Static;
            bool moved = pos != e.lastPos || MathF.Abs(Angles.DeltaAngle(rot, e.lastRot)) > 1e-4f;
            if (type == RigidbodyType2D.Dynamic)
            {
                if (moved)
                {
                    e.body.SetTransform(new AVec(pos.X, pos.Y), rot * Angles.Deg2Rad);
                    // A resting body asleep would not look at its contacts: one moved by code must.
                    e.body.Awake = true;
                }
                // Only a body with a rigidbody is dynamic.
                var rb = e.rb!;
                if (rb.pendingImpulse != Vector2.Zero) { e.body.ApplyLinearImpulse(new AVec(rb.pendingImpulse.X, rb.pendingImpulse.Y)); rb.pendingImpulse = Vector2.Zero; }
                // A body built ignoring gravity gets all of it here; otherwise only the part past 1.
                var g = gravityValue * (e.body.IgnoreGravity ? rb.gravityScale : rb.gravityScale - 1f);
                var force = rb.pendingForce + (g != Vector2.Zero ? g * e.body.Mass : Vector2.Zero);
                if (force != Vector2.Zero) e.body.ApplyForce(new AVec(force.X, force.Y));
                rb.pendingForce = Vector2.Zero;
            }
            else if (type == RigidbodyType2D.Kinematic)
            {
                var bp = e.body.Position;
                float turn = Angles.DeltaAngle(e.body.Rotation * Angles.Rad2Deg, rot);
                if (moved || (e.kinematicMoved && (MathF.Abs(pos.X - bp.X) > 1e-6f || MathF.Abs(pos.Y - bp.Y) > 1e-6f || MathF.Abs(turn) > 1e-4f)))
                {
                    // Drive it to the pose code asked for, so bodies it touches are pushed and carried.
                    float span = fixedStep * stepsLeft;
                    e.body.LinearVelocity = new AVec((pos.X - bp.X) / span, (pos.Y - bp.Y) / span);
                    e.body.AngularVelocity = turn * Angles.Deg2Rad / span;
                    e.kinematicMoved = true;
                }
                else if (e.kinematicMoved)
                {
                    e.body.LinearVelocity = AVec.Zero;
                    e.body.AngularVelocity = 0;
                    e.kinematicMoved = false;
                }
                e.lastPos = pos; e.lastRot = rot;
            }
            else if (moved)
            {
                e.body.SetTransform(new AVec(pos.X, pos.Y), rot * Angles.Deg2Rad);
                e.lastPos = pos; e.lastRot = rot;
            }
        }
    }

    void Rebuild(Entry e, Vector2 pos, float rot, Vector2 scale)
    {
        e.dirty = false;
        if (e.rb != null) e.rb.dirty = false;
        var keepVel = e.body != null ? e.body.LinearVelocity : AVec.Zero;
        var keepAng = e.body?.AngularVelocity ?? 0f;
        bool hadBody = e.body != null;
        if (e.body != null) { world.Remove(e.body); e.body = null; }
        bool any = false;
        foreach (var c in e.colliders) if (c.enabled && !c.destroyed) { any = true; break; }
        if (!any && e.rb == null) return;
        var type = e.rb?.bodyType ?? RigidbodyType2D.Static;
        var bt = type switch { RigidbodyType2D.Dynamic => BodyType.Dynamic, RigidbodyType2D.Kinematic => BodyType.Kinematic, _ => BodyType.Static };
        var body = world.CreateBody(new AVec(pos.X, pos.Y), rot * Angles.Deg2Rad, bt);
        body.Tag = e;
        foreach (var c in e.colliders)
            if (c.enabled && !c.destroyed) c.AddFixtures(body, scale, Vector2.Zero);
        if (e.rb != null)
        {
            var rb = e.rb;
            body.IgnoreGravity = rb.gravityScale != 1f; // other scales are applied as a force each step
            body.LinearDamping = rb.linearDamping;
            body.AngularDamping = rb.angularDamping;
            body.FixedRotation = rb.freezeRotation;
            body.IsBullet = rb.isBullet;
            if (type == RigidbodyType2D.Dynamic && rb.mass > 0)
            {
                if (body.FixtureList.Count == 0) body.Mass = rb.mass;
                else
                {
                    float m = body.Mass;
                    if (m > 0) foreach (var f in body.FixtureList) f.Shape.Density *= rb.mass / m;
                    body.ResetMassData();
                }
            }
            rb.body = body;
            if (hadBody) { body.LinearVelocity = keepVel; body.AngularVelocity = keepAng; }
            else rb.ApplyPending();
        }
        e.body = body;
        e.lastPos = pos; e.lastRot = rot; e.lastScale = scale;
    }

    void SyncFromBodies(bool lastOfFrame)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (e.body == null || !e.body.Enabled) continue;
            var type = e.rb?.bodyType ?? RigidbodyType2D.Static;
            var t = e.obj.transform;
            if (type == RigidbodyType2D.Dynamic)
            {
                var p = e.body.Position;
                var z = t.position.Z;
                t.position = new Vector3(p.X, p.Y, z);
                if (!e.rb!.freezeRotation) t.rotation = e.body.Rotation * Angles.Rad2Deg;
                var back = t.position;
                e.lastPos = new Vector2(back.X, back.Y);
                e.lastRot = t.rotation;
            }
            else if (type == RigidbodyType2D.Kinematic && e.kinematicMoved && lastOfFrame)
            {
                // Land exactly on the pose code set; velocity carried it there over the frame's steps.
                e.body.SetTransform(new AVec(e.lastPos.X, e.lastPos.Y), e.lastRot * Angles.Deg2Rad);
            }
        }
    }

    /// <summary>
    /// Contacts between two non-dynamic bodies, where one of them asked for them: a pair that
    /// overlaps now and did not after the previous step is queued like a contact the library began.
    /// </summary>
    void FindKinematicContacts()
    {
        overlapPass++;
        touchingNow.Clear();
        foreach (var e in fullContacts)
        {
            e.overlapPass = overlapPass;
            // NonDynamic means a body.
            if (!NonDynamic(e)) continue;
            e.body!.GetTransform(out var xa);
            for (int i = 0; i < order.Count; i++)
            {
                var o = order[i];
                // Two bodies that both asked are looked at once, from the first one.
                if (o == e || o.overlapPass == overlapPass || !NonDynamic(o)) continue;
                o.body!.GetTransform(out var xb);
                foreach (var fa in e.body.FixtureList)
                {
                    fa.Shape.ComputeAABB(out var aa, ref xa, 0);
                    foreach (var fb in o.body.FixtureList)
                    {
                        fb.Shape.ComputeAABB(out var bb, ref xb, 0);
                        if (!AABB.TestOverlap(ref aa, ref bb)) continue;
                        if (!Collision.TestOverlap(fa.Shape, 0, fb.Shape, 0, ref xa, ref xb)) continue;
                        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb || !Collider2D.Meet(ca, cb)) continue;
                        touchingNow.Add((ca, cb));
                        if (touching.Contains((ca, cb)) || touching.Contains((cb, ca))) continue;
                        var va = e.body.LinearVelocity;
                        var vb = o.body.LinearVelocity;
                        begun.Add((fa, fb, new Vector2(va.X, va.Y), new Vector2(vb.X, vb.Y)));
                    }
                }
            }
        }
        (touching, touchingNow) = (touchingNow, touching);
    }

    static bool NonDynamic(Entry e) => e.body != null && e.body.Enabled && e.body.BodyType != BodyType.Dynamic;

    void Deliver()
    {
        if (begun.Count == 0) return;
        var batch = begun.ToArray();
        begun.Clear();
        foreach (var (fa, fb, va, vb) in batch)
        {
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            if (!Alive(ca) || !Alive(cb)) continue;
            if (ca.isTrigger || cb.isTrigger)
            {
                // Each side hears of it while it lives itself: one side switching its collider off in
                // its handler does not take the contact away from the other.
                Send(ca.gameObject, c => c.OnTriggerEnter2D(cb));
                if (Alive(cb)) Send(cb.gameObject, c => c.OnTriggerEnter2D(ca));
                continue;
            }
            // Centre of the overlap of the two boxes: close enough for splashes and sticking points.
            fa.GetAABB(out var aa, 0); fb.GetAABB(out var bb, 0);
            var lo = new Vector2(MathF.Max(aa.LowerBound.X, bb.LowerBound.X), MathF.Max(aa.LowerBound.Y, bb.LowerBound.Y));
            var hi = new Vector2(MathF.Min(aa.UpperBound.X, bb.UpperBound.X), MathF.Min(aa.UpperBound.Y, bb.UpperBound.Y));
            var point = (lo + hi) * 0.5f;
            var toA = new Collision2D { collider = cb, otherCollider = ca, relativeVelocity = vb - va, point = point };
            var toB = new Collision2D { collider = ca, otherCollider = cb, relativeVelocity = va - vb, point = point };
            Send(ca.gameObject, c => c.OnCollisionEnter2D(toA));
            if (Alive(cb)) Send(cb.gameObject, c => c.OnCollisionEnter2D(toB));
        }
    }

    static bool Alive(Collider2D c) => !c.destroyed && c.enabled && !c.gameObject.isDestroyed && c.gameObject.activeInHierarchy;

    void Send(GameObject o, Action<Component> call)
    {
        foreach (var c in o.components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { engine.log.Error($"{c} contact handler failed: {ex}"); }
        }
    }

    // Queries -----------------------------------------------------------------------------------------

    /// <summary>
    /// The first collider (solid or trigger) containing a world point, measured against the
    /// transforms as they are now, so a collider added or moved this frame can already be hit.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 p)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.obj.activeInHierarchy || e.obj.isDestroyed) continue;
            foreach (var c in e.colliders)
                if (Alive(c) && ColliderContains(c, p)) return c;
        }
        return null;
    }

    internal bool ColliderContains(Collider2D c, Vector2 p)
    {
        var t = c.transform;
        var s = t.lossyScale;
        var scale = new Vector2(s.X, s.Y);
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return false;
        var local = t.InverseTransformPoint(p);
        return c.ContainsLocal(local, scale);
    }

    internal void ProcessPointer()
    {
        var input = engine.input;
        if (input.pointerPressedThisFrame && order.Count > 0)
        {
            pointerTarget = null;
            var cam = Camera.main;
            if (cam != null && !engine.eventSystem.pressOverUI)
            {
                var w = cam.ScreenToWorldPoint(input.pointerPosition);
                pointerTarget = OverlapPoint(new Vector2(w.X, w.Y));
                if (pointerTarget != null) Send(pointerTarget.gameObject, c => c.OnMouseDown());
            }
            return;
        }
        if (pointerTarget == null) return;
        if (!Alive(pointerTarget)) { pointerTarget = null; return; }
        if (input.pointerReleasedThisFrame)
        {
            var t = pointerTarget;
            pointerTarget = null;
            Send(t.gameObject, c => c.OnMouseUp());
        }
        else if (input.pointerHeld) Send(pointerTarget.gameObject, c => c.OnMouseDrag());
    }
}
