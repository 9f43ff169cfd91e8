/*
 * Tests how the engine's systems are looked up, replaced and removed by type. A step-counting
 * physics world stands in for the built-in one to show which system the frame drives.
 */
using Tintline.Engine.Physics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests;

public class SubsystemTests
{
    sealed class CountingPhysics : IPhysicsWorld
    {
        public int Steps;
        public void Step(float seconds) => Steps++;
        public void DeliverNotifications() { }
    }

    [Fact]
    public void The_engine_brings_its_own_systems_and_names_a_missing_one()
    {
        var engine = new GameEngine();
        Assert.NotNull(engine.Get<PhysicsWorld2D>());
        // One object answers for both the class and the interface.
        Assert.Same(engine.Get<PhysicsWorld2D>(), engine.Get<IPhysicsWorld>());
        Assert.NotNull(engine.Get<UiSystem>());
        Assert.NotNull(engine.Get<GraphicsSystem>());
        // For a system that is absent, Find returns null while Get throws and names the type.
        Assert.Null(engine.Find<IGameServices>());

        var e = Assert.Throws<MissingSubsystemException>(() => engine.Get<IGameServices>());
        Assert.Contains("IGameServices", e.Message);
        Assert.Equal(typeof(IGameServices), e.SubsystemType);
    }

    [Fact]
    public void A_system_installed_in_place_of_another_is_the_one_the_frame_drives()
    {
        var w = new TestWorld().Start();
        var physics = new CountingPhysics();
        w.Engine.Systems.Install<IPhysicsWorld>(physics);
        w.Frames(3);
        Assert.Equal(3, physics.Steps);
        Assert.True(w.Engine.Systems.Remove<IPhysicsWorld>());
        w.Frames(3);
        // The count stays at 3, so the removed system is no longer stepped.
        Assert.Equal(3, physics.Steps);
        // Removing again returns false, which shows that the built-in physics does not come back
        // once replaced.
        Assert.False(w.Engine.Systems.Remove<IPhysicsWorld>());
    }
}
