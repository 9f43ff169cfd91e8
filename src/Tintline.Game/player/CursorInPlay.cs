using System.Numerics;

namespace Tintline.Game.Player;

/// <summary>
/// Hides the mouse cursor while the level runs, so it does not sit over the course. It shows on pause, while
/// the pointer works the on-screen controls, and after the mouse moves until a key or button is pressed again;
/// leaving the level brings it back for the menus.
/// </summary>
public class CursorInPlay : Component
{
    Vector2? lastPointer;
    bool moved;

    // Late, so a pause taken this frame already shows it.
    protected override void OnLateFrame()
    {
        var input = Input;
        if (lastPointer is { } last && input.PointerPosition != last) moved = true;
        if (input.AnyKeyWentDown && !input.PointerWentDown) moved = false;
        lastPointer = input.PointerPosition;
        Engine.Device.CursorVisible = PauseScript.GameIsPaused || moved || InputDeviceWatch.Last(Engine) == InputDevice.Pointer;
    }

    protected override void OnDisabled() => Engine.Device.CursorVisible = true;
}
