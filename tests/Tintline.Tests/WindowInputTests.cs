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
}
