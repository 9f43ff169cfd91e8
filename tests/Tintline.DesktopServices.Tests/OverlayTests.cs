/*
 * Checks that the canvas dialogs are placed on is one and the same object, still alive, before and
 * after a second scene is loaded; references are compared, so an identical rebuilt canvas would
 * fail.
 */
namespace Tintline.DesktopServices.Tests;

public class OverlayTests
{
    [Fact]
    public void The_overlay_canvas_is_made_once_and_outlives_scene_changes()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("A", _ => { });
        engine.Scenes.Register("B", _ => { });
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        host.Step();
        PlatformOverlay.Install(engine);
        var canvas = engine.Get<PlatformOverlay>().Canvas;
        Assert.Same(canvas, engine.Get<PlatformOverlay>().Canvas);
        engine.Scenes.Load(1);
        host.RunFrames(2);
        Assert.Equal(1, engine.Scenes.ActiveIndex);
        Assert.Same(canvas, engine.Get<PlatformOverlay>().Canvas);
        Assert.False(canvas.Object.IsDestroyed);
    }
}
