/*
 * Runs the graphics demo inside the test process, without a window, and examines the items it
 * draws instead of pixels. Start builds an engine with a draw-list renderer, a log kept in memory
 * and exceptions that are thrown, then loads the demo scene. The tests advance it through the
 * headless host and read the result through the Demo record, whose properties look things up in
 * the engine at each access and so show the state after the latest frame.
 */
using System.Numerics;
using Tintline.Demos;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Tests;

public class GfxDemoTests
{
    sealed record Demo(GameEngine Engine, HeadlessHost Host, MemoryLogSink Log)
    {
        public DrawList List => ((DrawListRenderer)Engine.Find<IRenderer>()!).List;
        public DemoPilot Pilot => Engine.FindComponent<DemoPilot>()!;
        public ControlPersonaje Player => Engine.FindComponent<ControlPersonaje>()!;
        public List<string> Texts() => List.Items.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!).ToList();
    }

    static Demo Start(IInputSource? input = null)
    {
        var log = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Log = new Log(log), Device = new Device { Language = SystemLanguage.English }, Exceptions = ExceptionPolicy.Throw });
        GameSetup.Install(engine).MakeCurrent();
        // Renderer and input go in before the scene is loaded, so they are already there for
        // whatever its build looks up.
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        if (input != null) engine.Systems.Install(input);
        engine.Scenes.Load(engine.Scenes.Register(GfxDemo.SceneName, GfxDemo.Build));
        return new Demo(engine, new HeadlessHost(engine), log);
    }

    [Fact]
    public void Within_two_seconds_it_draws_what_a_level_draws()
    {
        var demo = Start();
        bool burst = false;
        // At 60 frames a second, 130 frames are a little over two seconds. The burst is looked for
        // after each frame and stays found, since its particles may be gone by the last one.
        for (int f = 0; f < 130; f++)
        {
            demo.Host.RunFrames(1);
            // The colour switch's burst of squares around the character (the checkpoint's sparkle is long gone by then).
            if (demo.Player.currentColor != PlayerColor.Red) continue;
            var at = demo.Player.Object.Position;
            burst |= demo.List.Items.Any(i => i.Kind == DrawKind.Particles && i.Particles!.Shape == ParticleShape.Square
                && i.Particles.Items.ToArray().Any(p => Vector2.Distance(p.Position, at) < 2f));
        }
        Assert.True(burst, "no burst when the character turned red");

        // From here on only the last frame's items are checked.
        var items = demo.List.Items;
        Assert.Contains(items, i => i.Space == DrawSpace.World && i.Order >= DrawOrder.Parallax && i.Order < DrawOrder.Parallax + 100);
        Assert.Contains(items, i => i.Kind == DrawKind.Rect && i.Color == Palette.Hazard);
        Assert.Contains(items, i => i.Kind == DrawKind.Strip && i.Strip!.Count > 2);
        // Red has to come with stripes on the level and on the character alike, while patterns are
        // on.
        Assert.Contains(items, i => i.Order == DrawOrder.Level && i.Color == Palette.Red && i.Pattern == Pattern.Stripes);
        Assert.Contains(items, i => i.Order == DrawOrder.Character && i.Color == Palette.Red && i.Pattern == Pattern.Stripes);
        Assert.Contains(items, i => i.Order == DrawOrder.Character + 2 && i.Color == Palette.Ink);
        var texts = demo.Texts();
        Assert.Contains("Level 1 · Showcase", texts);
        Assert.Contains("0 deaths", texts);
        // Driven by its keys, the demo keeps the on-screen controls hidden: none of their patterned faces is drawn.
        Assert.DoesNotContain(items, i => i.Space == DrawSpace.Screen && i.Pattern != Pattern.None);
        Assert.Contains("Space jump   ·   1 2 3 colour   ·   P patterns on", texts);
    }

    [Fact]
    public void It_answers_its_keys_and_loops_without_a_death()
    {
        // P comes at frame 30, 3 at 36, and Space is held from 42 to 50. The first 40 frames thus
        // take in both taps but stop before the jump, which makes the height read there the
        // ground's; 14 more reach frame 54, in mid-jump.
        var input = new ScriptedInput().Tap(30, Key.P).Tap(36, Key.Digit3).Press(42, Key.Space).Release(50, Key.Space);
        var demo = Start(input);
        demo.Host.RunFrames(40);
        Assert.False(demo.List.PatternsEnabled);
        Assert.Contains("Space jump   ·   1 2 3 colour   ·   P patterns off", demo.Texts());
        Assert.Equal(PlayerColor.Yellow, demo.Player.currentColor);
        float ground = demo.Player.Object.Position.Y;
        demo.Host.RunFrames(14);
        Assert.True(demo.Player.Object.Position.Y > ground + 0.8f, "Space did not jump");

        // Three laps and more; a death would count in a score keeper the demo does not have, and throw.
        demo.Host.RunGameSeconds(45);
        Assert.True(demo.Pilot.Laps >= 3, $"{demo.Pilot.Laps} laps in 45 s");
        // Up to 3 units past the finish are allowed; a lap that did not start over would carry the
        // character further.
        Assert.InRange(demo.Player.Object.Position.X, GfxDemo.Level().Start.X, GfxDemo.Level().Finish.X + 3);
        Assert.DoesNotContain(demo.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
