using System.Numerics;

namespace Tintline.Game.Course;

/// <summary>The hazard line: follows the character's height, moves right at its own speed, kills on entry.</summary>
public class BorderlineScript : Component
{
    public SceneObject player = null!;
    public float currentSpeed;

    protected override void OnFrame()
    {
        var p = Object.Position;
        Object.Position = new Vector2(p.X, player.Position.Y);
        Object.Position += new Vector2(currentSpeed * Time.DeltaTime, 0);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        var c = other.GetComponent<ControlPersonaje>();
        if (c != null && !c.godMode && !c.stopMoving) c.KillPlayer();
    }
}
