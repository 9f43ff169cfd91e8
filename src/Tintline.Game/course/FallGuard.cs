namespace Tintline.Game.Course;

/// <summary>
/// A character that falls through a hole with no floor under it would fall for ever (the line never catches a
/// runner in the air): far below the course it dies like any other death.
/// </summary>
public class FallGuard : Component
{
    /// <summary>How far below the lowest surface the fall ends, out of the camera's view.</summary>
    public const float Margin = 12f;

    public ControlPersonaje player = null!;
    public float killBelowY;

    protected override void OnFrame()
    {
        if (!player.Object.ActiveInHierarchy || player.dying || player.godMode || player.stopMoving) return;
        if (player.Object.Position.Y < killBelowY) player.KillPlayer();
    }
}
