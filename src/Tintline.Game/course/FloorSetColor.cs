namespace Tintline.Game.Course;

/// <summary>The colour of a surface the character can touch; no behaviour of its own.</summary>
public class FloorSetColor : Component
{
    public ControlPersonaje.PlayerColor color = ControlPersonaje.PlayerColor.White;
}
