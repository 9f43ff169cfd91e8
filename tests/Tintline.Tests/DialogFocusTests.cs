using Tintline.Engine.UI;

namespace Tintline.Tests;

/// <summary>Dialogs answered without a pointer: each opens with its default button focused.</summary>
public class DialogFocusTests
{
    static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void The_first_start_consent_is_answered_by_Enter_or_the_pad_s_south_button(Key key)
    {
        var lines = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Log = new Log(lines), Settings = new MemorySettings() });
        GameSetup.Install(engine).MakeCurrent();
        var input = new QueuedInput();
        engine.Systems.Install<IInputSource>(input);
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        GameSetup.RegisterScenes(engine, LevelFolder);
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        host.RunGameSeconds(3);
        Assert.NotNull(engine.Find("ConsentDialog"));

        new InputSteps(host, input).Tap(key);
        host.RunFrames(2);
        Assert.Null(engine.Find("ConsentDialog"));
        Assert.Contains(lines.Texts(LogLevel.Info), t => t.StartsWith("Consent dialog completed", StringComparison.Ordinal));
        Assert.True(services.IsInitialized);
    }
}
