namespace Tintline.Engine.Core;

/// <summary>The physics layer plugs in here; the engine steps it inside the frame order.</summary>
public interface IPhysicsWorld
{
    void Step(float seconds);
    /// <summary>Delivers the collision and trigger notifications of the last step.</summary>
    void DeliverNotifications();
}
