/*
 * Draws the physics world over the game as lines, circles and one text line. The DebugDraw setter
 * and each physics step call EnsureDebugHook, which ties DrawDebug to the current renderer's Built
 * event. DrawDebug then reads the colliders, bodies and recorded rays that the rest of the class
 * keeps, and Outline turns each shape into line segments. Rays are recorded only while the view is
 * on and are dropped once drawn.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Tintline.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    /// <summary>Draw order of the debug view: above everything the game draws in the world.</summary>
    public const int DebugDrawOrder = 1_000_000;

    static readonly Color SolidColor = new(0.35f, 1f, 0.45f);
    static readonly Color StaticColor = new(0.3f, 0.75f, 1f);
    static readonly Color SleepingColor = new(0.6f, 0.6f, 0.6f);
    static readonly Color TriggerColor = new(1f, 0.82f, 0.2f);
    static readonly Color EdgeColor = new(1f, 0.3f, 0.9f);
    static readonly Color RayHitColor = new(1f, 0.2f, 0.2f);
    static readonly Color RayMissColor = new(0.65f, 0.2f, 0.2f, 0.8f);
    static readonly Color VelocityColor = new(1f, 1f, 1f, 0.8f);

    bool debugDraw;
    DrawListRenderer? hookedRenderer;

    /// <summary>
    /// Draws collider outlines (bodies green, static blue, sleeping grey), trigger areas (yellow), the solid edges
    /// of merged surfaces (magenta) and the rays cast since the last drawn frame (red where they hit) over the game.
    /// </summary>
    public bool DebugDraw
    {
        get => debugDraw;
        set
        {
            debugDraw = value;
            // Without this, rays left from before switching off would show up when the view is
            // next switched on.
            if (!value) debugRays.Clear();
            EnsureDebugHook();
        }
    }

    void EnsureDebugHook()
    {
        var r = Engine.Find<IRenderer>() as DrawListRenderer;
        // Returning here keeps repeated calls from subscribing twice, which would draw everything
        // double. A replaced renderer is unhooked first; one that is no DrawListRenderer counts as
        // null, so nothing is hooked.
        if (r == hookedRenderer) return;
        if (hookedRenderer != null) hookedRenderer.Built -= DrawDebug;
        hookedRenderer = r;
        if (r != null) r.Built += DrawDebug;
    }

    void DrawDebug(GameEngine engine, DrawList list)
    {
        if (!debugDraw) return;
        // Must run before the loops: it applies pending joins and leaves, which change the lists
        // walked below.
        Flush();
        float w = list.ViewHeight / 360f; // about two pixels on a 720-pixel window
        int order = DebugDrawOrder;
        foreach (var c in colliders)
        {
            if (!c.merged) continue;
            // Edge vertices are drawn without a frame, so they are taken as world coordinates.
            foreach (var f in c.fixtures)
                if (f.Shape is EdgeShape e)
                    list.Line(PhysicsMath.ToNumerics(e.Vertex1), PhysicsMath.ToNumerics(e.Vertex2), w * 2.5f, EdgeColor, order);
        }
        foreach (var c in colliders)
        {
            // The trigger test comes first, so a trigger on a moving body is still yellow. A
            // collider without a body takes the static colour.
            var color = c.IsTrigger ? TriggerColor
                : c.attached is { Kind: not BodyKind.Static } b ? (b.IsAwake ? SolidColor : SleepingColor)
                : StaticColor;
            var frame = c.Frame;
            foreach (var s in c.shapes) Outline(list, s, frame, color, w, order + 1);
        }
        foreach (var b in bodies)
        {
            if (b.Kind == BodyKind.Static) continue;
            var p = b.Object.Position;
            // The line spans a tenth of a second of travel: 10 units per second gives 1 unit.
            list.Line(p, p + b.Velocity * 0.1f, w, VelocityColor, order + 2);
        }
        foreach (var (from, to, hit) in debugRays)
        {
            // A ray that started inside a collider has equal ends, so only its circle shows.
            list.Line(from, to, w, hit ? RayHitColor : RayMissColor, order + 3);
            if (hit) list.Circle(to, w * 2.5f, RayHitColor, order + 3);
        }
        // Recording stops at 1024 entries, so an uncleared list would soon shut out new rays.
        debugRays.Clear();
        list.Text($"physics: {bodies.Count} bodies, {colliders.Count} colliders, {TouchingPairCount} touching   (F3)",
            new Vector2(12, engine.Device.ScreenHeight - 28), 16, TriggerColor, int.MaxValue);
    }

    static void Outline(DrawList list, Shape s, Transform frame, Color color, float w, int order)
    {
        if (s is PolygonShape poly)
        {
            var v = poly.Vertices;
            for (int i = 0; i < v.Count; i++)
            {
                var a = nkast.Aether.Physics2D.Common.Transform.Multiply(v[i], ref frame);
                // The modulo closes the outline: with 4 vertices, the last line runs from 3 back
                // to 0.
                var b = nkast.Aether.Physics2D.Common.Transform.Multiply(v[(i + 1) % v.Count], ref frame);
                list.Line(PhysicsMath.ToNumerics(a), PhysicsMath.ToNumerics(b), w, color, order);
            }
        }
        else if (s is CircleShape circle)
        {
            var centre = PhysicsMath.ToNumerics(nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref frame));
            float r = circle.Radius;
            const int segments = 20;
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                list.Line(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, w, color, order);
            }
        }
    }
}
