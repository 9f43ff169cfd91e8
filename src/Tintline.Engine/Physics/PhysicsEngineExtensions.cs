namespace Tintline.Engine.Physics;

public static class PhysicsEngineExtensions
{
    /// <summary>
    /// The engine's 2D physics world. The first call installs one as <see cref="GameEngine.Physics"/>, so the
    /// engine steps it; a host may install its own beforehand.
    /// </summary>
    public static PhysicsWorld2D Physics2D(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Physics is PhysicsWorld2D w) return w;
        if (engine.Physics != null)
            throw new InvalidOperationException($"The engine already has a physics layer of another kind ({engine.Physics.GetType().Name}).");
        w = new PhysicsWorld2D(engine);
        engine.Physics = w;
        return w;
    }
}
