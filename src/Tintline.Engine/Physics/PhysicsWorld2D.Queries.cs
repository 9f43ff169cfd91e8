using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tintline.Engine.Physics;

/// <summary>The first collider a ray met: where, at which distance from the origin, and the surface normal there.</summary>
public readonly record struct RayHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}

public sealed partial class PhysicsWorld2D
{
    /// <summary>Rays longer than this are cut to it (the library needs an end point).</summary>
    public const float MaxRayDistance = 100_000f;

    internal readonly List<(Vector2 From, Vector2 To, bool Hit)> debugRays = new();
    Vector2 rayOrigin;
    int rayMask;
    float bestFraction;
    RayHit2D? best;
    RayCastInput rayInput;
    bool rayStartInside;

    /// <summary>
    /// The nearest collider on the layers of <paramref name="mask"/> that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/>, or null. A ray whose origin lies
    /// inside a collider reports it at distance 0 if <see cref="QueriesStartInColliders"/> is on, else passes over
    /// it. Sees the world as of the last physics step (plus colliders that joined since); see <see cref="SyncTransforms"/>.
    /// </summary>
    public RayHit2D? RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
        => RayCast(origin, direction, distance, mask, out var hit) ? hit : null;

    public RayHit2D? RayCast(Vector2 origin, Vector2 direction, float distance) => RayCast(origin, direction, distance, LayerMask.All);

    public bool RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, out RayHit2D hit)
    {
        hit = default;
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "A ray needs a distance of 0 or more.");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) throw new ArgumentException($"A ray needs a finite origin, not {origin}.", nameof(origin));
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false; // no direction: nothing is in the way
        Flush();
        var dir = direction / len;
        distance = Math.Min(distance, MaxRayDistance);
        var end = origin + dir * distance;

        best = null;
        rayOrigin = origin;
        rayMask = mask.Value;
        rayStartInside = QueriesStartInColliders;
        bestFraction = 1f;

        // Colliders around the origin: reported at distance 0, or passed over.
        var start = PhysicsMath.ToAether(origin);
        var pointBox = new AABB(start, start);
        candidates.Clear();
        QueryBox(pointBox, null);
        candidates.Sort(static (x, y) => x.id.CompareTo(y.id));
        insideOrigin.Clear();
        foreach (var c in candidates)
            if (Eligible(c) && c.OverlapPoint(origin)) insideOrigin.Add(c);
        if (rayStartInside && insideOrigin.Count > 0)
        {
            hit = new RayHit2D(insideOrigin[0], origin, -dir, 0);
            Record(origin, origin, true);
            return true;
        }

        if (distance > 0)
        {
            rayInput = new RayCastInput { Point1 = start, Point2 = PhysicsMath.ToAether(end), MaxFraction = 1f };
            candidates.Clear();
            var (a, e) = (rayInput.Point1, rayInput.Point2);
            QueryBox(new AABB(new AVector2(MathF.Min(a.X, e.X), MathF.Min(a.Y, e.Y)), new AVector2(MathF.Max(a.X, e.X), MathF.Max(a.Y, e.Y))), null);
            candidates.Sort(static (x, y) => x.id.CompareTo(y.id));
            foreach (var c in candidates)
            {
                RayTest(c);
                if (bestFraction == 0) break; // nothing is nearer than the origin
            }
        }
        if (best is { } b)
        {
            hit = b with { Distance = bestFraction * distance };
            Record(origin, hit.Point, true);
            return true;
        }
        Record(origin, end, false);
        return false;
    }

    readonly List<Collider2D> insideOrigin = new();

    bool Eligible(Collider2D c) => (rayMask & (1 << c.layerIndex)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    void RayTest(Collider2D c)
    {
        if (!Eligible(c) || insideOrigin.Contains(c)) return;
        var frame = c.Frame;
        var ray = new RayCastInput { Point1 = rayInput.Point1, Point2 = rayInput.Point2, MaxFraction = bestFraction };
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(out var output, ref ray, ref frame, 0)) continue;
            // Nearest first; on a tie the lower id wins.
            if (output.Fraction < bestFraction || (output.Fraction == bestFraction && best is { } b && c.id < b.Collider.id))
            {
                bestFraction = output.Fraction;
                var p = rayInput.Point1 + (rayInput.Point2 - rayInput.Point1) * output.Fraction;
                best = new RayHit2D(c, PhysicsMath.ToNumerics(p), PhysicsMath.ToNumerics(output.Normal), 0);
                ray.MaxFraction = bestFraction;
            }
        }
    }

    void Record(Vector2 from, Vector2 to, bool hit)
    {
        if (DebugDraw && debugRays.Count < 1024) debugRays.Add((from, to, hit));
    }

    /// <summary>The colliders on the layers of the mask that contain a world point (edges included), in id order.</summary>
    public List<Collider2D> OverlapPoint(Vector2 point, LayerMask mask)
    {
        Flush();
        var list = new List<Collider2D>();
        var p = PhysicsMath.ToAether(point);
        var box = new AABB(p, p);
        candidates.Clear();
        QueryBox(box, null);
        candidates.Sort(static (x, y) => x.id.CompareTo(y.id));
        foreach (var c in candidates)
            if ((mask.Value & (1 << c.layerIndex)) != 0 && c.OverlapPoint(point)) list.Add(c);
        return list;
    }
}
