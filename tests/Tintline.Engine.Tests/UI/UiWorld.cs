/*
 * Gives the UI tests a running engine with test doubles for input, drawing and link opening, and
 * helpers to act on it as a user would. The constructor sets the screen size and installs the
 * doubles before it starts the world, so the first frame already uses them. Afterwards a helper
 * queues pointer or key states in Input and runs frames through World, and the test reads the
 * outcome from the controls, Renderer, Opened or Log.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

/// <summary>A started scene with one canvas on a 1920 × 1080 screen (scale 1), drawn into a draw list each frame.</summary>
internal sealed class UiWorld
{
    public readonly TestWorld World;
    public readonly QueuedInput Input = new();
    public readonly RecordingLinkOpener Opened = new();
    /// <summary>
    /// Not readonly like its neighbours, because it is assigned inside the scene callback, where C#
    /// does not allow a readonly field to be set.
    /// </summary>
    public Canvas Canvas = null!;
    public readonly DrawListRenderer Renderer = new();

    public UiWorld(Action<UiWorld>? build = null, int width = 1920, int height = 1080)
    {
        World = new TestWorld(scene =>
        {
            Canvas = Ui.Canvas(scene, "Canvas");
            // The world passes itself in because the caller's own variable is not assigned until
            // the constructor returns. Canvas is set first, so build can use Root and Button.
            build?.Invoke(this);
        });
        Engine.Device.ScreenWidth = width;
        Engine.Device.ScreenHeight = height;
        Engine.Systems.Install<IInputSource>(Input);
        Engine.Systems.Install<IRenderer>(Renderer);
        Engine.Get<UiSystem>().Links.Opener = Opened;
        World.Start();
    }

    public GameEngine Engine => World.Engine;
    public SceneObject Root => Canvas.Object;
    /// <summary>
    /// Inside this class the name System means this property and hides the namespace.
    /// </summary>
    public UiSystem System => Engine.Get<UiSystem>();
    /// <summary>
    /// A new copy on each read, so a list taken earlier does not grow with later log lines.
    /// </summary>
    public List<LogLine> Log => World.LogLines.Lines.ToList();

    public void Frames(int n = 1) => World.Frames(n);

    /// <summary>Centre of an element in pixels.</summary>
    public Vector2 CenterOf(Component c)
    {
        // Rect is in canvas units. A 300 × 80 button at (100, 100) has its centre at (250, 140),
        // which is then scaled to pixels. The element must have a UiRect.
        var r = c.GetComponent<UiRect>()!.Rect;
        return Canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public void Click(Vector2 px) => new InputSteps(World.Host, Input).Click(px);

    public void Click(Component c) => Click(CenterOf(c));

    /// <summary>
    /// One frame for the press, one for each step and one for the release, so 8 by default. The
    /// pointer passes through points in between, with the first move covering a sixth of the way.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Input.Enqueue(s => s.SetPointer(from, true));
        Frames();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from being done in whole numbers, which would give 0 up
            // to the last step.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Input.Enqueue(s => s.SetPointer(p, true));
            Frames();
        }
        Input.Enqueue(s => s.SetPointer(to, false));
        Frames();
    }

    public void Tap(Key k) => new InputSteps(World.Host, Input).Tap(k);

    /// <summary>A button placed at a point of the canvas (lower-left corner, in canvas units).</summary>
    public UiButton Button(string name, Vector2 at, Vector2? size = null, SceneObject? parent = null)
    {
        // The name is also the button's label. Without a parent it goes directly under the canvas.
        var b = Ui.Button(parent ?? Root, name, name);
        b.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, at, size ?? new Vector2(300, 80));
        return b;
    }
}
