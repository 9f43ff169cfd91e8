namespace Tintline.Game.Player;

/// <summary>The operations the player's controls trigger on the character.</summary>
public enum ControlOp { ActionDown, ActionUp, ButtonPress_Red, ButtonPress_Blue, ButtonPress_Yellow }
