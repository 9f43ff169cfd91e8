namespace Tintline.TestSupport;

/// <summary>Input handed in between frames, as a window would report it (tests that drive the input step by step).</summary>
public sealed class QueuedInput : IInputSource
{
    readonly Queue<Action<InputState>> next = new();

    public void Enqueue(Action<InputState> change) => next.Enqueue(change);

    public void Poll(InputState state, long frame)
    {
        while (next.Count > 0) next.Dequeue()(state);
    }
}
