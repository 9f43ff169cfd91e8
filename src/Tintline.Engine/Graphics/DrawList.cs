using System.Numerics;
using System.Runtime.InteropServices;

namespace Tintline.Engine.Graphics;

public enum DrawKind
{
    Rect, RoundedRect, Circle, Line, Text,
    /// <summary>A textured quad; <see cref="DrawCommand.Texture"/> names the texture.</summary>
    Texture,
    /// <summary>A ribbon through points with a width and colour per point (trails).</summary>
    Strip,
    /// <summary>Many small textured quads in one item (a particle emitter's live particles).</summary>
    Particles,
    /// <summary>Screen items after this one are cut to the rectangle (Center, Size) until <see cref="ClipEnd"/>.</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>A shape pattern laid over a colour so that colours can be told apart without colour vision.</summary>
public enum Pattern { None, Stripes, Dots, Zigzag }

/// <summary>Corners of a rectangle, counter-clockwise from the top right.</summary>
[Flags]
public enum RectCorners { None = 0, TopRight = 1, TopLeft = 2, BottomLeft = 4, BottomRight = 8, All = 15 }

/// <summary>Edges of a rectangle, counter-clockwise from the top.</summary>
[Flags]
public enum RectEdges { None = 0, Top = 1, Left = 2, Bottom = 4, Right = 8, All = 15 }

/// <summary>
/// Sorting orders of the world layers, back to front. Items in screen space (the interface) are drawn after all
/// world items whatever their order.
/// </summary>
public static class DrawOrder
{
    public const int Background = -3000;
    public const int Parallax = -2000;
    public const int Level = 0;
    public const int Character = 1000;
    public const int Effects = 2000;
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
    /// <summary>Corners of a rounded rectangle drawn square, where it meets a neighbour.</summary>
    public RectCorners SquareCorners;
    /// <summary>Edges that continue into a neighbouring shape: no highlight or outline along them.</summary>
    public RectEdges JoinedEdges;
    public float OutlineWidth;
    public Color OutlineColor;
    public Vector2 End;          // second point of a line
    public string? Text;
    public float FontSize;
    public int Order;
    internal int Sequence;

    /// <summary>Texture name for <see cref="DrawKind.Texture"/> (a generated one from <see cref="Textures"/>, or a PNG under content/textures).</summary>
    public string? Texture;
    /// <summary>Overlay laid over rectangles, rounded rectangles and circles; only set while the list's patterns are on.</summary>
    public Pattern Pattern;
    public Color PatternColor;
    /// <summary>Size of one pattern tile, in the item's units.</summary>
    public float PatternScale;
    /// <summary>Where the pattern's tiles start, in the item's units; adjacent blocks with the same origin join seamlessly.</summary>
    public Vector2 PatternOrigin;
    /// <summary>Strength 0..1 of the soft edge highlight (lit top edge, shaded bottom edge).</summary>
    public float Highlight;
    /// <summary>The ribbon of a <see cref="DrawKind.Strip"/> item.</summary>
    public StripMesh? Strip;
    /// <summary>The particles of a <see cref="DrawKind.Particles"/> item.</summary>
    public ParticleBatch? Particles;
}

/// <summary>The points of a ribbon, from its head to its tail, each with a width and a colour. Reused frame to frame.</summary>
public sealed class StripMesh
{
    Vector2[] points = new Vector2[16];
    float[] widths = new float[16];
    Color[] colors = new Color[16];

    public int Count { get; private set; }
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, Count);
    public ReadOnlySpan<float> Widths => widths.AsSpan(0, Count);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector2 point, float width, Color color)
    {
        if (Count == points.Length)
        {
            Array.Resize(ref points, Count * 2);
            Array.Resize(ref widths, Count * 2);
            Array.Resize(ref colors, Count * 2);
        }
        points[Count] = point;
        widths[Count] = width;
        colors[Count] = color;
        Count++;
    }
}

/// <summary>One particle as drawn: centre, size (diameter), rotation in degrees and colour.</summary>
public record struct ParticleSprite(Vector2 Position, float Size, float Rotation, Color Color);

public enum ParticleShape { SoftCircle, Circle, Square }

/// <summary>The live particles of an emitter as drawn this frame. Reused frame to frame.</summary>
public sealed class ParticleBatch
{
    ParticleSprite[] items = new ParticleSprite[16];

    public int Count { get; private set; }
    public ParticleShape Shape { get; set; }
    /// <summary>Colours add up (glows) instead of covering what is behind.</summary>
    public bool Additive { get; set; }
    public ReadOnlySpan<ParticleSprite> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in ParticleSprite p)
    {
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        items[Count++] = p;
    }
}

/// <summary>Names of the textures the backend generates itself.</summary>
public static class Textures
{
    /// <summary>A disc with a soft edge.</summary>
    public const string SoftCircle = "builtin:soft-circle";
    /// <summary>A disc with a crisp, smoothed edge.</summary>
    public const string Circle = "builtin:circle";
    /// <summary>A glow that fades from the centre to nothing.</summary>
    public const string Glow = "builtin:glow";
}

/// <summary>
/// The backend-neutral description of one frame: what to draw, in which order, through which view.
/// Built in the drawing phase by every active <see cref="IDrawable"/>; the window host draws it, headless runs keep it for tests.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> items = new(256);
    long[] sortKeys = new long[256];

    public Color Background { get; set; } = new(0.08f, 0.09f, 0.13f);
    /// <summary>When set, the background is a vertical gradient from <see cref="Background"/> at the top to this at the bottom.</summary>
    public Color? BackgroundBottom { get; set; }
    /// <summary>Whether colours carry their shape patterns (an accessibility option); kept across frames.</summary>
    public bool PatternsEnabled { get; set; } = true;
    /// <summary>World point at the centre of the window.</summary>
    public Vector2 ViewCenter { get; set; }
    /// <summary>World units visible from the bottom to the top of the window.</summary>
    public float ViewHeight { get; set; } = 10f;

    public IReadOnlyList<DrawCommand> Items => items;
    /// <summary>The items without an enumerator (the backends walk this every frame).</summary>
    public ReadOnlySpan<DrawCommand> Span => CollectionsMarshal.AsSpan(items);
    public int Count => items.Count;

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

    public void Texture(string texture, Vector2 center, Vector2 size, Color tint, int order = 0, float rotation = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Center = center, Size = size, Color = tint, Order = order, Rotation = rotation, Space = space });

    public void Strip(StripMesh mesh, int order = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Strip, Strip = mesh, Color = Color.White, Order = order, Space = space });

    public void Particles(ParticleBatch batch, int order = 0, DrawSpace space = DrawSpace.World)
        => Add(new DrawCommand { Kind = DrawKind.Particles, Particles = batch, Color = Color.White, Order = order, Space = space });

    public void Text(string text, Vector2 lowerLeft, float fontSize, Color color, int order = 0, DrawSpace space = DrawSpace.Screen)
        => Add(new DrawCommand { Kind = DrawKind.Text, Center = lowerLeft, Text = text, FontSize = fontSize, Color = color, Order = order, Space = space });

    /// <summary>Cuts the following screen items to a rectangle in pixels (origin bottom-left) until <see cref="EndClip"/>.</summary>
    public void Clip(Rect pixels, int order)
        => Add(new DrawCommand { Kind = DrawKind.ClipBegin, Center = new Vector2(pixels.X + pixels.Width / 2, pixels.Y + pixels.Height / 2), Size = new Vector2(pixels.Width, pixels.Height), Order = order, Space = DrawSpace.Screen });

    public void EndClip(int order) => Add(new DrawCommand { Kind = DrawKind.ClipEnd, Order = order, Space = DrawSpace.Screen });

    /// <summary>Orders the items: world before screen, then by order, then as added.</summary>
    public void Sort()
    {
        // One integer key per item (space, then order, then sequence) sorted together with the items: stable, and
        // free of the allocations a comparison delegate over this large struct costs.
        int n = items.Count;
        if (n < 2) return;
        if (sortKeys.Length < n) sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref span[i];
            long order = (long)c.Order - int.MinValue; // 0 .. 2^32 - 1
            sortKeys[i] = ((long)c.Space << 62) | (order << 30) | (uint)(c.Sequence & 0x3FFFFFFF);
        }
        sortKeys.AsSpan(0, n).Sort(span);
    }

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
