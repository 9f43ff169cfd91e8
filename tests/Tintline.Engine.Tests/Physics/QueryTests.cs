/*
 * Checks ray queries, layer masks and the debug drawing of the 2D physics world against small
 * hand-built scenes. Each test builds a scene through TestWorld, takes the physics world from it,
 * casts rays and compares the name, distance, point or normal that comes back. Boxes carry
 * distinct names, so the name of the hit tells which collider won. Where a test moves existing
 * objects it runs a frame before casting again, and the debug view test counts draw items after
 * each frame.
 */
using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Boxes are given by centre and size, so "High" at centre 2.5 with height 1 covers y 2 to 3. A
    /// box built without a layer argument answers to the "Floor" mask.
    /// </summary>
    static TestWorld Stack(out PhysicsWorld2D physics)
    {
        // Along the ray down from (0, 10): a wall on "Default" at y 5..6, floors at y 2..3 and -1..0, all out of tree order.
        var w = new TestWorld(s =>
        {
            Rig.Box(s, "Low", new Vector2(0, -0.5f), new Vector2(4, 1));
            Rig.Box(s, "Wall", new Vector2(0, 5.5f), new Vector2(4, 1), layer: PhysicsLayers.Default);
            Rig.Box(s, "High", new Vector2(0, 2.5f), new Vector2(4, 1));
            // A corner radius of 0.5 turns the 1 x 1 box into a circle around (8, 0), out of the
            // way of the rays cast down at x 0.
            Rig.Box(s, "Ball", new Vector2(8, 0), new Vector2(1, 1)).GetComponent<BoxCollider2D>()!.CornerRadius = 0.5f;
        }).Start();
        physics = w.Physics();
        return w;
    }

    /// <summary>
    /// Each row holds start height, ray length, mask, expected name and expected distance. A ray of
    /// 6.5 from y 10 ends at 3.5, half a unit above the top of "High".
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, "Floor", "High", 7f)]      // the wall is on another layer
    [InlineData(10f, 20f, "Floor,Default", "Wall", 4f)]
    [InlineData(10f, 6.5f, "Floor", null, 0f)]        // too short
    [InlineData(1.5f, 20f, "Floor", "Low", 1.5f)]    // between the floors
    public void A_ray_reports_the_nearest_collider_on_its_mask(float fromY, float distance, string layers, string? expected, float expectedDistance)
    {
        Stack(out var physics);
        // The direction is three units long while the distances are in world units, so it must be
        // normalised: from y 10 the top of "High" at y 3 is 7 away, not a third of that.
        var hit = physics.RayCast(new Vector2(0, fromY), new Vector2(0, -3), distance, physics.Layers.Mask(layers.Split(',')));
        Assert.Equal(expected, hit?.Object.Name);
        if (hit is { } h)
        {
            Assert.Equal(expectedDistance, h.Distance, 1e-4f);
            Assert.Equal(new Vector2(0, fromY - expectedDistance), h.Point);
            Assert.Equal(new Vector2(0, 1), h.Normal);
        }
    }

    [Fact]
    public void The_start_inside_option_decides_whether_a_ray_reports_the_collider_around_its_origin()
    {
        Stack(out var physics);
        var floors = physics.Layers.Mask(Rig.Floor);
        var origin = new Vector2(0, 2.5f); // inside "High"

        // The option is read by each cast, so changing it between two casts on the same world
        // changes the answer without a frame in between.
        physics.QueriesStartInColliders = true;
        var inside = physics.RayCast(origin, new Vector2(0, -1), 10, floors);
        Assert.Equal("High", inside?.Object.Name);
        Assert.Equal(0f, inside!.Value.Distance);

        physics.QueriesStartInColliders = false;
        // With "High" passed over, the ray runs on from y 2.5 to the top of "Low" at y 0.
        Assert.Equal("Low", physics.RayCast(origin, new Vector2(0, -1), 10, floors)?.Object.Name);
        Assert.Null(physics.RayCast(origin, new Vector2(1, 0), 10, floors)); // leaves "High" sideways, nothing else

        // A rounded box: inside its corner circle, and just outside the rounded corner.
        Assert.Null(physics.RayCast(new Vector2(8, 0), new Vector2(1, 0), 0.4f, floors));
        // The 0.4 ray from the centre never reaches the circle's edge at 0.5, so the option alone
        // decides between a hit and none.
        physics.QueriesStartInColliders = true;
        Assert.Equal("Ball", physics.RayCast(new Vector2(8, 0), new Vector2(1, 0), 0.4f, floors)?.Object.Name);
        // This point is inside the square of the box but about 0.64 from its centre, beyond the
        // radius of 0.5. The option is still on, so a test against the plain square would wrongly
        // report "Ball".
        Assert.Null(physics.RayCast(new Vector2(8.45f, 0.45f), new Vector2(1, 1), 0.1f, floors));
    }

    [Fact]
    public void Masks_come_from_layer_names_and_bad_rays_are_refused_plainly()
    {
        // The engine knows only "Default"; the first name the boxes use gets the next number.
        Assert.Equal([PhysicsLayers.Default], new PhysicsLayers().Names);
        Assert.Equal(-1, new PhysicsLayers().Find(Rig.Floor));
        Stack(out var physics);
        // "Default" holds number 0, so "Floor" gets number 1 and its mask is bit 1.
        Assert.Equal(new LayerMask(1 << 1), physics.Layers.Mask("Floor"));
        Assert.Equal(1, physics.Layers.Find("Floor"));
        int water = physics.Layers.Define("Water");
        // Defining a known name returns its number again and takes no second slot.
        Assert.Equal(water, physics.Layers.Define("Water"));
        Assert.Null(physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, physics.Layers.Mask("Water")));
        // A zero direction gives no hit, while the negative distance below throws.
        Assert.Null(physics.RayCast(new Vector2(0, 10), Vector2.Zero, 20, LayerMask.All));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), -1, LayerMask.All));
        Assert.Contains("distance", e.Message);
        // Starting at the current count fills exactly the slots that are left, so the next new
        // name has to be refused.
        for (int i = physics.Layers.Names.Count; i < PhysicsLayers.MaxLayers; i++) physics.Layers.Define($"L{i}");
        var full = Assert.Throws<InvalidOperationException>(() => physics.Layers.Define("OneTooMany"));
        Assert.Contains("OneTooMany", full.Message);
    }

    [Fact]
    public void Rays_see_a_collider_that_joined_after_the_last_step()
    {
        Stack(out var physics);
        var late = physics.Engine.CreateObject("Late");
        late.LocalPosition = new Vector2(0, 8);
        // No frame runs before the cast, so the query itself must take in the new collider. It
        // lies above "High", which would be the answer if it were missed.
        late.Add<BoxCollider2D>().Layer = Rig.Floor;
        Assert.Equal("Late", physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, physics.Layers.Mask("Floor"))?.Object.Name);
    }

    [Fact]
    public void Rays_follow_writes_made_through_a_parent_a_new_parent_or_a_scale_above_a_body()
    {
        SceneObject group = null!, box = null!, hero = null!, holder = null!;
        var w = new TestWorld(s =>
        {
            group = s.CreateObject("Group");
            box = Rig.Box(s, "Box", new Vector2(0, 0), new Vector2(1, 1));
            box.SetParent(group);
            holder = s.CreateObject("Holder");
            // Without gravity the hero keeps its height while frames run, so the rays find it by x
            // alone.
            hero = Rig.Body(s, "Hero", new Vector2(20, 0), gravityScale: 0);
            hero.SetParent(holder);
        }).Start();
        var physics = w.Physics();
        var floor = physics.Layers.Mask("Floor");
        string? Down(float x) => physics.RayCast(new Vector2(x, 5), new Vector2(0, -1), 20, floor)?.Object.Name;

        Assert.Equal("Box", Down(0));
        group.LocalPosition = new Vector2(10, 0); // the parent moves, the box with it
        w.Frames(1);
        Assert.Null(Down(0));
        Assert.Equal("Box", Down(10));

        var other = physics.Engine.CreateObject("Other");
        other.LocalPosition = new Vector2(-10, 0);
        box.SetParent(other); // local position kept: the box is now at -10
        w.Frames(1);
        Assert.Null(Down(10));
        Assert.Equal("Box", Down(-10));
        group.LocalPosition = new Vector2(30, 0); // its old parent no longer carries it
        w.Frames(1);
        Assert.Equal("Box", Down(-10));

        var player = physics.Layers.Mask("Player");
        bool HeroAt(float x) => physics.RayCast(new Vector2(x, 5), new Vector2(0, -1), 20, player) != null;
        Assert.True(HeroAt(20.4f));
        holder.LocalScale = new Vector2(3, 3); // the hero moves to x 60 and its box grows to 3 x 3
        w.Frames(1);
        Assert.False(HeroAt(20.4f));
        // The grown box spans x 58.5 to 61.5, so a hit at 61.4 needs the scaled size as well as
        // the scaled position; at its old width it would end at 60.5.
        Assert.True(HeroAt(61.4f));
    }

    [Fact]
    public void The_debug_view_draws_colliders_trigger_areas_and_this_frames_rays_only_when_on()
    {
        var w = new TestWorld(s =>
        {
            Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(4, 1));
            Rig.Box(s, "Zone", new Vector2(0, 3), new Vector2(1, 1), layer: "Default", trigger: true);
            Rig.Body(s, "Hero", new Vector2(0, 0.6f));
        });
        var renderer = new DrawListRenderer();
        // The renderer goes in before Start, because Start already runs the first frame.
        w.Engine.Systems.Install<IRenderer>(renderer);
        w.Start();
        var physics = w.Physics();
        int Debug() => renderer.List.Items.Count(i => i.Order >= PhysicsWorld2D.DebugDrawOrder);

        w.Frames(1);
        Assert.Equal(0, Debug());

        physics.DebugDraw = true;
        w.Frames(1);
        int withoutRay = Debug();
        // This is only a lower bound of 16 items; the exact checks below compare with the count
        // measured here.
        Assert.True(withoutRay >= 4 * 3 + 4); // three boxes outlined, the floor's open edges, the label

        physics.RayCast(new Vector2(-3, 0.5f), new Vector2(1, 0), 10, LayerMask.All);
        w.Frames(1);
        Assert.Equal(withoutRay + 2, Debug()); // the ray and its hit mark
        w.Frames(1);
        Assert.Equal(withoutRay, Debug());      // rays last one frame

        physics.DebugDraw = false;
        w.Frames(1);
        Assert.Equal(0, Debug());
    }
}
