/*
 * Checks how bodies move: gravity and its scale, velocities set by code, running over seams
 * between boxes, and repeatable results. Scenes are built in the TestWorld callback and advanced
 * at 60 frames a second, so 30 frames count as half a second in the expected values. The seam test
 * reads the records that Runner takes at each physics step, while the repeatability test turns a
 * whole run into text and compares two of them.
 */
using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Engine.Tests.Physics;

public class MotionTests
{
    /// <summary>Sets a velocity in its physics step and reads it straight back.</summary>
    sealed class SetAndRead : Component
    {
        public Vector2 Read;
        protected override void OnPhysicsStep()
        {
            var b = GetComponent<RigidBody2D>()!;
            b.Velocity = new Vector2(3.3f, -1.7f);
            Read = b.Velocity;
        }
    }

    [Fact]
    public void Gravity_scale_zero_floats_and_a_restored_scale_falls_at_scale_times_world_gravity()
    {
        SceneObject hero = null!;
        var w = new TestWorld(s => hero = Rig.Body(s, "Hero", new Vector2(0, 100), gravityScale: 0)).Start();
        w.Frames(60);
        Assert.Equal(100f, hero.Position.Y);
        Assert.Equal(Vector2.Zero, hero.Rb().Velocity);

        // The second pass starts at the speed the first one left, so only the change is compared:
        // about -24.5 for scale 5, then about -4.9 for scale 1.
        foreach (var scale in new[] { 5f, 1f })
        {
            hero.Rb().GravityScale = scale;
            float v0 = hero.Rb().Velocity.Y;
            w.Frames(30);
            float dv = hero.Rb().Velocity.Y - v0;
            Assert.Equal(-9.81f * scale * 0.5f, dv, 0.01f * scale);
        }

        w.Physics().Gravity = new Vector2(0, -20);
        hero.Rb().GravityScale = 2;
        float before = hero.Rb().Velocity.Y;
        w.Frames(60);
        // One second at 20 × 2 gives a change of -40.
        Assert.Equal(-40f, hero.Rb().Velocity.Y - before, 0.05f);
    }

    [Fact]
    public void A_velocity_set_in_a_physics_step_reads_back_unchanged()
    {
        SceneObject hero = null!;
        var w = new TestWorld(s =>
        {
            hero = Rig.Body(s, "Hero", new Vector2(0, 0), gravityScale: 5);
            hero.Add<SetAndRead>();
        }).Start();
        w.Frames(3);
        // Compared without a tolerance: the value must come back exactly, not merely close.
        Assert.Equal(new Vector2(3.3f, -1.7f), hero.GetComponent<SetAndRead>()!.Read);
    }

    /// <summary>
    /// Three shapes, five speeds and four offsets make 60 cases. The offset shifts pieces and hero
    /// together, so the seams fall at different coordinates.
    /// </summary>
    public static TheoryData<float, float, string> SeamCases()
    {
        var data = new TheoryData<float, float, string>();
        foreach (var shape in new[] { "box", "rounded", "circle" })
            foreach (var speed in new[] { 2f, 5f, 11f, 19f, 30f })
                foreach (var offset in new[] { 0f, 0.13f, 0.5f, 0.77f })
                    data.Add(speed, offset, shape);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeamCases))]
    public void A_runner_crosses_ten_adjacent_pieces_without_losing_speed_or_jolting_up(float speed, float offset, string shape)
    {
        const float width = 1.5f;
        SceneObject hero = null!;
        var pieces = new SceneObject[10];
        var w = new TestWorld(s =>
        {
            // Piece i runs from offset + 1.5 × i to offset + 1.5 × (i + 1), so neighbours share an
            // edge exactly and all tops are at y = 0.
            for (int i = 0; i < pieces.Length; i++)
            {
                // Alternating colours: separate objects, alternating materials too.
                pieces[i] = Rig.Box(s, i % 2 == 0 ? $"White{i}" : $"Red{i}", new Vector2(offset + width * (i + 0.5f), -0.5f), new Vector2(width, 1));
                pieces[i].GetComponent<BoxCollider2D>()!.Material = i % 2 == 0 ? PhysicsMaterial2D.Default : new PhysicsMaterial2D(0.9f, 0f);
            }
            hero = s.CreateObject("Hero");
            hero.LocalPosition = new Vector2(offset + 0.6f, 0.5f);
            var b = hero.Add<RigidBody2D>();
            b.GravityScale = 5;
            b.FixedRotation = true;
            Collider2D c = shape switch
            {
                "circle" => hero.Add<CircleCollider2D>(),
                "rounded" => hero.Add<BoxCollider2D>(),
                _ => hero.Add<BoxCollider2D>(),
            };
            if (c is BoxCollider2D box && shape == "rounded") box.CornerRadius = 0.15f;
            c.Material = PhysicsMaterial2D.Frictionless;
            hero.Add<ContactLog>();
            hero.Add<Runner>().Speed = speed;
        }).Start();

        // The goal lies 0.6 before the end of the last piece, so the run stops with the hero still
        // over it.
        float end = offset + width * pieces.Length - 0.6f;
        // The slowest case, 13.8 units at speed 2, needs about 7 seconds; the limit of 20 only
        // ends a run that is stuck.
        w.Host.RunUntil(() => hero.Position.X >= end, 60 * 20);
        var steps = hero.GetComponent<Runner>()!.AfterSteps;
        Assert.True(hero.Position.X >= end, $"stuck at x = {hero.Position.X}");

        // The height in the last record is the yardstick. The first five records are not judged,
        // and only rising above that height counts as a jolt.
        float restY = steps[^1].Y;
        foreach (var (vx, y, x) in steps.Skip(5))
        {
            Assert.True(MathF.Abs(vx - speed) <= speed * 0.01f, $"speed {vx} at x = {x}");
            Assert.True(y <= restY + 1e-3f, $"jolted up to y = {y} at x = {x}");
        }

        // Each piece is touched as its own object, the next one before the last one ends.
        var events = hero.Log().Events;
        for (int i = 0; i < pieces.Length; i++) Assert.Equal(1, events.Count(e => e == $"begin {pieces[i].Name}"));
        // A missing end fails too: IndexOf then gives -1, and no begin comes before that. The
        // first and last pieces' ends are not checked.
        for (int i = 1; i < pieces.Length - 1; i++)
            Assert.True(events.IndexOf($"begin {pieces[i + 1].Name}") < events.IndexOf($"end {pieces[i].Name}"));
    }

    /// <summary>
    /// Plays one mixed scene for 300 frames and returns the state of hero and ball after each,
    /// followed by the hero's contact log.
    /// </summary>
    static string Run(int seed)
    {
        SceneObject hero = null!, ball = null!;
        var w = new TestWorld(s =>
        {
            // The tops repeat at 0, -0.25 and -0.5, so the way has steps down and a step up of
            // 0.5.
            for (int i = 0; i < 8; i++) Rig.Box(s, $"Piece{i}", new Vector2(i * 2.5f, -0.5f - (i % 3) * 0.25f), new Vector2(2.5f, 1));
            Rig.Box(s, "Wall", new Vector2(21, 2), new Vector2(1, 6));
            Rig.Box(s, "Zone", new Vector2(8, 1), new Vector2(2, 3), layer: "Default", trigger: true);
            hero = Rig.Body(s, "Hero", new Vector2(0.5f, 2), gravityScale: 5);
            hero.Add<Runner>().Speed = 7;
            ball = s.CreateObject("Ball");
            ball.LocalPosition = new Vector2(3, 6);
            ball.Add<RigidBody2D>().AngularVelocity = 90;
            ball.Add<CircleCollider2D>().Material = new PhysicsMaterial2D(0.3f, 0.6f);
        }).Start();
        // Floats are written as their bits, so even a difference in the last place, which rounded
        // decimals could hide, shows in the text.
        var text = new System.Text.StringBuilder();
        for (int f = 0; f < 300; f++)
        {
            w.Frames(1);
            foreach (var o in new[] { hero, ball })
                text.Append(BitConverter.SingleToInt32Bits(o.Position.X)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(o.Position.Y)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(o.Rotation)).Append(';');
        }
        text.Append(hero.Log()).Append(seed * 0);
        return text.ToString();
    }

    [Fact]
    public void The_same_inputs_give_bit_identical_positions_in_two_runs()
    {
        var a = Run(1);
        var b = Run(2);
        Assert.Equal(a, b);
    }
}
