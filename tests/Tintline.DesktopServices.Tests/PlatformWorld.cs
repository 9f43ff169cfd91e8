using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Tests;

/// <summary>A started empty scene on a 1920 × 1080 screen, drawn into a draw list each frame, with settings in memory.</summary>
internal sealed class PlatformWorld
{
    public readonly MemoryLogSink LogLines = new();
    public readonly MemorySettings Settings = new();
    public readonly QueuedInput Input = new();
    public readonly GameEngine Engine;
    public readonly HeadlessHost Host;

    public PlatformWorld()
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log(LogLines), Settings = Settings, Exceptions = ExceptionPolicy.Throw });
        Engine.Scenes.Register("MainMenu", _ => { });
        Engine.Device.ScreenWidth = 1920;
        Engine.Device.ScreenHeight = 1080;
        Engine.Systems.Install<IInputSource>(Input);
        Engine.Systems.Install<IRenderer>(new DrawListRenderer());
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Load(0);
        Host.Step();
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Tap(Key k) => new InputSteps(Host, Input).Tap(k);

    /// <summary>A press and release at the centre of an element, through the toolkit's pointer path.</summary>
    public void Click(Component c) => new InputSteps(Host, Input).Click(InputSteps.CenterOf(c));

    /// <summary>The open dialog of that name on the overlay, if any.</summary>
    public UiDialog? Dialog(string name) =>
        Engine.Get<PlatformOverlay>().Canvas.Object.Children.FirstOrDefault(o => o.Name == name && !o.IsDestroyed)?.GetComponent<UiDialog>();

    public static string TextOf(SceneObject o) => o.GetComponentInChildren<UiText>(true)?.Text ?? "";
}
