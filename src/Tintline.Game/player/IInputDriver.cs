namespace Tintline.Game.Player;

/// <summary>Drives the character in place of the player, once a frame at the point the controls are read.</summary>
public interface IInputDriver
{
    /// <param name="frame">frames since the level's first frame</param>
    void Drive(PlayerControls controls, long frame);
}
