using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tintline.Engine.Physics;

/// <summary>
/// Solid geometry for static axis-aligned boxes laid edge to edge. A body sliding over separate boxes catches
/// on the inner corners at their seams; so each box contributes only the parts of its outline that no box of
/// the same layer covers, as edges whose neighbouring directions (ghost vertices) are known, and a body passes
/// from one box to the next as over one surface. Every edge still belongs to its own box, so contacts and
/// colours stay per piece. A box is rebuilt when it or a box next to it joins, leaves or moves.
/// </summary>
internal sealed class SurfaceBuilder
{
    /// <summary>Gaps and steps smaller than this between boxes are closed (about a centimetre at our scale).</summary>
    internal const float Tolerance = 0.01f;
    const float GhostLength = 1f;

    readonly PhysicsWorld2D owner;
    readonly ColliderIndex index;
    readonly Body body;
    readonly List<Collider2D> dirty = new();
    readonly List<Collider2D> found = new();
    readonly List<Rect2> near = new();
    readonly List<float> cuts = new();
    Collider2D? queryFor;
    Rect2 queryRect;
    readonly List<Collider2D> queried = new();

    public SurfaceBuilder(PhysicsWorld2D owner, World world, ColliderIndex index)
    {
        this.owner = owner;
        this.index = index;
        body = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
    }

    public bool HasWork => dirty.Count > 0;

    public void Added(Collider2D c)
    {
        Mark(c);
        MarkAround(c);
    }

    /// <summary>Before the box leaves the query tree: its edges go, its neighbours are rebuilt.</summary>
    public void Removed(Collider2D c)
    {
        RemoveEdges(c);
        MarkAround(c);
        if (c.surfaceDirty)
        {
            c.surfaceDirty = false;
            dirty.Remove(c);
        }
    }

    public void Rebuild()
    {
        if (dirty.Count == 0) return;
        dirty.Sort(static (a, b) => a.id.CompareTo(b.id));
        foreach (var c in dirty)
        {
            c.surfaceDirty = false;
            if (!c.merged || !c.inWorld) continue;
            RemoveEdges(c);
            BuildEdges(c);
        }
        dirty.Clear();
    }

    void Mark(Collider2D c)
    {
        if (c.surfaceDirty) return;
        c.surfaceDirty = true;
        dirty.Add(c);
    }

    void MarkAround(Collider2D c)
    {
        Neighbours(c);
        foreach (var n in found) Mark(n);
    }

    /// <summary>Merged boxes of the same layer touching the box (within the tolerance), in id order.</summary>
    void Neighbours(Collider2D c)
    {
        found.Clear();
        queryFor = c;
        queryRect = c.rect.Expand(2 * Tolerance);
        var box = new AABB(new AVector2(queryRect.X0, queryRect.Y0), new AVector2(queryRect.X1, queryRect.Y1));
        index.Query(box, queried);
        foreach (var n in queried)
            if (n != queryFor && n.merged && n.inWorld && n.layerIndex == queryFor!.layerIndex && n.rect.Overlaps(queryRect)) found.Add(n);
        queried.Clear();
        found.Sort(static (a, b) => a.id.CompareTo(b.id));
    }

    void RemoveEdges(Collider2D c)
    {
        foreach (var f in c.fixtures) body.Remove(f);
        c.fixtures.Clear();
    }

    void BuildEdges(Collider2D c)
    {
        Neighbours(c);
        near.Clear();
        near.Add(c.rect);
        foreach (var n in found) near.Add(n.rect);
        var r = c.rect;
        // Counter-clockwise, so the solid lies to the left of each face's direction.
        Face(c, new Vector2(r.X0, r.Y0), new Vector2(1, 0), r.Width);
        Face(c, new Vector2(r.X1, r.Y0), new Vector2(0, 1), r.Height);
        Face(c, new Vector2(r.X1, r.Y1), new Vector2(-1, 0), r.Width);
        Face(c, new Vector2(r.X0, r.Y1), new Vector2(0, -1), r.Height);
    }

    void Face(Collider2D c, Vector2 start, Vector2 dir, float length)
    {
        var left = new Vector2(-dir.Y, dir.X);
        // Cut the face where other boxes begin or end along it; each piece is either covered or open.
        cuts.Clear();
        bool horizontal = dir.Y == 0;
        float line = horizontal ? start.Y : start.X;
        for (int i = 1; i < near.Count; i++)
        {
            var n = near[i];
            float lo = horizontal ? n.Y0 : n.X0, hi = horizontal ? n.Y1 : n.X1;
            if (line < lo - Tolerance || line > hi + Tolerance) continue;
            AddCut(horizontal ? n.X0 : n.Y0, start, dir, length);
            AddCut(horizontal ? n.X1 : n.Y1, start, dir, length);
        }
        cuts.Sort();
        int kept = 0;
        for (int i = 0; i < cuts.Count; i++)
            if (kept == 0 || cuts[i] - cuts[kept - 1] >= Tolerance * 0.5f) cuts[kept++] = cuts[i];
        cuts.RemoveRange(kept, cuts.Count - kept);
        cuts.Add(length);

        float segStart = -1;
        float t0 = 0;
        foreach (var t1 in cuts)
        {
            var mid = start + dir * ((t0 + t1) * 0.5f);
            bool open = !Solid(mid - left * Tolerance);
            if (open && segStart < 0) segStart = t0;
            if (!open && segStart >= 0)
            {
                Edge(c, start, dir, left, segStart, t0);
                segStart = -1;
            }
            t0 = t1;
        }
        if (segStart >= 0) Edge(c, start, dir, left, segStart, length);
    }

    void AddCut(float coordinate, Vector2 start, Vector2 dir, float length)
    {
        float t = dir.X != 0 ? (coordinate - start.X) * dir.X : (coordinate - start.Y) * dir.Y;
        if (t > Tolerance * 0.5f && t < length - Tolerance * 0.5f) cuts.Add(t);
    }

    void Edge(Collider2D c, Vector2 start, Vector2 dir, Vector2 left, float a, float b)
    {
        if (b - a < Tolerance * 0.5f) return;
        var v1 = start + dir * a;
        var v2 = start + dir * b;

        // Where the outline goes after v2: on (ahead-left solid, ahead-right open), round a corner, or into one.
        Vector2 next;
        if (!Solid(v2 + (dir + left) * Tolerance)) next = left;                 // outer corner
        else if (Solid(v2 + (dir - left) * Tolerance)) next = -left;            // inner corner
        else next = dir;
        // Where it came from before v1.
        Vector2 before;
        if (!Solid(v1 + (-dir + left) * Tolerance)) before = -left;
        else if (Solid(v1 + (-dir - left) * Tolerance)) before = left;
        else before = dir;

        var shape = new EdgeShape(PhysicsMath.ToAether(v1), PhysicsMath.ToAether(v2))
        {
            Vertex0 = PhysicsMath.ToAether(v1 - before * GhostLength),
            HasVertex0 = true,
            Vertex3 = PhysicsMath.ToAether(v2 + next * GhostLength),
            HasVertex3 = true,
        };
        var f = body.CreateFixture(shape);
        f.Tag = c;
        f.Friction = c.Material.Friction;
        f.Restitution = c.Material.Bounciness;
        owner.ApplyFilter(f, c.layerIndex);
        c.fixtures.Add(f);
    }

    bool Solid(Vector2 p)
    {
        foreach (var r in near)
            if (r.Contains(p)) return true;
        return false;
    }
}
