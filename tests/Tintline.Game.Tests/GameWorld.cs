namespace Tintline.Game.Tests;

/// <summary>A headless engine for game tests, with the game's state of its own.</summary>
internal sealed class GameWorld
{
    public readonly MemoryLogSink LogLines = new();
    public readonly MemorySettings Settings;
    public readonly GameEngine Engine;
    public readonly HeadlessHost Host;
    public readonly RecordingGameServices Services;
    public readonly RecordingServicesPlatform Platform;

    /// <param name="paths">the user folders, for the parts that keep files there; none unless given</param>
    public GameWorld(MemorySettings? settings = null, UserPaths? paths = null)
    {
        Settings = settings ?? new MemorySettings();
        Engine = new GameEngine(new EngineOptions { Log = new Log(LogLines), Settings = Settings, Exceptions = ExceptionPolicy.Throw, Paths = paths });
        // The game's state belongs to this engine; the test's own reads of it go to this engine too.
        GameSetup.Install(Engine).MakeCurrent();
        Services = new RecordingGameServices(Engine);
        Platform = new RecordingServicesPlatform(Engine);
        Engine.Systems.Install<IGameServices>(Services);
        Engine.Systems.Install<IServicesPlatform>(Platform);
        Host = new HeadlessHost(Engine);
    }

    /// <summary>Registers scenes built by the given builders and starts the first.</summary>
    public GameWorld Start(params Action<Scene>[] scenes)
    {
        foreach (var b in scenes) Engine.Scenes.Register($"Scene{Engine.Scenes.Count}", b);
        Engine.Scenes.Load(0);
        Host.Step();
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public IEnumerable<string> Info => LogLines.Texts(LogLevel.Info);
}
