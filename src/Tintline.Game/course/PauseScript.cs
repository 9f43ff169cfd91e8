using Tintline.Engine;

namespace Tintline.Game;

/// <summary>The pause menu of a level. (Placeholder until the pause menu exists.)</summary>
public class PauseScript : Component
{
    public static bool GameIsPaused;
}

/// <summary>Builds a level's pause button and pause menu inside its overlay canvas. (Placeholder: nothing yet.)</summary>
public static class PauseMenu
{
    /// <param name="overlay">the level's "OverlayCanvas" object</param>
    public static PauseScript Build(Scene scene, SceneObject overlay, ControlPersonaje player, SceneLoader loader)
        => overlay.Add<PauseScript>();
}
