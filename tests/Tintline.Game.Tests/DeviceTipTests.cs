using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

/// <summary>The tips and the on-screen controls follow the device the player last pressed something on.</summary>
public class DeviceTipTests
{
    const string Fixture = """
        level: 1
        song: first-light.song
        run-speed: 8
        start: 0 0.6
        borderline-start: -30
        borderline-speed: 0.8x
        surface -30 400 -6 0 white
        tip 2 10 tip_borderline
        tip 12 60 tip_jump
        finish 380 0
        """;

    [Fact]
    public void A_tip_names_the_device_last_used_changes_with_it_while_shown_and_the_borderline_tip_waits_for_the_line()
    {
        var level = LevelFile.Parse(Fixture, "tips.level", _ => 0.5);
        var w = new GameWorld();
        w.Engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions()));
        var input = new ScriptedInput();
        w.Engine.Systems.Install<IInputSource>(input);
        w.Engine.Scenes.Load(level.Number);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<TriggerTip>() != null, 600));
        var label = w.Engine.FindComponents<UiText>(includeInactive: true).Single(t => t.Object.Name == "TipText");
        var texts = LocalizationManager.instance!.localizedText!;
        // The worded tips name the bound controls: Space with the keyboard, A with the pad, by default.
        string Expected(string key) => texts[key].Replace("{jump}", key.EndsWith("_pad", StringComparison.Ordinal) ? "A" : "Space", StringComparison.Ordinal);
        var controls = w.Engine.FindComponents<TouchControl>();

        // The borderline's tip stays away while the line is behind the view, though its stretch comes first.
        Assert.True(w.Host.RunUntil(() =>
        {
            Assert.False(label.Enabled && label.Text == texts["tip_borderline"], "the borderline tip showed before the line was on screen");
            return label.Enabled;
        }, 60 * 20));
        // A desktop starts with the keyboard: the tip names Space and the controls are not drawn.
        Assert.Equal("Press Space to jump. Hold it to keep jumping.", label.Text);
        Assert.All(controls, c => Assert.Equal(0, c.Shown));

        var steps = new (Action<long> Press, string Text, float Shown)[]
        {
            (f => input.Pointer(f, new Vector2(640, 400), true).Pointer(f + 2, new Vector2(640, 400), false), "tip_jump_touch", 1),
            (f => input.Tap(f, Key.PadA), "tip_jump_pad", 0),
            (f => input.Pointer(f, new Vector2(640, 400), true).Pointer(f + 2, new Vector2(640, 400), false), "tip_jump_touch", 1),
            (f => input.Tap(f, Key.LeftShift), "tip_jump_keys", 0),
        };
        foreach (var (press, text, shown) in steps)
        {
            press(w.Engine.Time.FrameCount + 1);
            w.Host.RunFrames(20);
            Assert.True(label.Enabled);
            Assert.Equal(Expected(text), label.Text);
            Assert.All(controls, c => Assert.Equal(shown, c.Shown));
        }

        // The line comes into view later: its tip shows then, for a while.
        var player = w.Engine.FindComponent<ControlPersonaje>()!;
        Assert.True(w.Host.RunUntil(() => !label.Enabled, 60 * 10));
        var line = w.Engine.FindComponent<BorderlineScript>()!.Object;
        line.Position = new Vector2(player.Object.Position.X - 5, line.Position.Y);
        w.Host.RunFrames(2);
        Assert.True(label.Enabled);
        Assert.Equal(texts["tip_borderline"], label.Text);
        w.Host.RunFrames((int)(TriggerTip.InViewSeconds * 60) + 5);
        Assert.False(label.Enabled);

        // The device carries into the next level: clicked here, the controls are there from its first frame.
        input.Pointer(w.Engine.Time.FrameCount + 1, new Vector2(640, 400), true).Pointer(w.Engine.Time.FrameCount + 3, new Vector2(640, 400), false);
        w.Host.RunFrames(5);
        w.Engine.Scenes.Load(level.Number);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponents<TouchControl>().Any(c => !controls.Contains(c)), 600));
        w.Host.RunFrames(1);
        Assert.All(w.Engine.FindComponents<TouchControl>(), c => Assert.Equal(1, c.Shown));
    }

    /// <summary>A rebound control reads in the tips as the player set it, on the keyboard and on the pad.</summary>
    [Fact]
    public void The_worded_tips_name_the_controls_as_bound()
    {
        var w = new GameWorld();
        w.Start(s => LocalizationManager.Create(s));
        LocalizationManager.instance!.LoadLocalizedText(0); // English
        var rebound = Bindings.Defaults();
        Assert.True(rebound.Bind(BindAction.Jump, 0, Key.H).Ok);
        var loc = LocalizationManager.instance;
        Assert.Equal("Press H to jump. Hold it to keep jumping.", TipText.For(loc, "tip_jump", InputDevice.Keyboard, rebound));
        Assert.Equal("Hold A against a wall to climb it.", TipText.For(loc, "tip_climb", InputDevice.Pad, rebound));
        Assert.EndsWith("switch with J K L.", TipText.For(loc, "tip_colour", InputDevice.Keyboard, rebound));
        Assert.EndsWith("switch with X Y B.", TipText.For(loc, "tip_colour", InputDevice.Pad, rebound));
    }
}
