/*
 * Checks the key bindings from their text form to their effect in play. Bindings are changed with
 * Bind and Clear, written by Save as one settings string, and read back by Load, which falls back
 * to the defaults with a warning when the string cannot be read. The last test saves bindings,
 * taps a key on a PlayerRig and looks at the operations PlayerControls recorded.
 */
using System.Numerics;
using static Tintline.Game.Tests.PlayerRig;

namespace Tintline.Game.Tests;

public class BindingsTests
{
    /// <summary>
    /// The text Format gives for the defaults: actions parted by semicolons, each with its keyboard
    /// keys first and its pad keys after.
    /// </summary>
    const string DefaultText = "jump=Space,W,PadA,PadRightTrigger;red=J,Digit1,PadX;blue=K,Digit2,PadY;yellow=L,Digit3,PadB";

    [Fact]
    public void Rebound_keys_are_stored_read_back_and_reset()
    {
        var world = new GameWorld();
        Assert.Equal(DefaultText, Bindings.Load(world.Engine).Format());

        var b = Bindings.Defaults();
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Jump, 1, Key.Q));
        // The key itself decides the group: PadLeft goes to yellow's second pad slot and leaves
        // Digit3 in the second keyboard slot.
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Yellow, 1, Key.PadLeft));
        // A key the action already has in its other slot moves, leaving no duplicate.
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Red, 0, Key.Digit1));
        // The flag picks the pad slots when true and the keyboard slots when false, so this drops
        // Digit2 and keeps PadY.
        b.Clear(BindAction.Blue, false, 1);
        b.Save(world.Settings);
        // Q has replaced W, red's two keys have changed places, and the emptied blue slot is left
        // out of the text.
        const string Stored = "jump=Space,Q,PadA,PadRightTrigger;red=Digit1,J,PadX;blue=K,PadY;yellow=L,Digit3,PadB,PadLeft";
        Assert.Equal(Stored, world.Settings.GetString(Bindings.SettingKey));
        var back = Bindings.Load(world.Engine);
        Assert.Equal(Stored, back.Format());
        Assert.Equal(Key.None, back.Keys(BindAction.Blue, false)[1]);
        Assert.Equal(BindAction.Yellow, back.Owner(Key.PadLeft));
        // W was pushed out of the jump by Q, so no action owns it any more.
        Assert.Null(back.Owner(Key.W));

        Assert.Equal(DefaultText, Bindings.Reset(world.Settings).Format());
        // Reset removes the stored value instead of writing the defaults, so the next Load finds
        // nothing and raises no warning.
        Assert.False(world.Settings.HasKey(Bindings.SettingKey));
        Assert.Equal(DefaultText, Bindings.Load(world.Engine).Format());
        Assert.Empty(world.LogLines.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_loosely_written_value_is_read_and_actions_it_leaves_out_keep_their_defaults()
    {
        // Up always jumps, so naming it for the jump is harmless; an action named lists all its keys.
        var b = Bindings.Parse(" Jump = space , q,up ; RED=j;; ", out var problem);
        Assert.Null(problem);
        // Jump is named without pad keys and so loses them, and red keeps only J; blue and yellow
        // are not named and stay whole. Case, spaces and empty sections do not matter.
        Assert.Equal("jump=Space,Q;red=J;blue=K,Digit2,PadY;yellow=L,Digit3,PadB", b!.Format());
        Assert.Null(Bindings.Parse("blue=Up", out problem));
        Assert.Equal("Up cannot go to blue", problem);
    }

    [Theory]
    [InlineData("jump=Space,Nope")]        // no such key
    [InlineData("run=Space")]              // no such action
    [InlineData("jump=Space,W,Q")]         // three keys in two slots
    [InlineData("jump=Space;jump=W")]      // an action twice
    [InlineData("red=Space")]              // the jump's default taken
    [InlineData("red=J;blue=J")]           // one key for two actions
    [InlineData("jump=Escape")]            // the pause key
    [InlineData("red=7")]                  // a number, not a key's name
    [InlineData("garbage")]
    public void An_unreadable_stored_value_falls_back_to_the_defaults_with_a_warning(string stored)
    {
        var world = new GameWorld();
        world.Settings.SetString(Bindings.SettingKey, stored);
        // One bad part rejects the whole value: "jump=Space,Nope" does not leave a jump on Space
        // alone.
        Assert.Equal(DefaultText, Bindings.Load(world.Engine).Format());
        var warning = Assert.Single(world.LogLines.Texts(LogLevel.Warning));
        // Only the start is compared, because the reason in the brackets differs from row to row.
        Assert.StartsWith("Stored setting \"bindings\" is unreadable (", warning);
    }

    [Theory]
    [InlineData(BindAction.Red, Key.Space, BindAction.Jump)]
    [InlineData(BindAction.Red, Key.Up, BindAction.Jump)]       // the arrow that always jumps
    [InlineData(BindAction.Jump, Key.PadB, BindAction.Yellow)]
    [InlineData(BindAction.Yellow, Key.Digit2, BindAction.Blue)]
    public void A_key_another_action_uses_is_refused_naming_that_action(BindAction action, Key key, BindAction owner)
    {
        var b = Bindings.Defaults();
        // The result carries the owner, and a refused Bind must change nothing, which the Format
        // check after it shows.
        Assert.Equal(BindResult.TakenBy(owner), b.Bind(action, 0, key));
        Assert.Equal(DefaultText, b.Format());
        Assert.Equal(BindResult.Reserved, b.Bind(action, 0, Key.Escape));
        Assert.Equal(BindResult.Reserved, b.Bind(action, 1, Key.PadStart));
        Assert.Equal(DefaultText, b.Format());
    }

    /// <summary>The operations recorded over a second with the given stored bindings and one tap of <paramref name="key"/>.</summary>
    static List<ControlOp> TapWith(Bindings bindings, Key key)
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        // Saved before the controls are created, so that they start with these bindings.
        bindings.Save(rig.World.Settings);
        var controls = rig.Engine.CreateObject("Controls").Add<PlayerControls>();
        controls.player = rig.Player;
        controls.record = new InputTrack();
        // The tap comes five frames from now, when the controls are already running, and the 60
        // frames leave time for its release.
        rig.Engine.Systems.Install<IInputSource>(new ScriptedInput().Tap(rig.Engine.Time.FrameCount + 5, key));
        rig.Frames(60);
        return controls.record.Events.Select(e => e.Op).ToList();
    }

    [Fact]
    public void The_controls_follow_a_rebound_key_and_the_old_one_stops_working()
    {
        var b = Bindings.Defaults();
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Jump, 0, Key.Q));
        // Frees PadB from yellow first; otherwise binding it to red below would be refused as
        // taken.
        b.Clear(BindAction.Yellow, true, 0);
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Jump, 1, Key.PadLeft));
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Red, 1, Key.PadB));
        Assert.Equal(BindResult.Done, b.Bind(BindAction.Blue, 0, Key.Digit9));
        // A jump records its press and its release, a colour only one press.
        ControlOp[] jump = [ControlOp.ActionDown, ControlOp.ActionUp];
        // An empty list marks a key that was replaced: Space by Q, PadRightTrigger by PadLeft, K
        // by Digit9. W and PadA sit in slots left alone, and Up jumps whatever is bound.
        var cases = new (Key Key, ControlOp[] Ops)[]
        {
            (Key.Q, jump), (Key.Space, []), (Key.W, jump), (Key.Up, jump),
            (Key.PadLeft, jump), (Key.PadRightTrigger, []), (Key.PadA, jump),
            (Key.PadB, [ControlOp.ButtonPress_Red]), (Key.Digit9, [ControlOp.ButtonPress_Blue]), (Key.K, []),
        };
        foreach (var (key, ops) in cases) Assert.True(ops.SequenceEqual(TapWith(b, key)), $"{key}: {string.Join(' ', TapWith(b, key))}");
    }
}
