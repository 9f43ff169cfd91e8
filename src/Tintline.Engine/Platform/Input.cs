using System.Numerics;

namespace Tintline.Engine.Platform;

public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Gamepad buttons are keys too, so that menus and controls read one kind of input.
    PadA, PadB, PadX, PadY, PadUp, PadDown, PadLeft, PadRight, PadStart, PadSelect,
    PadRightTrigger,
}

/// <summary>
/// The input of the current frame: keys that went down or up during it, keys held, and the pointer
/// (position in pixels, origin at the bottom-left of the window).
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] wentDown = new bool[KeyCount];
    readonly bool[] wentUp = new bool[KeyCount];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerIsDown { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Wheel { get; private set; }
    public bool AnyKeyWentDown { get; private set; }
    /// <summary>The characters typed this frame, in order (for text fields).</summary>
    public string TypedText => typed.ToString();
    readonly System.Text.StringBuilder typed = new();

    public void AddTypedText(string text) => typed.Append(text);

    public bool IsDown(Key k) => down[(int)k];
    public bool WentDown(Key k) => wentDown[(int)k];
    public bool WentUp(Key k) => wentUp[(int)k];

    internal void BeginFrame()
    {
        Array.Clear(wentDown);
        Array.Clear(wentUp);
        PointerWentDown = false;
        PointerWentUp = false;
        AnyKeyWentDown = false;
        Wheel = 0;
        typed.Clear();
    }

    /// <summary>Marks this frame's press of a key as handled, so readers later in the frame do not act on it too.</summary>
    public void Consume(Key k) => wentDown[(int)k] = false;

    /// <summary>Reports a key's state; edges are derived from the change.</summary>
    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        if (k == Key.None || down[i] == isDown) return;
        down[i] = isDown;
        if (isDown) { wentDown[i] = true; AnyKeyWentDown = true; }
        else wentUp[i] = true;
    }

    /// <summary>A press and release within one frame (a quick tap between two polls).</summary>
    public void TapKey(Key k)
    {
        int i = (int)k;
        wentDown[i] = true;
        wentUp[i] = true;
        AnyKeyWentDown = true;
        down[i] = false;
    }

    public void SetPointer(Vector2 position, bool isDown)
    {
        PointerPosition = position;
        if (PointerIsDown == isDown) return;
        PointerIsDown = isDown;
        if (isDown) PointerWentDown = true;
        else PointerWentUp = true;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void AddWheel(float amount) => Wheel += amount;

    /// <summary>A snapshot for comparisons in tests.</summary>
    public string Describe()
    {
        var held = Enum.GetValues<Key>().Where(k => k != Key.None && down[(int)k]);
        return $"held=[{string.Join(",", held)}] pointer={PointerPosition} {(PointerIsDown ? "down" : "up")}";
    }
}

/// <summary>Where the input of a frame comes from: the window, or a script in tests and replays.</summary>
public interface IInputSource
{
    void Poll(InputState state, long frame);
}
