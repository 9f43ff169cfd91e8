using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Tintline.Engine.Physics;

public enum BodyKind
{
    /// <summary>Moved by gravity, velocity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or its position; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move unless its position is set.</summary>
    Static,
}

/// <summary>
/// A rigid body on a scene object. Colliders on the same object, and on children without a body of their own,
/// move with it. The body joins the physics world when the component is enabled on an active object and leaves
/// it when disabled or destroyed. Setting the object's position or rotation moves the body before the next step.
/// </summary>
public sealed class RigidBody2D : Component
{
    internal PhysicsWorld2D? world;
    internal AetherBody? body;
    internal bool wanted;            // enabled on an active object; the world applies it at its next update
    internal bool inWorld;
    internal Vector2 syncedPosition; // what the object held after the last write-back or push
    internal float syncedRotation;
    internal readonly List<Collider2D> colliders = new(); // attached now

    BodyKind kind = BodyKind.Dynamic;
    Vector2 velocity;
    float angularVelocity;
    float gravityScale = 1f;
    bool fixedRotation;
    float linearDamping;
    bool sleepingAllowed = true;
    Vector2 pendingImpulse;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value) return;
            kind = value;
            world?.BodyChanged(this);
        }
    }

    /// <summary>World units per second. A value set is read back unchanged until the next world step.</summary>
    public Vector2 Velocity
    {
        get => body != null ? PhysicsMath.ToNumerics(body.LinearVelocity) : velocity;
        set
        {
            velocity = value;
            if (body != null) body.LinearVelocity = PhysicsMath.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body != null ? body.AngularVelocity * PhysicsMath.RadToDeg : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) body.AngularVelocity = value * PhysicsMath.DegToRad;
        }
    }

    /// <summary>Factor of the world's gravity for this body; 0 = no gravity.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (gravityScale == value) return;
            gravityScale = value;
            if (body != null && kind == BodyKind.Dynamic) body.Awake = true; // a resting body starts to fall
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (body != null) body.FixedRotation = value;
        }
    }

    /// <summary>Slows the body down over time (per second); 0 = none.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Max(0, value);
            if (body != null) body.LinearDamping = linearDamping;
        }
    }

    /// <summary>Whether the body may fall asleep after resting for a while (a sleeping body costs nothing).</summary>
    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set
        {
            sleepingAllowed = value;
            if (body != null) body.SleepingAllowed = value;
        }
    }

    /// <summary>Mass from the colliders' areas and densities; 0 before the body joins the world.</summary>
    public float Mass => body?.Mass ?? 0;

    public bool IsAwake => body?.Awake ?? false;

    /// <summary>Whether the body is part of the physics world now.</summary>
    public bool IsSimulated => inWorld;

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (body != null) body.ApplyLinearImpulse(PhysicsMath.ToAether(impulse));
        else pendingImpulse += impulse;
    }

    internal void ApplyStoredState(AetherBody b)
    {
        b.FixedRotation = fixedRotation;
        b.LinearDamping = linearDamping;
        b.SleepingAllowed = sleepingAllowed;
        b.IgnoreGravity = true; // gravity is applied per body with its scale
        b.LinearVelocity = PhysicsMath.ToAether(velocity);
        b.AngularVelocity = angularVelocity * PhysicsMath.DegToRad;
        if (pendingImpulse != Vector2.Zero)
        {
            b.ApplyLinearImpulse(PhysicsMath.ToAether(pendingImpulse));
            pendingImpulse = Vector2.Zero;
        }
    }

    /// <summary>Keeps the last state when the body leaves the world, so that it comes back as it left.</summary>
    internal void StoreState(AetherBody b)
    {
        velocity = PhysicsMath.ToNumerics(b.LinearVelocity);
        angularVelocity = b.AngularVelocity * PhysicsMath.RadToDeg;
    }

    protected override void OnEnabled()
    {
        world = Engine.Get<PhysicsWorld2D>();
        world.Request(this, true);
    }

    protected override void OnDisabled() => world?.Request(this, false);
}
