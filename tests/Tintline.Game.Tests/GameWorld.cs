using Tintline.Engine;

namespace Tintline.Game.Tests;

/// <summary>A headless engine for game tests, with the game's static state cleared.</summary>
internal sealed class GameWorld
{
    public readonly MemoryLogSink LogLines = new();
    public readonly MemorySettings Settings;
    public readonly GameEngine Engine;
    public readonly HeadlessHost Host;
    public readonly RecordingGameServices Services;
    public readonly RecordingServicesPlatform Platform;

    public GameWorld(MemorySettings? settings = null)
    {
        ResetStatics();
        Settings = settings ?? new MemorySettings();
        Engine = new GameEngine(new EngineOptions { Log = new Log(LogLines), Settings = Settings, Exceptions = ExceptionPolicy.Throw });
        Services = new RecordingGameServices(Engine);
        Platform = new RecordingServicesPlatform(Engine);
        Engine.Services = Services;
        Engine.Platform = Platform;
        Host = new HeadlessHost(Engine);
    }

    public static void ResetStatics() => GameSetup.ResetSingleInstances();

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
