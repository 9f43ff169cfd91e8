/*
 * Runs trails, particle emitters and animators through real engine frames and checks both their
 * state and what they leave in the draw list. World builds a scene with one component under test,
 * installs a DrawListRenderer and runs the first frame; Drawn then reads that renderer's list.
 * Tests change the object or component, advance by frames of 1/60 s and compare, so expected
 * counts follow from the number of frames. The animator tests rest on clip values being offsets or
 * factors on a rest pose, not absolute values.
 */
using System.Numerics;

namespace Tintline.Engine.Tests.Graphics;

public class EffectsTests
{
    /// <summary>
    /// setup runs while the scene is built, so it is the place for values that must hold from frame
    /// 1. The renderer is installed before Start so that this first frame is drawn too. The builder
    /// callback has filled mover and c by the time they are returned.
    /// </summary>
    static (TestWorld world, SceneObject mover, T component) World<T>(Action<T> setup) where T : Component, new()
    {
        SceneObject? mover = null;
        T? c = null;
        var world = new TestWorld(scene =>
        {
            mover = scene.CreateObject("Mover");
            c = mover.Add<T>();
            setup(c);
        });
        world.Engine.Systems.Install<IRenderer>(new DrawListRenderer());
        world.Start();
        return (world, mover!, c!);
    }

    static DrawList Drawn(TestWorld w) => ((DrawListRenderer)w.Engine.Find<IRenderer>()!).List;

    [Fact]
    public void Trail_points_age_out_and_clear()
    {
        var (world, mover, trail) = World<Trail>(t => { t.Lifetime = 0.5f; t.MinVertexDistance = 0.05f; });
        // Each move of 0.1 exceeds MinVertexDistance, so a point is added every frame, and 20
        // frames last 0.33 s, less than the 0.5 s lifetime.
        for (int i = 0; i < 20; i++)
        {
            mover.LocalPosition += new Vector2(0.1f, 0);
            world.Frames(1);
        }
        // 0.5 s at 60 frames per second: about 30 points live at most; 20 frames of motion all still live.
        Assert.InRange(trail.PointCount, 19, 21);
        Assert.Equal(mover.Position, trail.GetPoint(0));
        var strip = Assert.Single(Drawn(world).Items, i => i.Kind == DrawKind.Strip);
        Assert.Equal(mover.Position, strip.Strip!.Points[0]);

        world.Frames(35); // standing still: no new points, the old ones age out
        // 35 frames are 0.58 s, longer than the lifetime of even the newest point.
        Assert.Equal(0, trail.PointCount);
        Assert.DoesNotContain(Drawn(world).Items, i => i.Kind == DrawKind.Strip);

        for (int i = 0; i < 5; i++) { mover.LocalPosition += new Vector2(0.1f, 0); world.Frames(1); }
        Assert.True(trail.PointCount > 0);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_colour_runs_from_the_object_to_the_far_end_and_drawing_can_be_switched_off()
    {
        // The 5 s lifetime keeps points from ageing out, so the count can be compared exactly
        // across the frames below.
        var (world, mover, trail) = World<Trail>(t => { t.Lifetime = 5; t.MinVertexDistance = 0.01f; });
        var g = new Gradient(new Color(1, 0, 0), new Color(0, 0, 1));
        trail.ColorGradient = g;
        for (int i = 0; i < 10; i++) { mover.LocalPosition += new Vector2(0.2f, 0); world.Frames(1); }
        var strip = Drawn(world).Items.Single(i => i.Kind == DrawKind.Strip).Strip!;
        ColourMathTests.AssertColour(new Color(1, 0, 0), strip.Colors[0]);
        ColourMathTests.AssertColour(new Color(0, 0, 1), strip.Colors[strip.Count - 1]);
        Assert.True(strip.Widths[0] > strip.Widths[strip.Count - 1], "tapers towards the far end");

        int points = trail.PointCount;
        trail.Enabled = false;
        // The object moves far enough for a new point, so the unchanged count also shows that
        // nothing is recorded while disabled.
        mover.LocalPosition += new Vector2(1, 0);
        world.Frames(1);
        Assert.DoesNotContain(Drawn(world).Items, i => i.Kind == DrawKind.Strip);
        Assert.Equal(points, trail.PointCount); // hidden, not cleared: the points come back with the drawing
        trail.Enabled = true;
        world.Frames(1);
        Assert.Contains(Drawn(world).Items, i => i.Kind == DrawKind.Strip);
    }

    [Fact]
    public void Particles_stop_emitting_but_live_ones_finish()
    {
        var (world, _, e) = World<ParticleEmitter>(p =>
        {
            p.RateOverTime = 60;
            p.StartLifetime = 0.5f;
            p.Looping = true;
            p.Seed = 1;
        });
        e.Play();
        // 30 frames at 60 particles a second give about 30, none yet older than the 0.5 s
        // lifetime; the range allows for rounding at the edges.
        world.Frames(30);
        int live = e.ParticleCount;
        Assert.InRange(live, 28, 31);
        Assert.Equal(DrawKind.Particles, Drawn(world).Items.Single().Kind);

        e.Stop();
        // 10 frames are 0.17 s, in which about 10 of the oldest expire; a further 30 outlast the
        // youngest.
        world.Frames(10);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsAlive);
        Assert.InRange(e.ParticleCount, 1, live - 5); // older ones died, none were added
        world.Frames(30);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        Assert.Empty(Drawn(world).Items);
    }

    [Fact]
    public void Bursts_fire_once_per_play_with_the_children_and_take_the_start_colour()
    {
        ParticleEmitter? child = null;
        var (world, mover, e) = World<ParticleEmitter>(p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 12));
            p.StartLifetime = 1f;
            p.MaxParticles = 20;
            // The child is not played directly: Play on the parent has to start it, with its own
            // burst 0.1 s later.
            child = p.Object.CreateChild("Sparks").Add<ParticleEmitter>();
            child.Looping = false;
            child.Duration = 0.2f;
            child.RateOverTime = 0;
            child.Bursts.Add(new ParticleBurst(0.1f, 5));
        });
        var red = new Color(1, 0, 0);
        e.StartColor = red;
        e.Play();
        world.Frames(1);
        Assert.Equal(12, e.ParticleCount);
        Assert.Equal(0, child!.ParticleCount);
        // 15 frames in all are 0.25 s: past the child's burst at 0.1 s and past the 0.2 s
        // duration, but well inside the parent's 1 s lifetime.
        world.Frames(14);
        Assert.Equal(12, e.ParticleCount);  // once, not every frame
        Assert.Equal(5, child.ParticleCount);
        Assert.False(e.IsEmitting);          // the cycle has ended
        // The count of 12 picks the parent's item; the child's holds 5.
        Assert.All(Drawn(world).Items.First(i => i.Particles!.Count == 12).Particles!.Items.ToArray(), p => Assert.Equal(red, p.Color));

        e.StartColor = new Color(0, 0, 1);
        e.Play();
        // The first 12 are still alive, so only 8 of the new 12 fit under MaxParticles.
        world.Frames(1);
        Assert.Equal(20, e.ParticleCount);   // the pool holds 20: the rest of the second burst is dropped
        Assert.Equal(20, e.MaxParticles);

        world.Engine.Time.TimeScale = 0;
        int before = e.ParticleCount;
        // 120 frames are 2 s of real time, twice the lifetime, so particles aged by real time
        // would be gone.
        world.Frames(120);
        Assert.Equal(before, e.ParticleCount); // frozen while the game is
    }

    [Fact]
    public void A_trigger_starts_its_clip_once_and_the_pose_returns_to_rest()
    {
        var (world, body, anim) = World<Animator>(a =>
        {
            a.AddState(new AnimationClip("Idle"), isDefault: true);
            // Scale takes a time and two factors on the rest scale; the state's name is also the
            // trigger that starts it. With a rest of (2, 2) the middle key gives (2 * 0.5, 2 * 2)
            // = (1, 4).
            a.AddState(new AnimationClip("Jump").Scale(0, 1, 1).Scale(0.1f, 0.5f, 2f).Scale(0.2f, 1, 1));
        });
        body.LocalPosition = new Vector2(3, 4);
        body.LocalScale = new Vector2(2, 2);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("Jump");
        anim.SetTrigger("Jump");
        world.Frames(1);
        Assert.Equal("Jump", anim.CurrentState);
        world.Frames(5); // 0.1 s in: the stretched key, relative to the rest scale
        Assert.Equal(new Vector2(1f, 4f), body.LocalScale, new Vec2Near());
        Assert.Equal(new Vector2(3, 4), body.LocalPosition); // no position track: left alone

        // 16 frames are 0.27 s, past the clip's last key at 0.2 s, so the default state is back.
        world.Frames(10);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(new Vector2(2, 2), body.LocalScale, new Vec2Near());
        world.Frames(30);
        Assert.Equal("Idle", anim.CurrentState); // the second set did not queue a second run

        anim.SetTrigger("Nope");
        anim.SetTrigger("Nope");
        Assert.Single(world.LogLines.Texts(), l => l.Contains("no trigger \"Nope\""));
    }

    [Fact]
    public void Camera_shake_offsets_the_camera_and_returns_it_to_rest()
    {
        SceneObject? cameraObject = null;
        Animator? shake = null;
        var (world, runner, _) = World<Sprite>(s =>
        {
            cameraObject = s.Object.CreateChild("Camera");
            cameraObject.LocalPosition = new Vector2(4, 1);
            cameraObject.Add<Camera>();
            shake = cameraObject.Add<Animator>();
            shake.AddState(new AnimationClip("Idle"), true);
            shake.AddState(new AnimationClip("shake").Position(0, 0, 0).Position(0.05f, 0.3f, -0.2f).Position(0.2f, 0, 0));
        });
        runner.LocalPosition = new Vector2(10, 0);
        world.Frames(1);
        Assert.Equal(new Vector2(14, 1), Drawn(world).ViewCenter); // the camera follows its parent

        shake!.SetTrigger("shake");
        // Three frames reach the key at 0.05 s, where the offset is largest; 15 more pass the end
        // at 0.2 s, after which the rest position must be back exactly.
        world.Frames(3);
        Assert.NotEqual(new Vector2(4, 1), cameraObject!.LocalPosition);
        Assert.NotEqual(new Vector2(14, 1), Drawn(world).ViewCenter);
        world.Frames(15);
        Assert.Equal(new Vector2(4, 1), cameraObject.LocalPosition);
    }

    [Fact]
    public void A_rest_position_moved_during_a_shake_carries_the_offset_and_is_where_the_shake_ends()
    {
        var (world, cam, shake) = World<Animator>(a =>
        {
            a.AddState(new AnimationClip("Idle"), true);
            a.AddState(new AnimationClip("shake").Position(0, 0, 0).Position(0.1f, 0.3f, -0.2f).Position(0.2f, 0, 0));
        });
        shake.RestPosition = new Vector2(4, 1); // no clip animates the position: it is the local position
        Assert.Equal(new Vector2(4, 1), cam.LocalPosition);

        shake.SetTrigger("shake");
        world.Frames(6); // at the 0.1 s key
        Assert.Equal(new Vector2(4.3f, 0.8f), cam.LocalPosition, new Vec2Near());
        // The offset at this key is (0.3, -0.2), so moving the rest to (4, -2) puts the object at
        // (4.3, -2.2) at once. The getter gives the rest without the offset.
        shake.RestPosition = new Vector2(4, -2);
        Assert.Equal(new Vector2(4, -2), shake.RestPosition);
        Assert.Equal(new Vector2(4.3f, -2.2f), cam.LocalPosition, new Vec2Near()); // moved now, offset kept
        world.Frames(1);
        // The tolerance is wide because the offset has begun to shrink towards the last key.
        Assert.Equal(-2.2f, cam.LocalPosition.Y, 0.05f); // the clip goes on around the new rest
        world.Frames(10);
        Assert.Equal(new Vector2(4, -2), cam.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 30, 90)]        // everything: a burst of 30 and 60 a second over a second
    [InlineData(1f / 3, 10, 30)]    // a third of each
    [InlineData(0f, 0, 0)]
    public void The_particle_share_thins_bursts_and_steady_rates_evenly(float share, int afterBurst, int afterSecond)
    {
        var (world, _, e) = World<ParticleEmitter>(p =>
        {
            // At a share of 1/3 the burst gives 10 and the rate 20 a second, so 30 after a second.
            // The 10 s lifetime and the room for 200 mean that nothing dies or is dropped, and a
            // 1.01 s duration without looping spans the second with no repeat of the burst.
            p.Bursts.Add(new ParticleBurst(0, 30));
            p.RateOverTime = 60;
            p.StartLifetime = 10;
            p.MaxParticles = 200;
            p.Looping = false;
            p.Duration = 1.01f;
        });
        world.Engine.Get<GraphicsSystem>().ParticleShare = share;
        e.Play();
        world.Frames(1);
        // The steady rate may already have added one particle in the first frame.
        Assert.InRange(e.ParticleCount, afterBurst, afterBurst + 1);
        world.Frames(60);
        Assert.InRange(e.ParticleCount, afterSecond - 1, afterSecond + 1);
    }

    sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Nearness is not transitive, so a hash of the coordinates could not agree with Equals;
        /// one constant for all vectors does.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
