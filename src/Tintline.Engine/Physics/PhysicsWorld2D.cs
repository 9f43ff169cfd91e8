using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Tintline.Engine.Physics;

/// <summary>
/// The engine's 2D physics: rigid bodies, colliders and trigger areas of the running scenes, stepped by the
/// engine inside each physics step, with collision and trigger notifications delivered after the step.
/// <para>
/// Components reach it through <c>engine.Get<PhysicsWorld2D>()</c>, which installs one on first use. Bodies and colliders
/// ask to join when enabled on an active object and to leave when disabled or destroyed; the world applies
/// these requests at its next step (or query), so a contact of a leaving collider ends with notifications
/// delivered after that step, to the side that is still active.
/// </para>
/// <para>
/// Before each step, positions and rotations that game code set on objects (a respawn) are pushed into the
/// bodies; after it, body positions are written back to the objects. Trigger areas are tested by the world
/// itself after each step against every collider, still or moving, so a trigger area moved by its position
/// reports still trigger areas and bodies alike.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld2D : IPhysicsWorld
{
    readonly World world;
    readonly ColliderIndex index = new();
    readonly List<RigidBody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    readonly List<Collider2D> triggers = new();
    readonly List<Collider2D> movers = new();    // colliders that are not still: on moving bodies, or moved by game code
    readonly List<Component> requests = new();
    readonly List<Collider2D> rebuild = new();
    readonly SurfaceBuilder surfaces;
    readonly List<Component> settled = new();
    readonly HashSet<Component> settledSet = new(ReferenceEqualityComparer.Instance);
    readonly List<TransformWatch> written = new();   // colliders whose chain game code wrote to since the last look
    readonly List<Collider2D> writtenColliders = new();
    int nextColliderId = 1;
    long joins;
    bool flushing;

    public PhysicsWorld2D(GameEngine engine)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        world = new World(AVector2.Zero); // every body gets its gravity from us, scaled
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        Layers = new PhysicsLayers();
        Layers.Changed += RefilterAll;
        surfaces = new SurfaceBuilder(this, world, index);
    }

    public GameEngine Engine { get; }
    public PhysicsLayers Layers { get; }

    /// <summary>World units per second squared; each body takes it times its gravity scale.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (gravity == value) return;
            gravity = value;
            foreach (var b in bodies)
                if (b.Kind == BodyKind.Dynamic && b.body != null) b.body.Awake = true;
        }
    }

    Vector2 gravity = new(0, -9.81f);

    /// <summary>
    /// Whether a ray whose origin lies inside a collider reports that collider (at distance 0). When false,
    /// such a collider is passed over and the ray reports the next one it enters.
    /// </summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Whether rays report trigger areas.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Builds the solid geometry of static axis-aligned boxes of one layer together, so that bodies slide over
    /// seams between pieces without catching (on by default; off gives every box its own solid box).
    /// </summary>
    public bool MergeStaticBoxes
    {
        get => mergeStaticBoxes;
        set
        {
            if (mergeStaticBoxes == value) return;
            mergeStaticBoxes = value;
            foreach (var c in colliders)
                if (!c.IsTrigger && c.attached is null or { Kind: BodyKind.Static }) ColliderChanged(c);
        }
    }

    bool mergeStaticBoxes = true;

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public int TriggerCount => triggers.Count;
    /// <summary>Collider pairs touching now (solid contacts and trigger overlaps), as last delivered.</summary>
    public int TouchingPairCount => CountTouching();
    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    // Registration ------------------------------------------------------------------------------

    internal void Request(RigidBody2D b, bool join)
    {
        b.wanted = join;
        requests.Add(b);
    }

    internal void Request(Collider2D c, bool join)
    {
        c.wanted = join;
        requests.Add(c);
    }

    internal void ColliderChanged(Collider2D c)
    {
        if (c.inWorld && !rebuild.Contains(c)) rebuild.Add(c);
    }

    internal void BodyChanged(RigidBody2D b)
    {
        if (!b.inWorld || b.body == null) return;
        b.body.BodyType = ToAether(b.Kind);
        b.body.IgnoreGravity = true;
        foreach (var c in b.colliders) ColliderChanged(c); // a static body's boxes join the merged surfaces, and back
    }

    /// <summary>
    /// Bytes the physics library allocated inside its steps so far, on this thread. Its time-of-impact solver makes
    /// two small vertex arrays for each contact of a moving body every step, which no setting of ours avoids
    /// without changing the simulation; the rest of a frame allocates nothing, and benchmarks tell the two apart.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Applies pending joins, leaves and changes of colliders (called before each step and query).</summary>
    void Flush()
    {
        if (flushing || (requests.Count == 0 && rebuild.Count == 0 && !surfaces.HasWork)) return;
        flushing = true;
        try
        {
            // Settle each component's last request, in the order first asked.
            settled.Clear();
            settledSet.Clear();
            foreach (var r in requests)
                if (settledSet.Add(r)) settled.Add(r);
            requests.Clear();

            foreach (var r in settled)
                if (r is Collider2D c && c.inWorld && !c.wanted) Detach(c);
            foreach (var r in settled)
                if (r is RigidBody2D b && b.inWorld && !b.wanted) Detach(b);
            foreach (var r in settled)
                if (r is RigidBody2D b && !b.inWorld && b.wanted && b.IsActiveAndEnabled) Attach(b);
            foreach (var r in settled)
                if (r is Collider2D c && !c.inWorld && c.wanted && c.IsActiveAndEnabled) Attach(c);

            for (int i = 0; i < rebuild.Count; i++)
            {
                var c = rebuild[i];
                if (c.inWorld) Detach(c);
                if (c.wanted && c.IsActiveAndEnabled) Attach(c);
            }
            rebuild.Clear();
            surfaces.Rebuild();
            index.Settle();
        }
        finally { flushing = false; }
    }

    void Attach(RigidBody2D b)
    {
        var o = b.Object;
        var pos = o.Position;
        var rot = o.Rotation;
        var body = world.CreateBody(PhysicsMath.ToAether(pos), rot * PhysicsMath.DegToRad, ToAether(b.Kind));
        body.Tag = b;
        b.ApplyStoredState(body);
        b.body = body;
        b.inWorld = true;
        b.syncedPosition = pos;
        b.syncedRotation = rot;
        bodies.Add(b);
        // Colliders already in the world below this body now move with it.
        foreach (var c in colliders)
            if (c.Object == o || c.Object.IsDescendantOf(o))
                if (NearestBody(c) != c.attached) ColliderChanged(c);
    }

    void Detach(RigidBody2D b)
    {
        foreach (var c in b.colliders.ToArray())
        {
            Detach(c);
            if (c.wanted && !rebuild.Contains(c)) rebuild.Add(c); // comes back as a static collider or on another body
        }
        if (b.body != null)
        {
            b.StoreState(b.body);
            world.Remove(b.body);
        }
        b.body = null;
        b.inWorld = false;
        bodies.Remove(b);
    }

    void Attach(Collider2D c)
    {
        if (c.id == 0) c.id = nextColliderId++;
        c.layerIndex = Layers.Define(c.Layer);
        var body = NearestBody(c);
        c.attached = body;
        c.shapes.Clear();
        var o = c.Object;
        var scale = Abs(o.LossyScale);
        c.watchedScale = o.LossyScale;

        if (mergeStaticBoxes && (body == null || body.Kind == BodyKind.Static) && !c.IsTrigger && c.TryGetWorldRect(out var rect))
        {
            // Solid static box: exact box for queries, solid edges built with its neighbours.
            c.merged = true;
            c.rect = rect;
            c.ownFrame = new Transform(AVector2.Zero, 0);
            c.shapes.Add(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(
                rect.Width / 2, rect.Height / 2, new AVector2((rect.X0 + rect.X1) / 2, (rect.Y0 + rect.Y1) / 2), 0), c.Density));
        }
        else if (body == null)
        {
            c.merged = false;
            float angle = o.Rotation * PhysicsMath.DegToRad;
            c.ownFrame = new Transform(PhysicsMath.ToAether(o.Position), angle);
            c.BuildShapes(c.shapes, c.Offset * SignOf(o.LossyScale) * scale, 0, scale);
            if (!c.IsTrigger)
            {
                c.ownBody = world.CreateBody(c.ownFrame.p, angle, BodyType.Static);
                AddFixtures(c, c.ownBody);
            }
        }
        else
        {
            c.merged = false;
            // Shape placed in the body's frame (the collider may sit on a child object).
            var bo = body.Object;
            float bodyAngle = bo.Rotation * PhysicsMath.DegToRad;
            var centreWorld = o.TransformPoint(c.Offset);
            var local = PhysicsMath.Rotate(centreWorld - bo.Position, -bodyAngle);
            float angle = (o.Rotation - bo.Rotation) * PhysicsMath.DegToRad;
            c.BuildShapes(c.shapes, local, angle, scale);
            if (!c.IsTrigger) AddFixtures(c, body.body!);
        }

        c.overlapProxies.Clear();
        foreach (var s in c.shapes) c.overlapProxies.Add(new nkast.Aether.Physics2D.Collision.DistanceProxy(s, 0));
        c.watch.Capture(o, body?.Object, written);
        c.joinOrder = ++joins;
        var box = c.joinedBox = c.ComputeAabb();
        index.Add(c, box, IsStill(c));
        if (c.IsTrigger) triggers.Add(c);
        colliders.Add(c);
        body?.colliders.Add(c);
        if (!IsStill(c)) movers.Add(c);
        c.inWorld = true;
        if (c.merged) surfaces.Added(c);
    }

    void AddFixtures(Collider2D c, Body body)
    {
        foreach (var s in c.shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = c;
            f.Friction = c.Material.Friction;
            f.Restitution = c.Material.Bounciness;
            ApplyFilter(f, c.layerIndex);
            c.fixtures.Add(f);
        }
    }

    internal void ApplyFilter(Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)Layers.CollisionBits(layer);
    }

    void Detach(Collider2D c)
    {
        if (c.merged) surfaces.Removed(c);
        else if (c.ownBody != null) world.Remove(c.ownBody);
        else if (c.attached?.body is { } b)
            foreach (var f in c.fixtures) b.Remove(f);
        c.fixtures.Clear();
        c.ownBody = null;
        c.merged = false;
        index.Remove(c);
        triggers.Remove(c);
        colliders.Remove(c);
        movers.Remove(c);
        c.attached?.colliders.Remove(c);
        c.inWorld = false;
        c.attached = null;
        c.watch.Release();
        EndPairsOf(c);
    }

    static RigidBody2D? NearestBody(Collider2D c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is RigidBody2D { inWorld: true } b) return b;
        return null;
    }

    void RefilterAll()
    {
        foreach (var c in colliders)
            foreach (var f in c.fixtures) ApplyFilter(f, c.layerIndex);
    }

    static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
    static Vector2 SignOf(Vector2 v) => new(v.X < 0 ? -1 : 1, v.Y < 0 ? -1 : 1);

    // Stepping --------------------------------------------------------------------------------------

    public void Step(float seconds)
    {
        if (!(seconds > 0)) return;
        Flush();
        PushTransforms();
        Flush(); // colliders moved by game code are rebuilt
        EnsureDebugHook();

        var g = Gravity;
        foreach (var b in bodies)
        {
            var body = b.body!;
            if (b.Kind != BodyKind.Dynamic || !body.Awake || b.GravityScale == 0) continue;
            var dv = g * (b.GravityScale * seconds);
            var v = body.LinearVelocity;
            body.LinearVelocity = new AVector2(v.X + dv.X, v.Y + dv.Y);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(seconds);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        WriteBack();
        FindTriggerOverlaps();
    }

    /// <summary>Positions and rotations that game code set on objects move the bodies and colliders.</summary>
    void PushTransforms()
    {
        foreach (var b in bodies)
        {
            var o = b.Object;
            var pos = o.Position;
            var rot = o.Rotation;
            if (pos == b.syncedPosition && rot == b.syncedRotation) continue;
            var body = b.body!;
            body.SetTransform(PhysicsMath.ToAether(pos), rot * PhysicsMath.DegToRad);
            if (b.Kind != BodyKind.Static) body.Awake = true;
            b.syncedPosition = pos;
            b.syncedRotation = rot;
            foreach (var c in b.colliders)
            {
                MarkMoved(c);
                if (c.merged) ColliderChanged(c);
                else MoveProxy(c);
            }
        }

        if (written.Count == 0) return;
        // Only colliders whose chain was written to, in the order they joined, as a pass over all of them went.
        writtenColliders.Clear();
        foreach (var w in written)
            if (w.Pending)
            {
                w.Pending = false;
                if (w.Owner.inWorld) writtenColliders.Add(w.Owner);
            }
        written.Clear();
        if (writtenColliders.Count > 1) writtenColliders.Sort(static (a, b) => a.joinOrder.CompareTo(b.joinOrder));
        foreach (var c in writtenColliders)
        {
            var o = c.OwnerOrNull!;
            if (c.attached != null)
            {
                // A collider on a child object of its body, or a rescaled object, needs new shapes.
                if (o.LossyScale != c.watchedScale || !c.watch.Matches(o)) ColliderChanged(c);
                continue;
            }
            if (c.watch.Matches(o)) continue;
            MarkMoved(c);
            if (c.merged || o.LossyScale != c.watchedScale)
            {
                ColliderChanged(c);
                continue;
            }
            float angle = o.Rotation * PhysicsMath.DegToRad;
            c.ownFrame = new Transform(PhysicsMath.ToAether(o.Position), angle);
            c.ownBody?.SetTransform(c.ownFrame.p, angle);
            c.watch.Capture(o, null, written);
            MoveProxy(c);
        }
        writtenColliders.Clear();
    }

    /// <summary>Body positions go back to their objects; the colliders' query boxes follow.</summary>
    void WriteBack()
    {
        foreach (var b in bodies)
        {
            if (b.Kind == BodyKind.Static) continue;
            var body = b.body!;
            if (!body.Awake) continue;
            var o = b.Object;
            o.Position = PhysicsMath.ToNumerics(body.Position);
            o.Rotation = body.Rotation * PhysicsMath.RadToDeg;
            b.syncedPosition = o.Position;
            b.syncedRotation = o.Rotation;
            foreach (var c in b.colliders) MoveProxy(c);
        }
    }

    void MarkMoved(Collider2D c)
    {
        if (c.moved) return;
        c.moved = true;
        if (!movers.Contains(c)) movers.Add(c);
    }

    void MoveProxy(Collider2D c)
    {
        index.Move(c, c.ComputeAabb());
    }

    /// <summary>
    /// Pushes transforms that game code changed into the world now, rather than at the next step, so that
    /// queries made in between see them.
    /// </summary>
    public void SyncTransforms()
    {
        Flush();
        PushTransforms();
        Flush();
    }
}
