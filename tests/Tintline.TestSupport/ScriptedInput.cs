/*
 * Maps frame numbers to input changes: a test chains Press, Tap and the rest, which go through At,
 * and Poll then applies the changes of the frame it is asked for.
 */
using System.Numerics;

namespace Tintline.TestSupport;

/// <summary>Input given frame by frame: "at frame N, key K goes down".</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Dictionary<long, List<Action<InputState>>> events = new();

    public ScriptedInput Press(long frame, Key k) => At(frame, s => s.SetKey(k, true));
    public ScriptedInput Release(long frame, Key k) => At(frame, s => s.SetKey(k, false));
    public ScriptedInput Tap(long frame, Key k) => At(frame, s => s.TapKey(k));
    public ScriptedInput Pointer(long frame, Vector2 position, bool isDown) => At(frame, s => s.SetPointer(position, isDown));
    public ScriptedInput Wheel(long frame, float amount) => At(frame, s => s.AddWheel(amount));

    public ScriptedInput At(long frame, Action<InputState> change)
    {
        // Changes for one frame share a list and run in the order they were added.
        if (!events.TryGetValue(frame, out var list)) events[frame] = list = new();
        list.Add(change);
        return this;
    }

    public void Poll(InputState state, long frame)
    {
        // Entries stay after use, so polling a frame twice applies them twice.
        if (events.TryGetValue(frame, out var list))
            foreach (var e in list) e(state);
    }
}
