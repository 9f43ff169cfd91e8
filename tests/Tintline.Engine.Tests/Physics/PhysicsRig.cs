using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Engine.Tests.Physics;

/// <summary>Notes every collision and trigger call it gets, tagged with the step it came in.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    int Step => (int)Engine.Get<PhysicsWorld2D>().StepCount;

    protected override void OnCollisionBegin(SceneObject other) => Events.Add($"begin {other.Name}");
    protected override void OnCollisionEnd(SceneObject other) => Events.Add($"end {other.Name}");
    protected override void OnTriggerEnter(SceneObject other) => Events.Add($"enter {other.Name}");
    protected override void OnTriggerLeave(SceneObject other) => Events.Add($"leave {other.Name}");

    public int Count(string e) => Events.Count(x => x == e);
    public override string ToString() => string.Join(", ", Events);
    public int LastStep => Step;
}

/// <summary>Sets its body's horizontal speed in every physics step, as the runner does.</summary>
internal sealed class Runner : Component
{
    public float Speed;
    public readonly List<(float Vx, float Y, float X)> AfterSteps = new();
    bool first = true;

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<RigidBody2D>()!;
        if (!first) AfterSteps.Add((body.Velocity.X, Object.Position.Y, Object.Position.X));
        first = false;
        body.Velocity = new Vector2(Speed, body.Velocity.Y);
    }
}

/// <summary>Moves its object along x by setting the position every frame, as the borderline does.</summary>
internal sealed class PositionMover : Component
{
    public float Speed;
    protected override void OnFrame() => Object.Position += new Vector2(Speed * Time.DeltaTime, 0);
}

internal static class Rig
{
    /// <summary>The layer the rig's boxes are on unless told otherwise.</summary>
    public const string Floor = "Floor";

    /// <summary>A static box (no body), by centre and size.</summary>
    public static SceneObject Box(Scene s, string name, Vector2 centre, Vector2 size, string layer = Floor, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.LocalPosition = centre;
        var c = o.Add<BoxCollider2D>();
        c.Size = size;
        c.Layer = layer;
        c.IsTrigger = trigger;
        o.Add<ContactLog>();
        return o;
    }

    /// <summary>A dynamic 1×1 box without friction, with a contact log.</summary>
    public static SceneObject Body(Scene s, string name, Vector2 position, float gravityScale = 1, BodyKind kind = BodyKind.Dynamic)
    {
        var o = s.CreateObject(name);
        o.LocalPosition = position;
        var b = o.Add<RigidBody2D>();
        b.Kind = kind;
        b.GravityScale = gravityScale;
        b.FixedRotation = true;
        var c = o.Add<BoxCollider2D>();
        c.Material = PhysicsMaterial2D.Frictionless;
        c.Layer = "Player";
        o.Add<ContactLog>();
        return o;
    }

    public static ContactLog Log(this SceneObject o) => o.GetComponent<ContactLog>()!;
    public static RigidBody2D Rb(this SceneObject o) => o.GetComponent<RigidBody2D>()!;
    public static PhysicsWorld2D Physics(this TestWorld w) => w.Engine.Get<PhysicsWorld2D>();
}
