namespace Tintline.Game.Player;

/// <summary>The kind of device the player last pressed something on: what the on-screen controls and the tips follow.</summary>
public enum InputDevice { Keyboard, Pointer, Pad }

/// <summary>
/// Notes the device of each press during play in the engine's <see cref="GameState"/>, so the choice holds from
/// one level to the next. Presses in the pause menu do not count: that is the menu's pointer, not play's.
/// </summary>
public class InputDeviceWatch : Component
{
    static readonly Key[] PadKeys = [Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadStart, Key.PadSelect, Key.PadRightTrigger];

    /// <summary>The device of the engine's last press in play; the keyboard until another is used.</summary>
    public static InputDevice Last(GameEngine engine) => GameState.Of(engine).LastInputDevice;

    public static void Use(GameEngine engine, InputDevice device) => GameState.Of(engine).LastInputDevice = device;

    protected override void OnFrame()
    {
        if (PauseScript.GameIsPaused) return;
        var input = Input;
        if (input.PointerWentDown) Use(Engine, InputDevice.Pointer);
        else if (input.AnyKeyWentDown) Use(Engine, PadKeys.Any(input.WentDown) ? InputDevice.Pad : InputDevice.Keyboard);
    }
}
