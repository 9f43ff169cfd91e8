/*
 * Runs the UI demo scene without a window, clicks its privacy button by name, and checks that a
 * dialog is open and that its Spanish texts are in the draw list.
 */
using Tintline.Demos;
using Tintline.Engine.UI;

namespace Tintline.Tests;

public class UiDemoTests
{
    [Fact]
    public void Demo_screen_runs_headless_and_opens_its_dialog()
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Log = new Log(log), Exceptions = ExceptionPolicy.Throw });
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        // Set before the scene loads, so that links go to a recording opener from the start.
        engine.Get<UiSystem>().Links.Opener = new RecordingLinkOpener();
        engine.Scenes.Load(engine.Scenes.Register(UiDemo.SceneName, UiDemo.Build));
        var host = new HeadlessHost(engine);
        host.RunFrames(30);
        Assert.True(UiButton.ClickByName(engine, "Privacy_Button"));
        // Gives the dialog frames to open and be drawn before it is checked.
        host.RunFrames(30);
        var dialog = engine.FindComponent<UiDialog>();
        Assert.NotNull(dialog);
        Assert.True(dialog!.IsOpen);
        var texts = ((DrawListRenderer)engine.Get<IRenderer>()).List.Items.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text).ToList();
        Assert.Contains("Tu privacidad", texts);
        Assert.Contains("Volumen de la música", texts);
    }
}
