using System.Numerics;

namespace Tintline.Engine.Graphics;

/// <summary>
/// Points left behind its moving object that live for <see cref="Lifetime"/> seconds of game time, drawn as a ribbon
/// whose width follows <see cref="WidthCurve"/> and whose colour follows <see cref="ColorGradient"/>, both from 0 at
/// the object to 1 at the far end. Disabling the component stops both drawing and new points; <see cref="Clear"/>
/// drops the points (after a teleport, say).
/// </summary>
public sealed class Trail : Component, IDrawable, IAdvancing
{
    struct Point
    {
        public Vector2 Position;
        public float Born;
    }

    Point[] ring = new Point[128];
    int head;      // index of the newest point
    int count;
    float clock;   // game seconds this trail has advanced
    Vector2 lastAdded;
    bool hasLast;  // lastAdded holds; a trail standing still adds nothing once its points have aged out
    readonly Gradient gradient = new();
    readonly StripMesh mesh = new();

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 0.5f;
    /// <summary>Width in world units, multiplied by <see cref="WidthCurve"/>.</summary>
    public float Width { get; set; } = 0.5f;
    public Curve WidthCurve { get; set; } = Curve.Linear(0, 1, 1, 0);
    /// <summary>A new point is left once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Whether new points are left; existing ones age out either way.</summary>
    public bool Emitting { get; set; } = true;
    public int Order { get; set; } = DrawOrder.Character - 10;
    /// <summary>Offset of the trail's head from the object, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The colour along the trail. Setting it copies the keys, so the caller may keep changing its own gradient.</summary>
    public Gradient ColorGradient
    {
        get => gradient;
        set => gradient.CopyFrom(value);
    }

    public int PointCount => count;

    /// <summary>Point i, 0 the newest.</summary>
    public Vector2 GetPoint(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        return ring[(head - i + ring.Length) % ring.Length].Position;
    }

    public void Clear()
    {
        count = 0;
        hasLast = false;
    }

    /// <summary>Room for this many points; the oldest are dropped beyond it.</summary>
    public int Capacity
    {
        get => ring.Length;
        set
        {
            value = Math.Max(2, value);
            if (value == ring.Length) return;
            var next = new Point[value];
            int keep = Math.Min(count, value);
            for (int i = 0; i < keep; i++) next[keep - 1 - i] = ring[(head - i + ring.Length) % ring.Length];
            ring = next;
            count = keep;
            head = keep - 1 < 0 ? 0 : keep - 1;
        }
    }

    protected override void OnCreate() => Engine.Get<GraphicsSystem>();

    Vector2 HeadPosition => Offset == Vector2.Zero ? Object.Position : Object.TransformPoint(Offset);

    void IAdvancing.Advance(float dt, float unscaled)
    {
        clock += dt;
        // Drop points from the tail as they age out.
        while (count > 0)
        {
            int tail = (head - count + 1 + ring.Length) % ring.Length;
            if (clock - ring[tail].Born < Lifetime) break;
            count--;
        }
        if (!Emitting || dt <= 0) return;
        var p = HeadPosition;
        if (hasLast && Vector2.DistanceSquared(lastAdded, p) < MinVertexDistance * MinVertexDistance) return;
        lastAdded = p;
        hasLast = true;
        head = (head + 1) % ring.Length;
        ring[head] = new Point { Position = p, Born = clock };
        if (count < ring.Length) count++;
    }

    public void Draw(DrawList list)
    {
        mesh.Clear();
        if (count == 0) return;
        // The ribbon starts at the object itself while it still leaves points, then runs back through the points.
        var first = Emitting ? HeadPosition : ring[head].Position;
        float total = 0;
        var prev = first;
        for (int i = 0; i < count; i++)
        {
            var p = ring[(head - i + ring.Length) % ring.Length].Position;
            total += Vector2.Distance(prev, p);
            prev = p;
        }
        if (total <= 1e-5f) return;
        float along = 0;
        prev = first;
        mesh.Add(first, Width * WidthCurve.Evaluate(0), gradient.Evaluate(0));
        for (int i = 0; i < count; i++)
        {
            var p = ring[(head - i + ring.Length) % ring.Length].Position;
            float d = Vector2.Distance(prev, p);
            if (d <= 1e-6f) continue;
            along += d;
            prev = p;
            float u = along / total;
            mesh.Add(p, Width * WidthCurve.Evaluate(u), gradient.Evaluate(u));
        }
        if (mesh.Count >= 2) list.Strip(mesh, Order);
    }
}
