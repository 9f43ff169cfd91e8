using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Tintline.Engine.Physics;

/// <summary>Surface response of a collider. Friction of two colliders mixes as the square root of the product, bounciness as the larger.</summary>
public sealed record PhysicsMaterial2D(float Friction = 0.4f, float Bounciness = 0f)
{
    public static PhysicsMaterial2D Default { get; } = new();
    /// <summary>For bodies whose velocity the game sets itself (a runner): no speed lost to rubbing.</summary>
    public static PhysicsMaterial2D Frictionless { get; } = new(0f, 0f);
}

/// <summary>
/// A 2D shape on a scene object, on the named physics layer. A trigger area reports other colliders entering
/// and leaving without a physical response. Size and offset are in the object's space (its scale applies).
/// A collider without a body on its object or a parent is static.
/// </summary>
public abstract class Collider2D : Component
{
    internal PhysicsWorld2D? world;
    internal bool wanted;
    internal bool inWorld;
    internal int id;                 // given once, on first joining a world: orders pairs and notifications
    internal int layerIndex;
    internal RigidBody2D? attached;
    internal AetherBody? ownBody;    // a static collider's own body (not for merged surfaces)
    internal readonly List<Fixture> fixtures = new();
    internal readonly List<Shape> shapes = new();  // the exact shape, for queries, in the frame below
    // The shapes as the overlap test takes them, made once: building one per test allocates every step.
    internal readonly List<nkast.Aether.Physics2D.Collision.DistanceProxy> overlapProxies = new();
    internal Transform ownFrame;     // frame of the shapes when there is no attached body
    // Its place in the world's collider index.
    internal AABB indexBox;
    internal IndexState indexState;
    internal bool indexStill;
    internal int indexStamp;
    internal int looseSlot = -1;
    internal bool merged;            // an axis-aligned static box whose solid geometry is built with its neighbours
    internal Rect2 rect;             // world rectangle when merged
    internal bool surfaceDirty;      // its merged edges wait to be rebuilt
    internal bool moved;             // a static collider that game code has moved: it takes part in trigger tests
    internal AABB joinedBox; // the box when it joined the world, which a still collider keeps
    internal readonly TransformWatch watch;
    internal long joinOrder;         // colliders join in this order; checks of moved ones keep it
    internal Vector2 watchedScale;

    Vector2 offset;
    bool isTrigger;
    PhysicsMaterial2D material = PhysicsMaterial2D.Default;
    string layer = PhysicsLayers.Default;
    float density = 1f;

    private protected Collider2D() => watch = new TransformWatch(this);

    public Vector2 Offset { get => offset; set { if (offset == value) return; offset = value; Changed(); } }

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Changed(); } }

    public PhysicsMaterial2D Material
    {
        get => material;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (material == value) return;
            material = value;
            foreach (var f in fixtures)
            {
                f.Friction = value.Friction;
                f.Restitution = value.Bounciness;
            }
        }
    }

    /// <summary>The physics layer by name ("Default" unless set).</summary>
    public string Layer
    {
        get => layer;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (layer == value) return;
            layer = value;
            Changed();
        }
    }

    /// <summary>Mass per unit of area for the attached body.</summary>
    public float Density { get => density; set { density = Math.Max(0, value); Changed(); } }

    /// <summary>The body this collider moves with, while it is in the world; null for a static collider.</summary>
    public RigidBody2D? AttachedBody => attached;

    public bool IsSimulated => inWorld;

    /// <summary>Whether a world point lies inside the collider (edges included), as of the last physics update.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!inWorld) return false;
        var frame = Frame;
        var p = PhysicsMath.ToAether(point);
        foreach (var s in shapes)
            if (s.TestPoint(ref frame, ref p)) return true;
        return false;
    }

    /// <summary>The world-space box around the collider (lower-left, upper-right), as of the last physics update.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (!inWorld || shapes.Count == 0) return (Object.Position, Object.Position);
            var a = ComputeAabb();
            return (PhysicsMath.ToNumerics(a.LowerBound), PhysicsMath.ToNumerics(a.UpperBound));
        }
    }

    internal Transform Frame => attached?.body is { } b ? b.GetTransform() : ownFrame;

    internal nkast.Aether.Physics2D.Collision.AABB ComputeAabb()
    {
        var frame = Frame;
        shapes[0].ComputeAABB(out var box, ref frame, 0);
        for (int i = 1; i < shapes.Count; i++)
        {
            shapes[i].ComputeAABB(out var b, ref frame, 0);
            box.Combine(ref b);
        }
        return box;
    }

    void Changed() => world?.ColliderChanged(this);

    /// <summary>Builds the shapes with the collider's centre at <paramref name="center"/> and its angle, in some frame.</summary>
    internal abstract void BuildShapes(List<Shape> into, Vector2 center, float angle, Vector2 scale);

    /// <summary>The world rectangle of an unrotated (or quarter-turned) plain box; false for any other shape.</summary>
    internal virtual bool TryGetWorldRect(out Rect2 r)
    {
        r = default;
        return false;
    }

    protected override void OnEnabled()
    {
        world = Engine.Get<PhysicsWorld2D>();
        world.Request(this, true);
    }

    protected override void OnDisabled() => world?.Request(this, false);
}

/// <summary>A box, optionally with rounded corners.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;
    float cornerRadius;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (value.X < 0 || value.Y < 0 || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a finite, non-negative size.");
            size = value;
            world?.ColliderChanged(this);
        }
    }

    /// <summary>Radius of the rounded corners, at most half the shorter side; 0 = square corners.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            cornerRadius = Math.Max(0, value);
            world?.ColliderChanged(this);
        }
    }

    internal override void BuildShapes(List<Shape> into, Vector2 center, float angle, Vector2 scale)
    {
        float hx = Math.Max(MinHalf, size.X * 0.5f * scale.X);
        float hy = Math.Max(MinHalf, size.Y * 0.5f * scale.Y);
        float r = Math.Min(cornerRadius * Math.Min(scale.X, scale.Y), Math.Min(hx, hy));
        var c = PhysicsMath.ToAether(center);
        if (r <= MinHalf)
        {
            into.Add(new PolygonShape(PolygonTools.CreateRectangle(hx, hy, c, angle), Density));
            return;
        }
        // Rounded: a cross of two boxes and a circle in each corner, the exact outline.
        float ix = hx - r, iy = hy - r;
        if (iy > MinHalf) into.Add(new PolygonShape(PolygonTools.CreateRectangle(hx, iy, c, angle), Density));
        if (ix > MinHalf) into.Add(new PolygonShape(PolygonTools.CreateRectangle(ix, hy, c, angle), Density));
        bool wide = ix > MinHalf, tall = iy > MinHalf;
        Span<Vector2> centres = wide && tall ? [new(ix, iy), new(-ix, iy), new(-ix, -iy), new(ix, -iy)]
            : wide ? [new(ix, 0), new(-ix, 0)]
            : tall ? [new(0, iy), new(0, -iy)]
            : [Vector2.Zero];
        foreach (var k in centres)
        {
            var p = center + PhysicsMath.Rotate(k, angle);
            into.Add(new CircleShape(r, Density) { Position = PhysicsMath.ToAether(p) });
        }
    }

    internal override bool TryGetWorldRect(out Rect2 r)
    {
        r = default;
        if (cornerRadius > 0) return false;
        float rot = Object.Rotation % 90f;
        if (rot < 0) rot += 90f;
        if (rot > 0.01f && rot < 89.99f) return false;
        var m = Object.LocalToWorld;
        var a = Vector2.Transform(Offset - size * 0.5f, m);
        var b = Vector2.Transform(Offset + size * 0.5f, m);
        r = new Rect2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        if (r.Width < MinHalf * 2) r = r with { X1 = r.X0 + MinHalf * 2 };
        if (r.Height < MinHalf * 2) r = r with { Y1 = r.Y0 + MinHalf * 2 };
        return true;
    }

    internal const float MinHalf = 0.001f;
}

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (value < 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A circle needs a finite, non-negative radius.");
            radius = value;
            world?.ColliderChanged(this);
        }
    }

    internal override void BuildShapes(List<Shape> into, Vector2 center, float angle, Vector2 scale)
    {
        float r = Math.Max(BoxCollider2D.MinHalf, radius * Math.Max(scale.X, scale.Y));
        into.Add(new CircleShape(r, Density) { Position = PhysicsMath.ToAether(center) });
    }
}

/// <summary>An axis-aligned world rectangle.</summary>
internal readonly record struct Rect2(float X0, float Y0, float X1, float Y1)
{
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;
    public Rect2 Expand(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public bool Overlaps(Rect2 o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
}

/// <summary>
/// Remembers the local transforms along an object's parent chain (up to, not including, a given ancestor),
/// so that a change made by game code can be found without computing world matrices. It hears of writes along
/// the whole chain up to the root (a scale above a body changes its colliders' shapes) and reports itself once to
/// its world's list until the world looks again.
/// </summary>
internal sealed class TransformWatch(Collider2D owner) : ITransformWatcher
{
    struct Link
    {
        public SceneObject Obj;
        public Vector2 Pos;
        public float Rot;
        public Vector2 Scale;
    }

    Link[] links = new Link[2];
    int count;
    SceneObject? stop;
    SceneObject[] heard = new SceneObject[2];
    int heardCount;
    List<TransformWatch>? report;

    public Collider2D Owner => owner;
    /// <summary>Written to since the world last looked.</summary>
    public bool Pending { get; set; }

    public void Capture(SceneObject o, SceneObject? stopAt, List<TransformWatch> reportTo)
    {
        count = 0;
        stop = stopAt;
        for (var p = o; p != null && p != stopAt; p = p.Parent)
        {
            if (count == links.Length) Array.Resize(ref links, count * 2);
            links[count++] = new Link { Obj = p, Pos = p.LocalPosition, Rot = p.LocalRotation, Scale = p.LocalScale };
        }
        report = reportTo;
        if (HearsChainOf(o)) return;
        Release();
        for (var p = o; p != null; p = p.Parent)
        {
            if (heardCount == heard.Length) Array.Resize(ref heard, heardCount * 2);
            heard[heardCount++] = p;
            p.AddWatcher(this);
        }
    }

    bool HearsChainOf(SceneObject o)
    {
        int i = 0;
        for (var p = o; p != null; p = p.Parent, i++)
            if (i >= heardCount || heard[i] != p) return false;
        return i == heardCount;
    }

    /// <summary>Stops hearing of writes (the collider left its world).</summary>
    public void Release()
    {
        for (int i = 0; i < heardCount; i++) heard[i].RemoveWatcher(this);
        Array.Clear(heard, 0, heardCount);
        heardCount = 0;
        Pending = false;
    }

    void ITransformWatcher.TransformWritten()
    {
        if (Pending || report == null) return;
        Pending = true;
        report.Add(this);
    }

    public bool Matches(SceneObject o)
    {
        int i = 0;
        for (var p = o; p != null && p != stop; p = p.Parent, i++)
        {
            if (i >= count) return false;
            ref var l = ref links[i];
            if (l.Obj != p || l.Pos != p.LocalPosition || l.Rot != p.LocalRotation || l.Scale != p.LocalScale) return false;
        }
        return i == count;
    }
}
