using System.Numerics;
using Raylib_cs;

namespace Tintline.RaylibHost;

/// <summary>Reads the window's keyboard, mouse and the first gamepad present into the engine's input state.</summary>
public sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    static readonly (Key Key, GamepadButton Button)[] Pad =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadSelect, GamepadButton.MiddleLeft),
    ];

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    readonly HashSet<KeyboardKey> pressedKeys = new();

    public void Poll(InputState state, long frame)
    {
        pressedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedKeys.Add((KeyboardKey)k);
        ReadKeys(state, rk => Raylib.IsKeyDown(rk), pressedKeys);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) state.AddTypedText(char.ConvertFromUtf32(c));
        // Whichever pad is present now, so one plugged in mid-game plays at once; unplugged, its buttons let go.
        int pad = FirstPad(i => Raylib.IsGamepadAvailable(i));
        float stickX = pad >= 0 ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0;
        float stickY = pad >= 0 ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) : 0;
        foreach (var (key, button) in Pad) state.SetKey(key, pad >= 0 && (Raylib.IsGamepadButtonDown(pad, button) || StickHolds(key, stickX, stickY)));
        state.SetKey(Key.PadRightTrigger, pad >= 0 && TriggerDown(
            Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)));

        var m = Raylib.GetMousePosition();
        var scale = Raylib.GetWindowScaleDPI();
        int h = Raylib.GetRenderHeight();
        var p = new Vector2(m.X * scale.X, h - m.Y * scale.Y);
        bool pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!pressed && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            state.SetPointer(p, true);   // a click shorter than a frame: down now, up next frame
            pendingRelease = true;
        }
        else if (pendingRelease)
        {
            state.SetPointer(p, false);
            pendingRelease = false;
        }
        else state.SetPointer(p, pressed);
        state.AddWheel(Raylib.GetMouseWheelMove());
    }

    bool pendingRelease;

    /// <summary>The lowest pad index that is connected, or -1.</summary>
    internal static int FirstPad(Func<int, bool> available)
    {
        for (int i = 0; i < 4; i++) if (available(i)) return i;
        return -1;
    }

    /// <summary>The left stick pushed well over (past 0.6, y down) holds that way of the d-pad, so it moves menu focus too.</summary>
    internal static bool StickHolds(Key key, float x, float y) => key switch
    {
        Key.PadUp => y < -0.6f,
        Key.PadDown => y > 0.6f,
        Key.PadLeft => x < -0.6f,
        Key.PadRight => x > 0.6f,
        _ => false,
    };

    /// <summary>
    /// Some pads report the trigger as a button, others only as an axis from -1 (rest) to 1 (full); half way counts.
    /// A pad that leaves the axis at 0 until first touched does not count as pressed.
    /// </summary>
    internal static bool TriggerDown(bool asButton, float axis) => asButton || axis > 0.5f;

    /// <summary>
    /// The keyboard into the input state: whether each key is down now, and the keys pressed since the last poll.
    /// A key pressed and released between two polls is down in neither poll, so only the key-press queue shows
    /// it; it becomes a tap (down and up in this frame).
    /// </summary>
    internal static void ReadKeys(InputState state, Func<KeyboardKey, bool> isDown, IReadOnlySet<KeyboardKey> pressedSincePoll)
    {
        foreach (var (key, rk) in Keys)
        {
            bool down = isDown(rk);
            if (!down && pressedSincePoll.Contains(rk)) state.TapKey(key);
            else state.SetKey(key, down);
        }
    }
}
