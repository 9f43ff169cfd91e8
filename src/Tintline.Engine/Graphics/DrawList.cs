using System.Numerics;

namespace Tintline.Engine;

public enum DrawKind
{
    Rect, RoundedRect, Circle, Line, Text,
    /// <summary>Screen items after this one are cut to the rectangle (Center, Size) until <see cref="ClipEnd"/>.</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>World items are placed in world units through the view; screen items in pixels (origin bottom-left).</summary>
public enum DrawSpace { World, Screen }

/// <summary>One item to draw. Rectangles are given by centre and size; text by its lower-left corner.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    public float Roundness;
    public float OutlineWidth;
    public Color OutlineColor;
    public Vector2 End;          // second point of a line
    public string? Text;
    public float FontSize;
    public int Order;
    internal int Sequence;
}

/// <summary>
/// The backend-neutral description of one frame: what to draw, in which order, through which view.
/// Built in the drawing phase by every active <see cref="IDrawable"/>; the window host draws it, headless runs keep it for tests.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> items = new(256);
    static readonly Comparison<DrawCommand> ByLayer = (a, b) =>
    {
        int c = a.Space.CompareTo(b.Space);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public Color Background { get; set; } = new(0.08f, 0.09f, 0.13f);
    /// <summary>World point at the centre of the window.</summary>
    public Vector2 ViewCenter { get; set; }
    /// <summary>World units visible from the bottom to the top of the window.</summary>
    public float ViewHeight { get; set; } = 10f;

    public IReadOnlyList<DrawCommand> Items => items;

    public void Clear() => items.Clear();

    public void Add(DrawCommand c)
    {
        c.Sequence = items.Count;
        items.Add(c);
    }

    public void Rect(Vector2 center, Vector2 size, Color color, int order = 0, float rotation = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Rect, Center = center, Size = size, Color = color, Order = order, Rotation = rotation, Space = space });

    public void RoundedRect(Vector2 center, Vector2 size, float roundness, Color color, int order = 0, DrawSpace space = DrawSpace.World, float outlineWidth = 0, Color outlineColor = default)
        => Add(new DrawCommand { Kind = DrawKind.RoundedRect, Center = center, Size = size, Roundness = roundness, Color = color, Order = order, Space = space, OutlineWidth = outlineWidth, OutlineColor = outlineColor });

    public void Circle(Vector2 center, float radius, Color color, int order = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Circle, Center = center, Size = new Vector2(radius * 2), Color = color, Order = order, Space = space });

    public void Line(Vector2 from, Vector2 to, float width, Color color, int order = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Line, Center = from, End = to, Size = new Vector2(width), Color = color, Order = order, Space = space });

    public void Text(string text, Vector2 lowerLeft, float fontSize, Color color, int order = 0, DrawSpace space = DrawSpace.Screen)
        => Add(new DrawCommand { Kind = DrawKind.Text, Center = lowerLeft, Text = text, FontSize = fontSize, Color = color, Order = order, Space = space });

    /// <summary>Cuts the following screen items to a rectangle in pixels (origin bottom-left) until <see cref="EndClip"/>.</summary>
    public void Clip(Rect pixels, int order)
        => Add(new DrawCommand { Kind = DrawKind.ClipBegin, Center = new Vector2(pixels.X + pixels.Width / 2, pixels.Y + pixels.Height / 2), Size = new Vector2(pixels.Width, pixels.Height), Order = order, Space = DrawSpace.Screen });

    public void EndClip(int order) => Add(new DrawCommand { Kind = DrawKind.ClipEnd, Order = order, Space = DrawSpace.Screen });

    /// <summary>Orders the items: world before screen, then by order, then as added.</summary>
    public void Sort() => items.Sort(ByLayer);

    /// <summary>Pixels per world unit for a window of the given height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / ViewHeight;

    /// <summary>World point to pixels with origin bottom-left.</summary>
    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        return new Vector2((world.X - ViewCenter.X) * ppu + screenWidth / 2f, (world.Y - ViewCenter.Y) * ppu + screenHeight / 2f);
    }

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(screenHeight);
        return new Vector2((screen.X - screenWidth / 2f) / ppu + ViewCenter.X, (screen.Y - screenHeight / 2f) / ppu + ViewCenter.Y);
    }
}

/// <summary>A component that adds items to the frame's draw list.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}

/// <summary>A backend that puts a finished draw list on the screen.</summary>
public interface IDrawBackend
{
    void Present(GameEngine engine, DrawList list);
}

/// <summary>The drawing phase: collects the draw list from active drawables, sorts it and hands it to the backend, if any.</summary>
public sealed class DrawListRenderer : IFrameHook
{
    readonly List<IDrawable> drawables = new();

    public DrawListRenderer(IDrawBackend? backend = null) => Backend = backend;

    public DrawList List { get; } = new();
    public IDrawBackend? Backend { get; set; }
    /// <summary>Called after the list is built, before it is presented (view set-up, debug overlays).</summary>
    public event Action<GameEngine, DrawList>? Built;

    public void Draw(GameEngine engine)
    {
        List.Clear();
        drawables.Clear();
        engine.CollectActive(drawables);
        foreach (var d in drawables) d.Draw(List);
        Built?.Invoke(engine, List);
        List.Sort();
        Backend?.Present(engine, List);
    }
}
