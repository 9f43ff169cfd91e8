/*
 * Runs small scenes and checks which begin, end, enter and leave calls each object gets, and in
 * what order. A scene is built in the TestWorld callback with the Rig helpers, started, advanced
 * by frames, and then judged by the ContactLog on its objects. The logs are not cleared between
 * steps, so an expected list holds the whole history of the object so far. Frame counts are chosen
 * from the geometry and speeds at 60 frames a second, so changing a size, a speed or gravity can
 * mean changing the counts too. The last class compares the engine's own overlap test with the
 * physics library's.
 */
using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Landing_on_a_floor_begins_once_on_both_sides_and_ends_once_on_leaving()
    {
        SceneObject hero = null!, floor = null!;
        var w = new TestWorld(s =>
        {
            // Centre -0.5 and height 1 put the top at y = 0, so a 1×1 body on it rests with its
            // centre at about 0.5.
            floor = Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            hero = Rig.Body(s, "Hero", new Vector2(0, 3), gravityScale: 5);
        }).Start();

        // The fall of 2.5 at 5 × 9.81 takes about 20 frames; the hero rests for the others, which
        // must not log a second begin.
        w.Frames(120);
        Assert.Equal(["begin Floor"], hero.Log().Events);
        Assert.Equal(["begin Hero"], floor.Log().Events);
        Assert.InRange(hero.Position.Y, 0.5f, 0.52f); // shapes keep a skin of about 1 cm

        // At 20 up against a pull of 49.05 the hero is in the air for about 49 frames, so after 30
        // it has left the floor and not yet landed again.
        hero.Rb().Velocity = new Vector2(0, 20);
        w.Frames(30);
        Assert.Equal(["begin Floor", "end Floor"], hero.Log().Events);
        Assert.Equal(["begin Hero", "end Hero"], floor.Log().Events);
    }

    [Fact]
    public void A_dynamic_body_enters_and_leaves_a_trigger_area_once_each()
    {
        SceneObject hero = null!, zone = null!;
        var w = new TestWorld(s =>
        {
            zone = Rig.Box(s, "Checkpoint", new Vector2(5, 0), new Vector2(1, 4), layer: "Default", trigger: true);
            hero = Rig.Body(s, "Hero", new Vector2(0, 0), gravityScale: 0);
            hero.Rb().Velocity = new Vector2(6, 0);
        }).Start();

        w.Host.RunUntil(() => hero.Log().Events.Count > 0, 120);
        Assert.Equal(["enter Checkpoint"], hero.Log().Events);
        Assert.Equal(["enter Hero"], zone.Log().Events);
        Assert.InRange(hero.Position.X, 3.9f, 4.6f); // edges meet at x = 4

        // At 0.1 per frame this carries the hero 6 further, well past x = 6, where its back edge
        // clears the area.
        w.Frames(60);
        Assert.Equal(["enter Checkpoint", "leave Checkpoint"], hero.Log().Events);
        Assert.Equal(["enter Hero", "leave Hero"], zone.Log().Events);
        Assert.Equal(6f, hero.Rb().Velocity.X); // a trigger area does not push
    }

    /// <summary>
    /// What the moving area carries besides its collider; the calls expected are the same for all
    /// three.
    /// </summary>
    public static TheoryData<string> MoverKinds => new() { "no body", "kinematic", "static body" };

    [Theory]
    [MemberData(nameof(MoverKinds))]
    public void A_trigger_area_moved_by_its_position_reports_still_areas_and_a_sleeping_body(string kind)
    {
        SceneObject line = null!, zone = null!, hero = null!;
        var w = new TestWorld(s =>
        {
            Rig.Box(s, "Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
            zone = Rig.Box(s, "SpeedZone", new Vector2(4, 2), new Vector2(1, 6), layer: "Default", trigger: true);
            hero = Rig.Body(s, "Hero", new Vector2(10, 0.5f));
            line = Rig.Box(s, "Borderline", new Vector2(0, 3), new Vector2(0.5f, 5.9f), layer: "Default", trigger: true); // clear of the ground
            if (kind != "no body")
                line.Add<RigidBody2D>().Kind = kind == "kinematic" ? BodyKind.Kinematic : BodyKind.Static;
            line.Add<PositionMover>().Speed = 4;
        }).Start();

        w.Frames(50); // the borderline's front reaches x = 3.5 at about frame 48
        Assert.Equal(["enter SpeedZone"], line.Log().Events);
        Assert.Equal(["enter Borderline"], zone.Log().Events);
        // Guards the set-up: the mover has to meet a sleeping body later, or the case named by the
        // test is not covered.
        Assert.False(hero.Rb().IsAwake); // resting long enough to sleep

        // After 140 frames in all the centre is at about 9.33 and the front at 9.58, only just
        // past 9.5, so a few frames fewer would miss the hero.
        w.Frames(90); // past the zone, into the character at x = 9.5
        Assert.Equal(["enter SpeedZone", "leave SpeedZone", "enter Hero"], line.Log().Events);
        // The filter drops the hero's contact with the ground, which is logged as well.
        Assert.Equal(["enter Borderline"], hero.Log().Events.Where(e => e.Contains("Borderline")));
    }

    [Fact]
    public void Deactivating_or_destroying_an_object_ends_its_contacts_for_the_other_side()
    {
        SceneObject hero = null!, floor = null!, zone = null!;
        var w = new TestWorld(s =>
        {
            floor = Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            zone = Rig.Box(s, "Tip", new Vector2(0, 1), new Vector2(3, 3), layer: "Default", trigger: true);
            hero = Rig.Body(s, "Hero", new Vector2(0, 0.6f));
        }).Start();
        w.Frames(30);
        // Sorting and then reversing takes the arrival order out of the comparison: the hero
        // starts inside the area and close above the floor, and either call may come first.
        Assert.Equal(["enter Tip", "begin Floor"], hero.Log().Events.Order().Reverse());

        floor.SetActive(false);
        w.Frames(1);
        Assert.Contains("end Floor", hero.Log().Events);
        Assert.Equal(["begin Hero"], floor.Log().Events); // an inactive object gets no calls

        w.Engine.Destroy(hero);
        w.Frames(2);
        Assert.Equal(["enter Hero", "leave Hero"], zone.Log().Events);
        // The hero had the scene's only body; the floor and the area are colliders without one.
        Assert.Equal(0, w.Physics().BodyCount);

        floor.SetActive(true); // comes back as it was, nothing on it
        w.Frames(2);
        // Still the one entry from before: switching the floor back on must not bring back a
        // contact with the destroyed hero.
        Assert.Equal(["begin Hero"], floor.Log().Events);
        Assert.Equal(2, w.Physics().ColliderCount);
    }

    [Fact]
    public void Contacts_are_per_piece_and_a_rebuilt_neighbour_does_not_end_and_restart_them()
    {
        SceneObject hero = null!;
        var pieces = new SceneObject[3];
        var w = new TestWorld(s =>
        {
            // The pieces span -1 to 1, 1 to 3 and 3 to 5. The hero covers 1.5 to 2.5, so it
            // touches the middle one only.
            for (int i = 0; i < 3; i++) pieces[i] = Rig.Box(s, $"Piece{i}", new Vector2(i * 2, -0.5f), new Vector2(2, 1));
            hero = Rig.Body(s, "Hero", new Vector2(2, 0.6f), gravityScale: 5);
        }).Start();
        w.Frames(30);
        Assert.Equal(["begin Piece1"], hero.Log().Events);

        w.Engine.Destroy(pieces[2]); // Piece1's edges are rebuilt: its right side is open now
        w.Frames(30);
        Assert.Equal(["begin Piece1"], hero.Log().Events);

        w.Engine.Destroy(pieces[1]); // the hero falls into the gap and lands on nothing
        // Long enough to fall more than 2 units, far below the tops of the pieces.
        w.Frames(20);
        Assert.Equal(["begin Piece1", "end Piece1"], hero.Log().Events);
        Assert.True(hero.Position.Y < -0.5f);
    }

    [Fact]
    public void Layers_that_do_not_collide_neither_touch_nor_trigger()
    {
        SceneObject hero = null!, zone = null!;
        var w = new TestWorld(s =>
        {
            // The solid floor and the trigger zone are both on this layer, so the one setting must
            // silence collision and trigger calls alike.
            s.Engine.Get<PhysicsWorld2D>().Layers.SetCollision("Player", Rig.Floor, false);
            Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            zone = Rig.Box(s, "Zone", new Vector2(0, -3), new Vector2(4, 1), layer: Rig.Floor, trigger: true);
            hero = Rig.Body(s, "Hero", new Vector2(0, 1));
        }).Start();
        // In 1.5 seconds the hero falls about 11 units, through the floor and then through the
        // zone at y = -3.
        w.Frames(90);
        Assert.Empty(hero.Log().Events);
        Assert.Empty(zone.Log().Events);
        Assert.True(hero.Position.Y < -5);
    }

    [Fact]
    public void Setting_the_position_of_an_object_moves_its_body()
    {
        SceneObject hero = null!;
        var w = new TestWorld(s =>
        {
            Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            Rig.Box(s, "High", new Vector2(30, 4.5f), new Vector2(4, 1));
            hero = Rig.Body(s, "Hero", new Vector2(0, 0.5f), gravityScale: 5);
        }).Start();
        w.Frames(10);
        hero.Position = new Vector2(30, 6);
        // Clears any speed left from before the jump, so the hero drops the last half unit from
        // rest.
        hero.Rb().Velocity = Vector2.Zero;
        w.Frames(60);
        Assert.InRange(hero.Position.X, 29.99f, 30.01f);
        Assert.InRange(hero.Position.Y, 5.5f, 5.52f); // landed on the high box
        Assert.Equal(["begin Floor", "end Floor", "begin High"], hero.Log().Events);
    }

    [Fact]
    public void Colliders_move_with_the_body_above_them_whatever_the_order_they_were_added_in()
    {
        SceneObject hero = null!, feet = null!;
        var w = new TestWorld(s =>
        {
            Rig.Box(s, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            hero = s.CreateObject("Hero");
            hero.LocalPosition = new Vector2(0, 3);
            hero.Add<BoxCollider2D>().Size = new Vector2(1, 1); // before its body
            feet = hero.CreateChild("Feet");
            // The circle reaches 1.25 below the hero's centre and the box only 0.5, so the feet
            // alone touch the floor.
            feet.LocalPosition = new Vector2(0, -1);
            feet.Add<CircleCollider2D>().Radius = 0.25f;
            feet.Add<ContactLog>();
            // Added last, so both the collider on the same object and the one on the child have to
            // be attached to a body that arrives after them.
            var b = hero.Add<RigidBody2D>();
            b.GravityScale = 5;
            b.FixedRotation = true;
        }).Start();
        w.Frames(90);
        Assert.InRange(hero.Position.Y, 1.25f, 1.27f); // standing on the feet: floor + radius + 1
        Assert.Equal(0f, feet.Position.X, 1e-4f);
        Assert.Equal(["begin Floor"], feet.Log().Events);
        Assert.Equal(hero.Rb(), hero.GetComponent<Collider2D>()!.AttachedBody);
        Assert.Equal(hero.Rb(), feet.GetComponent<Collider2D>()!.AttachedBody);

        hero.Rb().Enabled = false; // its colliders stay, as still ones
        w.Frames(2);
        Assert.Null(feet.GetComponent<Collider2D>()!.AttachedBody);
        // The floor's box, the hero's box and the circle at its feet.
        Assert.Equal(3, w.Physics().ColliderCount);
        Assert.Equal(["begin Floor", "end Floor"], feet.Log().Events); // two still things do not touch
    }
}

/// <summary>
/// Places one collider at random near another and asks both the library and ShapesOverlap whether
/// they overlap.
/// </summary>
public class OverlapTestTests
{
    [Fact]
    public void The_prepared_overlap_test_agrees_with_the_physics_library_and_allocates_nothing()
    {
        BoxCollider2D? box = null, rounded = null;
        CircleCollider2D? circle = null;
        var w = new TestWorld(s =>
        {
            box = s.CreateObject("box").Add<BoxCollider2D>();
            box.Size = new System.Numerics.Vector2(2, 1);
            var r = s.CreateObject("rounded");
            r.LocalPosition = new System.Numerics.Vector2(0.4f, 0.2f);
            rounded = r.Add<BoxCollider2D>();
            rounded.Size = new System.Numerics.Vector2(1, 1.5f);
            rounded.CornerRadius = 0.3f;
            circle = s.CreateObject("circle").Add<CircleCollider2D>();
        });
        w.Start();
        var rng = new Random(5);
        int overlaps = 0;
        long allocated = 0;
        for (int i = 0; i < 4000; i++)
        {
            // The two remainders together run through six pairs every six turns, including a
            // collider tested against itself at another place.
            var a = (i % 3) switch { 0 => (Collider2D)box!, 1 => rounded!, _ => circle! };
            var b = (i % 2) == 0 ? (Collider2D)rounded! : circle!;
            var fa = new nkast.Aether.Physics2D.Common.Transform(
                new nkast.Aether.Physics2D.Common.Vector2(rng.NextSingle() * 5 - 2.5f, rng.NextSingle() * 5 - 2.5f), rng.NextSingle() * 6);
            var fb = b.Frame;
            // Colliders overlap as soon as any one pair of their shapes does, so the library's
            // answers are joined with "or".
            bool expected = false;
            foreach (var sa in a.shapes)
                foreach (var sb in b.shapes)
                    expected |= nkast.Aether.Physics2D.Collision.Collision.TestOverlap(sa, 0, sb, 0, ref fa, ref fb);
            // Read right before the call, so that what the library loop above allocates is not
            // counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool got = PhysicsWorld2D.ShapesOverlap(a, fa, b);
            // The first calls may set up the runtime's and the library's own state on this thread: steady calls count.
            if (i >= 100) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(expected, got);
            if (got) overlaps++;
        }
        Assert.InRange(overlaps, 400, 3600); // both answers came up often
        Assert.Equal(0, allocated);
    }
}
