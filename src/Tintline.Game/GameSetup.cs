using Tintline.Engine;
using Tintline.Game.Scenes;

namespace Tintline.Game;

/// <summary>The game's scene list.</summary>
public static class GameSetup
{
    public const string MainMenuName = "MainMenu";

    /// <summary>
    /// Clears the single instances and process-wide flags, for a fresh game in the same process (level checks,
    /// tests): the state a new start of the application has.
    /// </summary>
    public static void ResetSingleInstances()
    {
        SaveManager.Instance = null;
        SaveManager.hasCheated = false;
        ScoreManager.Instance = null;
        LocalizationManager.instance = null;
        LocalizationManager.openRateDialog = false;
        SceneLoader.changingScene = false;
        DeepLinkManager.Instance = null;
        FpsCounter.ResetInstance();
        PauseScript.GameIsPaused = false;
        AppPrivacy.ResetStatics();
    }

    public static void RegisterScenes(GameEngine engine) => RegisterScenes(engine, LevelFile.FolderIn(engine.ContentFolder));

    /// <summary>The font the game ships in a content folder; the engine uses it when the file is there.</summary>
    public static string ShippedFont(string contentFolder) => Path.Combine(contentFolder, "fonts", "Tintline-Sans.ttf");

    /// <summary>The menu, then levels 1 to 12 from the level files present in <paramref name="levelFolder"/>.</summary>
    public static void RegisterScenes(GameEngine engine, string levelFolder, Func<int, LevelRunOptions?>? runOf = null)
    {
        engine.Scenes.Register(MainMenuName, MainMenu.Build);
        foreach (var (n, path) in LevelScene.Find(levelFolder))
            engine.Scenes.Set(n, LevelScene.SceneName(n), s => LevelScene.BuildFromFile(s, path, runOf?.Invoke(n)));
    }
}
