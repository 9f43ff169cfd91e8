namespace Tintline.Game;

/// <summary>The game's scene list.</summary>
public static class GameSetup
{
    public const string MainMenuName = "MainMenu";

    /// <summary>
    /// Starts the slow first uses a scene's build runs into (the progress serializer, the language files' reader,
    /// the font's metrics) on worker threads, while the caller reads its files: each is made once per process and
    /// kept, so the build finds them ready or waits for the one being made.
    /// </summary>
    public static void WarmUpInBackground()
    {
        Task.Run(Progress.Helper.WarmUp);
        Task.Run(Menus.LocalizationManager.WarmUp);
        Task.Run(() => Engine.UI.FontMetrics.Default);
    }

    /// <summary>
    /// Gives the engine the game's state: single instances and run-wide flags, as a new start has them. Code
    /// that reads them outside the engine's frames (set-up, checks, tests) makes the engine current first.
    /// </summary>
    public static GameEngine Install(GameEngine engine)
    {
        if (!engine.Systems.Has<GameState>()) engine.Systems.Install(new GameState());
        if (!engine.Systems.Has<IGhostPicker>()) engine.Systems.Install<IGhostPicker>(new GhostPicker(engine));
        return engine;
    }

    public static void RegisterScenes(GameEngine engine) => RegisterScenes(engine, LevelFile.FolderIn(engine.ContentFolder));

    /// <summary>The font the game ships in a content folder; the engine uses it when the file is there.</summary>
    public static string ShippedFont(string contentFolder) => Path.Combine(contentFolder, "fonts", "Tintline-Sans.ttf");

    /// <summary>The menu, then levels 1 to 12 from the level files present in <paramref name="levelFolder"/>.</summary>
    public static void RegisterScenes(GameEngine engine, string levelFolder, Func<int, LevelRunOptions?>? runOf = null)
    {
        Install(engine);
        engine.Scenes.Register(MainMenuName, MainMenu.Build);
        foreach (var (n, path) in LevelScene.Find(levelFolder))
            engine.Scenes.Set(n, LevelScene.SceneName(n), s => LevelScene.BuildFromFile(s, path, runOf?.Invoke(n)));
    }
}
