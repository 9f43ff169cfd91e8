using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.TestSupport;

/// <summary>
/// Hands input to a headless engine the way a window does between frames: each change is followed by a frame,
/// so a click is a press in one frame and a release in the next.
/// </summary>
public sealed class InputSteps(HeadlessHost host, QueuedInput input)
{
    public void Tap(Key k)
    {
        input.Enqueue(s => s.TapKey(k));
        host.RunFrames(1);
    }

    /// <summary>A press and release at a point in pixels.</summary>
    public void Click(Vector2 px)
    {
        input.Enqueue(s => s.SetPointer(px, true));
        host.RunFrames(1);
        input.Enqueue(s => s.SetPointer(px, false));
        host.RunFrames(1);
    }

    /// <summary>The centre of an interface element in pixels, through its canvas.</summary>
    public static Vector2 CenterOf(Component c)
    {
        var r = c.GetComponent<UiRect>()!.Rect;
        return Canvas.RootOf(c.Object)!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }
}
