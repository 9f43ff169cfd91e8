using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Player;

/// <summary>The operations the player's controls trigger on the character.</summary>
public enum ControlOp { ActionDown, ActionUp, ButtonPress_Red, ButtonPress_Blue, ButtonPress_Yellow }

public static class ControlOps
{
    /// <summary>The colour control that puts the character in <paramref name="colour"/>; null for white and black, which no control gives.</summary>
    public static ControlOp? PressFor(PlayerColor colour) => colour switch
    {
        PlayerColor.Red => ControlOp.ButtonPress_Red,
        PlayerColor.Blue => ControlOp.ButtonPress_Blue,
        PlayerColor.Yellow => ControlOp.ButtonPress_Yellow,
        _ => null,
    };
}
