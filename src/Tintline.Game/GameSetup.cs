using Tintline.Engine;
using Tintline.Game.Scenes;

namespace Tintline.Game;

/// <summary>The game's scene list.</summary>
public static class GameSetup
{
    public const string MainMenuName = "MainMenu";

    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(MainMenuName, TestScene.Build);
    }
}
