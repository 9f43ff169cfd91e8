using Raylib_cs;
using Tintline.RaylibHost;

namespace Tintline.Tests;

/// <summary>The window's keyboard as the engine sees it; the polled state is given, no window needed.</summary>
public class WindowInputTests
{
    [Theory]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    public void A_key_pressed_and_released_between_two_polls_is_a_tap(KeyboardKey tapped, Key key)
    {
        // Down in neither poll: only the key-press queue holds it. J is held from this poll on.
        var state = new InputState();
        WindowInput.ReadKeys(state, k => k == KeyboardKey.J, new HashSet<KeyboardKey> { tapped, KeyboardKey.J });
        Assert.True(state.WentDown(key) && state.WentUp(key) && !state.IsDown(key), state.Describe());
        Assert.True(state.WentDown(Key.J) && state.IsDown(Key.J) && !state.WentUp(Key.J), state.Describe());
        Assert.False(state.WentDown(Key.K));
    }

    [Theory]
    [InlineData(0f, -0.9f, Key.PadUp, true)]
    [InlineData(0f, 0.9f, Key.PadDown, true)]
    [InlineData(-0.9f, 0f, Key.PadLeft, true)]
    [InlineData(0.9f, 0f, Key.PadRight, true)]
    [InlineData(0f, -0.4f, Key.PadUp, false)]   // resting slack moves nothing
    [InlineData(0f, 0.9f, Key.PadUp, false)]
    [InlineData(0.9f, 0.9f, Key.PadA, false)]   // the stick is no button
    public void The_left_stick_pushed_over_holds_that_way_of_the_d_pad(float x, float y, Key key, bool holds) =>
        Assert.Equal(holds, WindowInput.StickHolds(key, x, y));
}
